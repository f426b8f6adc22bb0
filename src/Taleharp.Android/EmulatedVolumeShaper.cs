using Taleharp.Audio;

namespace Taleharp.Android;

/// <summary>
/// "android.media.VolumeShaper" on one gain stage of its player's voice, so the curve is moved
/// sample by sample by the mixer on the audio clock, and several shapers on one player multiply.
/// Until it is applied it holds the curve's first volume. A closed shaper leaves its stage at 1.
/// </summary>
internal sealed class EmulatedVolumeShaper(EmulatedMediaPlayer player, int stage, EmulatedVolumeShaperConfiguration configuration) : JavaObject("android.media.VolumeShaper")
{
    private EmulatedVolumeShaperConfiguration _configuration = configuration;
    private bool _closed;

    public int Stage { get; } = stage;

    internal override void BeforeCall(string method)
    {
        if (_closed && method != nameof(close))
        {
            throw JavaErrors.IllegalState($"{method} called on a closed VolumeShaper");
        }
    }

    [JavaMethod]
    public void apply(EmulatedVolumeShaperOperation operation)
    {
        var voice = player.ShaperVoice;
        var frames = (long)Math.Round(_configuration.DurationMillis * (double)voice.SampleRate / 1000);
        var done = (long)Math.Round(operation.XOffset * (double)frames);
        voice.SetRamp(Stage, new GainStageRamp(_configuration.From, _configuration.To, frames, done, _configuration.Curve));
    }

    /// <summary>With <paramref name="join"/> the new curve sets out from where the old one has got to.</summary>
    [JavaMethod]
    public void replace(EmulatedVolumeShaperConfiguration configuration, EmulatedVolumeShaperOperation operation, bool join)
    {
        _configuration = join
            ? new EmulatedVolumeShaperConfiguration(getVolume(), configuration.To, configuration.DurationMillis, configuration.Curve)
            : configuration;
        apply(operation);
    }

    [JavaMethod]
    public float getVolume() => player.ShaperVoice.GainOf(Stage);

    [JavaMethod]
    public void close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        player.CloseShaper(this);
    }

    /// <summary>Where a new shaper's stage starts: the curve's first volume, held.</summary>
    internal void Hold() => player.ShaperVoice.SetRamp(Stage, GainStageRamp.At(_configuration.From));

    /// <summary>The player was released; its shapers go with it.</summary>
    internal void Drop() => _closed = true;
}
