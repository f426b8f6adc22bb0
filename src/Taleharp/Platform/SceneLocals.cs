namespace Taleharp.Platform;

/// <summary>One object per type for one scene: what would otherwise be process-wide lives here.</summary>
public sealed class SceneLocals
{
    private readonly Dictionary<Type, object> _items = [];

    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        if (_items.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        var made = create();
        _items[typeof(T)] = made;
        return made;
    }

    public T? Get<T>()
        where T : class => _items.TryGetValue(typeof(T), out var found) ? (T)found : null;

    public void Set<T>(T value)
        where T : class => _items[typeof(T)] = value ?? throw new ArgumentNullException(nameof(value));
}
