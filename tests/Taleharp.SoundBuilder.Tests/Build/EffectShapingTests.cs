/*
 * Feeds noise wrapped in silence, or silence alone, to the effect shaping and measures the result
 * with the same checks and limits the build code supplies. The entry is shared because the tests
 * only need its name and type.
 */
using Taleharp.SoundBuilder.Audio;
using Taleharp.SoundBuilder.Build;
using Taleharp.SoundBuilder.Manifest;
using Taleharp.SoundBuilder.Tests.Audio;

namespace Taleharp.SoundBuilder.Tests.Build;

public class EffectShapingTests
{
    private static readonly SoundEntry Effect = new() { Name = "Test", Type = "SFX" };

    private static AudioClip WithSilence(double lead, AudioClip body, double trail)
    {
        var clip = AudioClip.Silence(AudioClip.FramesOf(lead) + body.Frames + AudioClip.FramesOf(trail));
        Dsp.MixInto(clip, body, AudioClip.FramesOf(lead), 1);
        return clip;
    }

    /// <summary>
    /// The cases are silence trimmed at both ends (1.8 s in, 1 s out), a 12 s body cut to 8 s, and
    /// a 0.05 s body brought up to 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(0.3, 1.0, 0.5, 1.0)]
    [InlineData(0.0, 12.0, 0.0, 8.0)]
    [InlineData(0.1, 0.05, 0.1, 0.2)]
    public void Starts_at_once_ends_in_a_fade_and_keeps_within_limits(double lead, double body, double trail, double expectedSeconds)
    {
        var shaped = SoundRenderer.ShapeEffect(WithSilence(lead, Signals.Noise(body), trail), Effect);

        Assert.True(AudioChecks.HeadSilenceSeconds(shaped) <= Targets.MaxHeadSilence);
        Assert.True(AudioChecks.TailLevelDb(shaped) <= Targets.MaxTailDb);
        Assert.InRange(shaped.Seconds, expectedSeconds - 0.03, expectedSeconds + 0.03);
    }

    [Fact]
    public void A_silent_mix_is_refused_with_the_sound_named()
    {
        // Silence takes frames, not seconds, so passing the rate gives one second.
        var e = Assert.Throws<InvalidDataException>(() => SoundRenderer.ShapeEffect(AudioClip.Silence(AudioClip.Rate), Effect));
        Assert.Contains("Test", e.Message, StringComparison.Ordinal);
    }
}
