/*
 * Checks that the limiter measures and holds the peak of the waveform between samples, not just of
 * the samples themselves. Clips are limited in place, so each test builds its own and measures it
 * afterwards.
 */
using Taleharp.SoundBuilder.Audio;

namespace Taleharp.SoundBuilder.Tests.Audio;

public class TruePeakLimiterTests
{
    [Fact]
    public void Sees_the_peak_between_samples()
    {
        // A quarter-rate sine sampled at 45 degrees: every sample is 0.707, the waveform reaches 1.0.
        var clip = Signals.Sine(AudioClip.Rate / 4.0, 0.1, 1.0, Math.PI / 4);
        // 20 * log10(0.707) is about -3 dB, which is all a plain sample peak can see; the true
        // peak is expected near 0 dB.
        Assert.InRange(20 * Math.Log10(clip.Peak()), -3.1, -2.9);
        Assert.InRange(TruePeakLimiter.TruePeakDb(clip), -0.3, 0.3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holds_the_ceiling_and_leaves_quiet_passages_alone(bool circular)
    {
        // An amplitude of 1.4 is about +2.9 dB, so the limiter has to pull this part down by more
        // than 4 dB.
        var loud = Signals.Sine(997, 0.5, 1.4);
        var quiet = Signals.Sine(997, 1.0, 0.1);
        var clip = AudioClip.Silence(loud.Frames + quiet.Frames);
        Dsp.MixInto(clip, quiet, 0, 1);
        Dsp.MixInto(clip, loud, quiet.Frames, 1);

        TruePeakLimiter.Limit(clip, -1.5, circular);

        var peak = TruePeakLimiter.TruePeakDb(clip);
        Assert.True(peak <= -1.4, $"true peak {peak:0.00} dBTP");
        // Release has long finished 0.4 s into the quiet part (it follows the loud one when circular).
        Assert.InRange(Rms(clip, 0.4, 0.2) / Rms(quiet, 0.4, 0.2), 0.98, 1.02);
    }

    private static double Rms(AudioClip c, double from, double seconds) =>
        Math.Sqrt(Enumerable.Range(AudioClip.FramesOf(from) * 2, AudioClip.FramesOf(seconds) * 2).Average(i => (double)c.Samples[i] * c.Samples[i]));

    [Fact]
    public void Limiting_a_loop_as_a_ring_keeps_its_seam_clean()
    {
        var material = Signals.Noise(2.1, 0.9, seed: 9);
        var loop = Dsp.CloseLoop(material, AudioClip.FramesOf(0.1));
        // Noise of up to 0.9 becomes about 2.25, so limiting is at work near the seam too.
        Dsp.ApplyGain(loop, 2.5f);
        TruePeakLimiter.Limit(loop, -1.5, circular: true);
        Assert.True(AudioChecks.LoopJumpRatio(loop) <= 1);
    }
}
