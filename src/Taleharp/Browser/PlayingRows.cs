using Taleharp.Audio;
using Taleharp.Catalogue;
using Taleharp.Playback;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Browser;

/// <summary>
/// Marks the rows of what sounds now: in every shown list, the name of a sound its channel plays
/// takes the playing colour, and is marked pending while its clip still opens. Looks again only
/// when a channel's sound, its opening or the lists change.
/// </summary>
public sealed class PlayingRows : Component
{
    public required AudioManager audio;

    public Colour playingColour;

    public Colour textColour;

    private readonly AudioClip?[] _sounding = new AudioClip?[Categories.All.Count];
    private readonly string?[] _playing = new string?[Categories.All.Count];
    private readonly bool[] _pending = new bool[Categories.All.Count];

    // A clip opens in some milliseconds: the frames come this often until it has, so the mark goes with the sound.
    private const double PendingLookSeconds = 0.01;
    private long _structure = -1;

    protected override void OnFrame(FrameTime time)
    {
        // The clips are compared every frame; names are made only when a clip or the lists change.
        var changed = Scene.StructureVersion != _structure;
        foreach (var strip in audio.Strips)
        {
            var channel = strip.Channel;
            var clip = channel.IsPlaying ? channel.Clip : null;
            var pending = clip is PendingClip { IsSettled: false };
            changed |= !ReferenceEquals(clip, _sounding[(int)strip.Category]) || pending != _pending[(int)strip.Category];
            _sounding[(int)strip.Category] = clip;
            _pending[(int)strip.Category] = pending;
            if (pending)
            {
                Scene.WantFrameWithin(PendingLookSeconds);
            }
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
            var playing = IsPlaying(row, out var category);
            row._text.TextColour = playing ? playingColour : textColour;
            row.IsPending = playing && _pending[category];
        }
    }

    private bool IsPlaying(SoundListing row, out int category)
    {
        category = Categories.TryParse(row.FilledSoundType, out var parsed) ? (int)parsed.Value : -1;
        return category >= 0 && string.Equals(_playing[category], row._text.Text, StringComparison.Ordinal);
    }
}
