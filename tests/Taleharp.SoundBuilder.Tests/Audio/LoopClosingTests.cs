/*
 * Tests the steps that turn a stretch of sound into a loop. CloseLoop blends the surplus at one
 * end into the other so the wrap has no jump, RotateToQuietest moves the start to a quiet place,
 * TileInto fills a long mix from a short source, and TrimHead cuts leading silence. Samples hold
 * two channels in turn, so frame f is at 2f and 2f + 1.
 */
using Taleharp.SoundBuilder.Audio;

namespace Taleharp.SoundBuilder.Tests.Audio;

public class LoopClosingTests
{
    [Fact]
    public void A_plain_cut_of_a_sine_clicks_at_the_seam_but_a_closed_loop_does_not()
    {
        // 0.37 s of 110 Hz ends mid-cycle, so the wrap jumps.
        var material = Signals.Sine(110, 0.37 + 0.05);
        var cut = material.Slice(0, AudioClip.FramesOf(0.37));
        Assert.True(AudioChecks.LoopJumpRatio(cut) > 1);

        var closed = Dsp.CloseLoop(material, AudioClip.FramesOf(0.05));
        // The crossfade uses up its own length: 0.42 s of material with a 0.05 s fade gives a 0.37
        // s loop, as long as the plain cut.
        Assert.Equal(cut.Frames, closed.Frames);
        Assert.True(AudioChecks.LoopJumpRatio(closed) <= 1);
    }

    [Fact]
    public void Closing_keeps_the_level_of_uncorrelated_material_through_the_crossfade()
    {
        var material = Signals.Noise(3.5);
        var closed = Dsp.CloseLoop(material, AudioClip.FramesOf(0.5));
        static double Rms(AudioClip c, int from, int frames) =>
            Math.Sqrt(Enumerable.Range(from * 2, frames * 2).Average(i => (double)c.Samples[i] * c.Samples[i]));
        var middle = Rms(closed, AudioClip.FramesOf(1.5), AudioClip.FramesOf(0.5));
        var fade = Rms(closed, AudioClip.FramesOf(0.2), AudioClip.FramesOf(0.1));
        // Where two unrelated signals each have half gain, their sum falls about 3 dB. The 1 dB
        // limit therefore rules out a linear crossfade.
        Assert.InRange(20 * Math.Log10(fade / middle), -1.0, 1.0);
    }

    [Fact]
    public void Refuses_a_crossfade_as_long_as_the_loop()
    {
        // One second less the 0.5 s fade leaves a loop of 0.5 s, no longer than the fade itself.
        Assert.Throws<ArgumentException>(() => Dsp.CloseLoop(Signals.Noise(1), AudioClip.FramesOf(0.5)));
    }

    [Fact]
    public void Tiling_a_short_source_leaves_no_gaps_or_clicks()
    {
        var mix = AudioClip.Silence(AudioClip.FramesOf(3));
        Dsp.TileInto(mix, Signals.Noise(0.7, seed: 4), 0, 1);
        // Takes the peak of each of the thirty 100 ms windows and keeps the lowest, so a gap at
        // any join between the 0.7 s copies shows up.
        var quietest = Enumerable.Range(0, 30)
            .Select(w => Enumerable.Range(w * AudioClip.FramesOf(0.1) * 2, AudioClip.FramesOf(0.1) * 2).Max(i => Math.Abs(mix.Samples[i])))
            .Min();
        Assert.True(quietest > 0.1, $"a 100 ms window peaks at only {quietest}");
    }

    /// <summary>
    /// The loop is 2.5 s long. A 10 s search covers it all and finds the deepest dip at 1.2, 0.5 s
    /// from the start reaches just the one at 0.4, and 1 s from 1.5 meets the one at 1.9.
    /// </summary>
    [Theory]
    [InlineData(10.0, 0.0, 1.2)]
    [InlineData(0.5, 0.0, 0.4)]
    [InlineData(1.0, 1.5, 1.9)]
    public void Rotation_starts_the_loop_in_its_quietest_place_within_the_search(double search, double from, double dipAt)
    {
        var loop = Dsp.CloseLoop(Signals.Noise(2.6, 0.5, seed: 2), AudioClip.FramesOf(0.1));
        // Two quiet dips; which one is found depends on where the search looks.
        foreach (var dip in new[] { 0.4, 1.2, 1.9 })
        {
            // The dip at 1.2 is five times quieter than the others, so a search that reaches it
            // has one right answer.
            var level = dip == 1.2 ? 0.01f : 0.05f;
            for (var f = AudioClip.FramesOf(dip - 0.02); f < AudioClip.FramesOf(dip + 0.02); f++)
            {
                loop.Samples[f * 2] *= level;
                loop.Samples[(f * 2) + 1] *= level;
            }
        }

        var rotated = Dsp.RotateToQuietest(loop, search, from);

        // The shift is recovered by finding the frame of the loop that now comes first, matching
        // both channels.
        var shift = Enumerable.Range(0, loop.Frames).First(f => loop.Samples[f * 2] == rotated.Samples[0] && loop.Samples[(f * 2) + 1] == rotated.Samples[1]);
        Assert.InRange((double)shift / AudioClip.Rate, dipAt - 0.03, dipAt + 0.03);
        // Equal sorted samples show that rotating lost, repeated or altered none.
        Assert.Equal(loop.Samples.Order(), rotated.Samples.Order());
    }

    [Fact]
    public void Trimming_the_head_keeps_a_short_faded_lead_in()
    {
        var clip = AudioClip.Silence(AudioClip.FramesOf(0.5));
        Dsp.MixInto(clip, Signals.Sine(300, 0.2, 0.5), AudioClip.FramesOf(0.3), 1);
        var trimmed = Dsp.TrimHead(clip, AudioChecks.AudibleDb);
        Assert.InRange(AudioChecks.HeadSilenceSeconds(trimmed), 0, 0.003);
        // The sound lasts 0.2 s, so up to 5 ms of lead-in may remain from the 0.3 s of silence.
        Assert.InRange(trimmed.Seconds, 0.2, 0.205);
    }
}
