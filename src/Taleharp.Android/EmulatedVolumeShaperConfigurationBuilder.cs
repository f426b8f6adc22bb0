/*
 * Gathers a gain curve's two volumes, duration and interpolation, checking each as it is set, and
 * builds a configuration from them. Every setter returns this same builder, so calls chain in any
 * order. A value out of range throws a Java IllegalArgumentException before its field is assigned,
 * so the earlier setting stays.
 */
using Taleharp.Audio;
using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>
/// "android.media.VolumeShaper$Configuration$Builder". The emulated shaper maps to one gain stage
/// of its player's voice, which moves in a straight line between two points, so a curve has two:
/// times 0 and 1.
/// </summary>
internal sealed class EmulatedVolumeShaperConfigurationBuilder() : JavaObject("android.media.VolumeShaper$Configuration$Builder")
{
    /// <summary>
    /// With no setter called, build gives a flat curve at volume 1 lasting 1000 ms.
    /// </summary>
    private float _from = 1f;
    private float _to = 1f;
    private long _duration = 1000;
    private GainCurve _curve = GainCurve.Linear;

    [JavaMethod]
    public EmulatedVolumeShaperConfigurationBuilder setCurve(float[] times, float[] volumes)
    {
        // Times are compared exactly: {0, 1} passes, {0, 0.5, 1} does not.
        if (times.Length != 2 || volumes.Length != 2 || times[0] != 0f || times[1] != 1f)
        {
            throw Argument("setCurve: the emulated shaper takes two points, at times 0 and 1");
        }

        // NaN needs the finite test, as both comparisons are false for it.
        if (volumes.Any(v => !float.IsFinite(v) || v < 0f || v > 1f))
        {
            throw Argument("setCurve: volumes must lie between 0 and 1");
        }

        (_from, _to) = (volumes[0], volumes[1]);
        return this;
    }

    [JavaMethod]
    public EmulatedVolumeShaperConfigurationBuilder setDuration(long durationMillis)
    {
        // Zero passes, and apply then makes a ramp of 0 frames.
        if (durationMillis < 0)
        {
            throw Argument($"setDuration: {durationMillis} is negative");
        }

        _duration = durationMillis;
        return this;
    }

    [JavaMethod]
    public EmulatedVolumeShaperConfigurationBuilder setInterpolatorType(int interpolatorType)
    {
        _curve = interpolatorType switch
        {
            EmulatedVolumeShaperConfiguration.InterpolatorLinear => GainCurve.Linear,
            EmulatedVolumeShaperConfiguration.InterpolatorDecibels => GainCurve.Decibels,
            EmulatedVolumeShaperConfiguration.InterpolatorEqualPower => GainCurve.EqualPower,
            _ => throw Argument($"setInterpolatorType: {interpolatorType} is not supported"),
        };
        return this;
    }

    /// <summary>
    /// Later setter calls leave configurations already built unchanged.
    /// </summary>
    [JavaMethod]
    public EmulatedVolumeShaperConfiguration build() => new(_from, _to, _duration, _curve);

    private static AndroidException Argument(string message) => new("java.lang.IllegalArgumentException", message);
}
