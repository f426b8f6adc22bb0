using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Shell;

/// <summary>Shows a hint in place of a list while the list has no rows.</summary>
public sealed class EmptyListHint : Component
{
    public required UiNode content;

    public required UiNode hint;

    /// <summary>A text for the empty list in place of the hint's own, while it gives one (say, for an empty "My sounds").</summary>
    public Func<string?>? otherText;

    private string? _ownText;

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
        if (empty && otherText is not null && hint.GetComponent<TextLabel>() is { } label)
        {
            _ownText ??= label.Text;
            label.Text = otherText() ?? _ownText;
        }
    }
}
