using Taleharp.Platform;

namespace Taleharp.Desktop.Layout;

/// <summary>What the host keeps of the built screen: the notice line and the main nodes, for status and tests.</summary>
public sealed class SoundRoom
{
    public required UiNode ClientCanvas { get; init; }

    public required TextLabel NoticeLabel { get; init; }

    public required SoundChannel AtmoChannel { get; init; }

    public required SoundChannel SfxChannel { get; init; }

    public required SoundChannel MusicChannel { get; init; }

    private readonly List<string> _notices = [];

    /// <summary>Adds a line to the notice at the top of the screen.</summary>
    public void Notify(string text)
    {
        _notices.Add(text);
        NoticeLabel.Text = string.Join("\n", _notices);
        NoticeLabel.Node.SetActive(true);
    }

    /// <summary>Takes a line off the notice, which hides when none is left.</summary>
    public void Withdraw(string text)
    {
        if (!_notices.Remove(text))
        {
            return;
        }

        NoticeLabel.Text = string.Join("\n", _notices);
        NoticeLabel.Node.SetActive(_notices.Count > 0);
    }
}
