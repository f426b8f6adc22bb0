using Taleharp.Audio;

namespace Taleharp.Android;

/// <summary>"android.media.VolumeShaper$Configuration": a curve from one volume to another over a duration.</summary>
internal sealed class EmulatedVolumeShaperConfiguration(float from, float to, long durationMillis, GainCurve curve) : JavaObject("android.media.VolumeShaper$Configuration")
{
    /// <summary>Android's own interpolator of a straight line.</summary>
    public const int InterpolatorLinear = 1;

    /// <summary>The emulator's own: straight in decibels, as the channel's duck moves.</summary>
    public const int InterpolatorDecibels = 101;

    /// <summary>The emulator's own: equal power, as a scene's crossfade moves.</summary>
    public const int InterpolatorEqualPower = 102;

    public float From { get; } = from;

    public float To { get; } = to;

    public long DurationMillis { get; } = durationMillis;

    public GainCurve Curve { get; } = curve;

    [JavaMethod]
    public long getDuration() => DurationMillis;
}
