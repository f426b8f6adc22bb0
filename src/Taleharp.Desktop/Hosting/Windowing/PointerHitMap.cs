using System.Numerics;
using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Desktop.Hosting.Windowing;

/// <summary>
/// The scene's pointer targets flattened once, in the order the pointer visits them, so that the
/// control under many points can be asked for at the cost of a scan each: the tree dump asks for
/// one under every visible node, and asking the pointer itself costs a walk of the whole tree with
/// every node's rectangle worked out through all its parents.
/// </summary>
internal sealed class PointerHitMap
{
    private readonly List<Entry> _entries = [];

    private PointerHitMap()
    {
    }

    /// <summary>The map of the scene that <paramref name="root"/> belongs to, as its pointer sees it now.</summary>
    public static PointerHitMap Of(UiNode root)
    {
        var map = new PointerHitMap();
        map.Add(root);
        return map;
    }

    /// <summary>What <see cref="PointerInput.ControlAt"/> answers for the point, bottom-left origin.</summary>
    public UiNode? ControlAt(Vector2 point)
    {
        var hit = HitTest(point);
        for (var n = hit; n is not null; n = n.Parent)
        {
            if (n.Components.Any(c => c is IPointerClickHandler && c.IsActiveAndEnabled))
            {
                return n;
            }
        }

        for (var n = hit; n is not null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (c is IPointerDragHandler && c.IsActiveAndEnabled)
                {
                    return c is ScrollView ? null : n;
                }
            }
        }

        return null;
    }

    private UiNode? HitTest(Vector2 p)
    {
        UiNode? hit = null;
        var i = 0;
        while (i < _entries.Count)
        {
            var e = _entries[i];
            var inside = e.Rect.Contains(p.X, p.Y);
            if (inside && e.Target)
            {
                hit = e.Node;
            }

            i = e.Clips && !inside ? e.End : i + 1;
        }

        return hit;
    }

    // The same nodes, rectangles and skips as the pointer's own walk.
    private void Add(UiNode node)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        var rect = node.ScreenRect;
        if (rect.Width <= 0 && rect.Height <= 0 && node.LocalScale.X == 0)
        {
            return;
        }

        var at = _entries.Count;
        _entries.Add(new Entry(node, rect, PointerInput.IsPointerTarget(node), node.ClipsChildren, 0));
        foreach (var child in node.Children)
        {
            Add(child);
        }

        _entries[at] = _entries[at] with { End = _entries.Count };
    }

    private readonly record struct Entry(UiNode Node, Rect Rect, bool Target, bool Clips, int End);
}
