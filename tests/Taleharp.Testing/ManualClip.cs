using Taleharp.Audio;

namespace Taleharp.Testing;

/// <summary>
/// A clip of any length with no file: a quiet triangle tone, or silence, made as the mixer reads
/// it, so a clip of several minutes costs no memory. At the mixer's default rate.
/// </summary>
public sealed class ManualClip : MixerClip
{
    public const int DefaultRate = MixerAudioOutput.DefaultSampleRate;

    // About 440 Hz at 48 kHz.
    private const int PeriodFrames = 109;

    public ManualClip(string name, long lengthFrames, float amplitude = 0.1f)
        : base(name, lengthFrames, DefaultRate)
    {
        Amplitude = amplitude;
    }

    /// <summary>Peak of the tone; 0 is silence.</summary>
    public float Amplitude { get; }

    public static ManualClip OfSeconds(string name, double seconds, float amplitude = 0.1f) =>
        new(name, (long)Math.Round(seconds * DefaultRate), amplitude);

    public override int CopyFrames(long startFrame, Span<float> stereo)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startFrame);
        var frames = (int)Math.Min(stereo.Length / 2, Math.Max(0, LengthFrames - startFrame));
        var phase = (int)(startFrame % PeriodFrames);
        for (var i = 0; i < frames; i++)
        {
            var s = Amplitude * (1f - (4f * Math.Abs(((float)phase / PeriodFrames) - 0.5f)));
            stereo[i * 2] = s;
            stereo[(i * 2) + 1] = s;
            if (++phase == PeriodFrames)
            {
                phase = 0;
            }
        }

        return frames;
    }
}
