using Taleharp.Platform;

namespace Taleharp.Desktop.Rendering;

/// <summary>Visits the nodes that can be seen, in drawing order, each with the clip rectangle its parents impose.</summary>
public static class SceneWalker
{
    public static void Walk(UiNode root, Rect window, Action<UiNode, Rect> visit) => Visit(root, window, visit);

    private static void Visit(UiNode node, Rect clip, Action<UiNode, Rect> visit)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.LocalScale.X == 0 || node.LocalScale.Y == 0)
        {
            return;
        }

        visit(node, clip);
        var inner = clip;
        if (node.ClipsChildren)
        {
            inner = clip.Intersect(node.ScreenRect);
            if (inner.Width <= 0 || inner.Height <= 0)
            {
                return;
            }
        }

        foreach (var child in node.Children)
        {
            Visit(child, inner, visit);
        }
    }
}
