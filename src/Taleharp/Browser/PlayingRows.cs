using Taleharp.Audio;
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

    private readonly AudioClip?[] _sounding = new AudioClip?[Categories.All.Count];
    private readonly string?[] _playing = new string?[Categories.All.Count];
    private long _structure = -1;

    protected override void OnFrame(FrameTime time)
    {
        // The clips are compared every frame; names are made only when a clip or the lists change.
        var changed = Scene.StructureVersion != _structure;
        foreach (var strip in audio.Strips)
        {
            var channel = strip.Channel;
            var clip = channel.IsPlaying ? channel.Clip : null;
            changed |= !ReferenceEquals(clip, _sounding[(int)strip.Category]);
            _sounding[(int)strip.Category] = clip;
        }

        if (!changed)
        {
            return;
        }

        _structure = Scene.StructureVersion;
        for (var i = 0; i < _sounding.Length; i++)
        {
            _playing[i] = _sounding[i] is { } clip ? ChannelNowPlaying.NameOf(clip, Services.Clips) : null;
        }

        foreach (var row in Scene.FindComponents<SoundListing>())
        {
            row._text.TextColour = IsPlaying(row) ? playingColour : textColour;
        }
    }

    private bool IsPlaying(SoundListing row) =>
        Categories.TryParse(row.FilledSoundType, out var category)
        && string.Equals(_playing[(int)category.Value], row._text.Text, StringComparison.Ordinal);
}
