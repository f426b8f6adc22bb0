/*
 * Tests the high-pass filter at 20 Hz: a constant offset and slow drift must go, while a 440 Hz
 * tone keeps its level.
 */
using Taleharp.SoundBuilder.Audio;

namespace Taleharp.SoundBuilder.Tests.Audio;

public class HighPassTests
{
    [Fact]
    public void Removes_an_offset_without_a_step_and_keeps_what_is_heard()
    {
        var clip = Signals.Sine(440, 2, 0.3);
        for (var i = 0; i < clip.Samples.Length; i++)
            clip.Samples[i] += 0.5f;

        Dsp.HighPass(clip, 20);

        // An offset present from the first sample must not become a jump at the start.
        Assert.True(Math.Abs(clip.Samples[0]) < 0.35, $"first sample {clip.Samples[0]}");
        // Measured after the first second, once the filter has settled. The peak must still be
        // close to the original 0.3.
        var tail = clip.Slice(AudioClip.FramesOf(1), AudioClip.FramesOf(1));
        Assert.True(Math.Abs(tail.Samples.Average()) < 0.005, $"offset left {tail.Samples.Average()}");
        Assert.InRange(tail.Peak(), 0.29, 0.31);
    }

    [Fact]
    public void Cuts_sub_sonic_drift()
    {
        var drift = Signals.Sine(3, 4, 0.5);
        Dsp.HighPass(drift, 20);
        // From 0.5 to below 0.015 is a drop of more than 30 dB.
        Assert.True(drift.Slice(AudioClip.FramesOf(1), AudioClip.FramesOf(3)).Peak() < 0.015);
    }
}
