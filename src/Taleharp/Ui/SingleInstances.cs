namespace Taleharp.Ui;

/// <summary>
/// The named single objects of one scene, one per type. A live one is never replaced: the first
/// claim wins until that object is released or destroyed, so a second instance can tell that it is
/// the second.
/// </summary>
public sealed class SingleInstances
{
    private readonly Dictionary<Type, object> _items = [];

    /// <summary>Makes <paramref name="item"/> the single one of its type unless a live one is there already.</summary>
    /// <returns>Whether it is now the single one.</returns>
    public bool TryClaim<T>(T item)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_items.TryGetValue(typeof(T), out var held) && !ReferenceEquals(held, item) && IsLive(held))
        {
            return false;
        }

        _items[typeof(T)] = item;
        return true;
    }

    /// <summary>The live single object of a type; a destroyed component counts as absent.</summary>
    public T? Find<T>()
        where T : class => _items.TryGetValue(typeof(T), out var held) && IsLive(held) ? (T)held : null;

    /// <summary>The single object of a type, made by <paramref name="create"/> at the first call.</summary>
    public T GetOrCreate<T>(Func<T> create)
        where T : class
    {
        if (Find<T>() is { } found)
        {
            return found;
        }

        var made = create() ?? throw new InvalidOperationException($"No {typeof(T).Name} was made.");
        _items[typeof(T)] = made;
        return made;
    }

    private static bool IsLive(object held) => held is not Component c || !c.IsDestroyed;
}
