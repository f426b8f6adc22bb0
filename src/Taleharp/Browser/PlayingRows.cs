using Taleharp.Catalogue;
using Taleharp.Playback;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Browser;

/// <summary>
/// Marks the rows of what sounds now: in every shown list, the name of a sound its channel plays
/// takes the playing colour. Looks again only when a channel's sound or the lists change.
/// </summary>
public sealed class PlayingRows : Component
{
    public required AudioManager audio;

    public Colour playingColour;

    public Colour textColour;

    private readonly string?[] _playing = new string?[Categories.All.Count];
    private long _structure = -1;

    protected override void OnFrame(FrameTime time)
    {
        var changed = Scene.StructureVersion != _structure;
        foreach (var strip in audio.Strips)
        {
            var channel = strip.Channel;
            var now = channel.IsPlaying && channel.Clip is { } clip ? ChannelNowPlaying.NameOf(clip, Services.Clips) : null;
            if (!string.Equals(now, _playing[(int)strip.Category], StringComparison.Ordinal))
            {
                _playing[(int)strip.Category] = now;
                changed = true;
            }
        }

        if (!changed)
        {
            return;
        }

        _structure = Scene.StructureVersion;
        foreach (var row in Scene.FindComponents<SoundListing>())
        {
            row._text.TextColour = IsPlaying(row) ? playingColour : textColour;
        }
    }

    private bool IsPlaying(SoundListing row) =>
        Categories.TryParse(row.FilledSoundType, out var category)
        && string.Equals(_playing[(int)category.Value], row._text.Text, StringComparison.Ordinal);
}
