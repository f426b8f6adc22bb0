using System.Numerics;
using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Desktop.Rendering;

/// <summary>
/// Visits the nodes that can be seen, in drawing order, each with its screen rectangle, its
/// cumulative scale and the clip rectangle its parents impose. The geometry is carried down the
/// tree, so each node costs the same however deep it lies; it equals the node's own
/// <see cref="UiNode.ScreenRect"/> and <see cref="UiNode.WorldScale"/>.
/// </summary>
public static class SceneWalker
{
    public delegate void Visitor(UiNode node, Rect clip, Rect screenRect, Vector2 scale);

    /// <param name="uiScale">Window pixels per scene pixel: the scene is laid out in a window that
    /// many times smaller and drawn that many times larger.</param>
    public static void Walk(UiNode root, Rect window, Visitor visit, float uiScale = 1f) =>
        Visit(root, window, new Rect(0, 0, window.Width / uiScale, window.Height / uiScale), Vector2.Zero, new Vector2(uiScale), visit);

    private static void Visit(UiNode node, Rect clip, Rect parentLayout, Vector2 parentOffset, Vector2 parentScale, Visitor visit)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.LocalScale.X == 0 || node.LocalScale.Y == 0)
        {
            return;
        }

        var x0 = parentLayout.X + (node.AnchorMin.X * parentLayout.Width) + node.OffsetMin.X;
        var y0 = parentLayout.Y + (node.AnchorMin.Y * parentLayout.Height) + node.OffsetMin.Y;
        var x1 = parentLayout.X + (node.AnchorMax.X * parentLayout.Width) + node.OffsetMax.X;
        var y1 = parentLayout.Y + (node.AnchorMax.Y * parentLayout.Height) + node.OffsetMax.Y;
        var layout = new Rect(x0, y0, x1 - x0, y1 - y0);
        var pivot = new Vector2(x0 + (node.Pivot.X * layout.Width), y0 + (node.Pivot.Y * layout.Height));
        var s = new Vector2(node.LocalScale.X, node.LocalScale.Y);
        var offset = parentOffset + (parentScale * pivot * (Vector2.One - s));
        var scale = parentScale * s;
        var a = offset + (scale * new Vector2(x0, y0));
        var b = offset + (scale * new Vector2(x1, y1));
        var screen = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));

        visit(node, clip, screen, scale);
        var inner = clip;
        if (node.ClipsChildren)
        {
            inner = clip.Intersect(screen);
            if (inner.Width <= 0 || inner.Height <= 0)
            {
                return;
            }
        }

        foreach (var child in node.Children)
        {
            Visit(child, inner, layout, offset, scale, visit);
        }
    }
}
