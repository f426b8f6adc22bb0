using Taleharp.Ui;

namespace Taleharp.Widgets;

/// <summary>Node-tree helpers shared by every list.</summary>
public static class Transforms
{
    /// <summary>
    /// Destroys every child of <paramref name="t"/> with its subtree. Deferred, the children stay
    /// in place until the frame ends, so a list can be cleared and refilled in one go.
    /// </summary>
    public static void DestroyChildren(UiNode t, bool destroyImmediately)
    {
        ArgumentNullException.ThrowIfNull(t);

        // A snapshot: destroying at once takes the child out of the list being walked.
        foreach (var child in t.Children.ToArray())
        {
            child.Destroy(destroyImmediately);
        }
    }

    /// <summary>
    /// Scrolls the viewport that shows <paramref name="content"/> back to its top, if there is
    /// one: a list filled anew must not keep the scroll position of the rows it had before.
    /// </summary>
    public static void ScrollToTop(UiNode content)
    {
        ArgumentNullException.ThrowIfNull(content);
        for (var n = content.Parent; n is not null; n = n.Parent)
        {
            if (n.GetComponent<ScrollView>() is { } view && view.Content == content)
            {
                view.ScrollToTop();
                return;
            }
        }
    }
}
