namespace Taleharp.Ui;

public sealed partial class Scene
{
    /// <summary>The first node in tree order with the tag, inactive nodes included.</summary>
    public UiNode? FindWithTag(string tag)
    {
        foreach (var n in Root.SelfAndDescendants())
        {
            if (n.Tag == tag && !n.IsDestroyed)
            {
                return n;
            }
        }

        return null;
    }

    /// <summary>The first live component of a kind, in the order the components were created.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Every live component of a kind, in creation order, as they are when the call is made.</summary>
    public IReadOnlyList<T> FindComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                found.Add(t);
            }
        }

        return found;
    }
}
