namespace Taleharp.Ui;

/// <summary>
/// While a template is copied: from each node and component of the template's subtree to its
/// counterpart in the copy. References that point outside the subtree map to themselves.
/// </summary>
public sealed class CopyMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    public T Remap<T>(T value)
    {
        if (value is not null && _map.TryGetValue(value, out var copy) && copy is T t)
        {
            return t;
        }

        return value;
    }
}
