using Taleharp.Platform;

namespace Taleharp.Shell;

/// <summary>Shows a hint in place of a list while the list has no rows.</summary>
public sealed class EmptyListHint : Component
{
    public UiNode content = null!;

    public UiNode hint = null!;

    protected override void OnFrame(FrameTime time)
    {
        var empty = true;
        foreach (var row in content.Children)
        {
            if (row.ActiveSelf && !row.IsMarkedForDestruction)
            {
                empty = false;
                break;
            }
        }

        hint.SetActive(empty);
    }
}
