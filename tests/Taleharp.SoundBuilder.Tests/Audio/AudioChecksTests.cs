/*
 * Tests the measurements used to judge finished clips: silence at the head, level at the tail, the
 * longest quiet stretch and the jump at a loop's seam. Each test builds a clip whose answer is
 * known beforehand.
 */
using Taleharp.SoundBuilder.Audio;

namespace Taleharp.SoundBuilder.Tests.Audio;

public class AudioChecksTests
{
    [Fact]
    public void Head_silence_is_the_time_to_the_first_audible_sample()
    {
        var clip = AudioClip.Silence(AudioClip.FramesOf(1));
        Dsp.MixInto(clip, Signals.Sine(440, 0.5), AudioClip.FramesOf(0.25), 1);
        Assert.InRange(AudioChecks.HeadSilenceSeconds(clip), 0.249, 0.252);
        // A clip with no audible sample counts as silent for its whole length, here 1 s.
        Assert.Equal(1.0, AudioChecks.HeadSilenceSeconds(AudioClip.Silence(AudioClip.Rate)), 3);
    }

    [Fact]
    public void Tail_level_tells_a_fade_from_a_cut()
    {
        var cut = Signals.Sine(440, 0.5, 0.8);
        var faded = Signals.Sine(440, 0.5, 0.8);
        Dsp.FadeOut(faded, AudioClip.FramesOf(0.05));
        // Both clips are the same sine, so the 50 ms fade alone makes the difference between the
        // two levels.
        Assert.True(AudioChecks.TailLevelDb(cut) > -10);
        Assert.True(AudioChecks.TailLevelDb(faded) < -40);
    }

    [Fact]
    public void Longest_quiet_stretch_is_measured_between_sounds_not_across_them()
    {
        // Noise, 2 s of near silence, noise, 0.5 s of silence, noise.
        var clip = AudioClip.Silence(AudioClip.FramesOf(6));
        Dsp.MixInto(clip, Signals.Noise(1, 0.3), 0, 1);
        Dsp.MixInto(clip, Signals.Noise(1.5, 0.3, 2), AudioClip.FramesOf(3), 1);
        Dsp.MixInto(clip, Signals.Noise(1, 0.3, 3), AudioClip.FramesOf(5), 1);
        // Noise of 0.0005 peaks near -66 dB, so a stretch need not be pure zeros to be quiet. It
        // fills 1 to 3 s, and the answer must be those 2 s, not 2.5 with the later gap added.
        Dsp.MixInto(clip, Signals.Noise(2, 0.0005, 4), AudioClip.FramesOf(1), 1);
        Assert.InRange(AudioChecks.LongestQuietSeconds(clip), 1.9, 2.05);
        // Noise at 0.01, about -40 dB, still counts as sound.
        Assert.Equal(0, AudioChecks.LongestQuietSeconds(Signals.Noise(3, 0.01)));
    }

    [Fact]
    public void Too_short_a_clip_cannot_pass_as_a_loop()
    {
        // Infinity fails any upper limit, so a clip too short to judge is rejected.
        Assert.Equal(double.PositiveInfinity, AudioChecks.LoopJumpRatio(Signals.Sine(100, 0.0005)));
    }
}
