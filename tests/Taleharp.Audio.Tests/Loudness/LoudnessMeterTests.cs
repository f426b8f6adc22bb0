/*
 * Checks the integrated loudness and true peak of the meter against tones whose level can be
 * worked out by hand. Sine builds interleaved stereo with the same signal on both sides, one or
 * more Add calls feed it to a meter, and the figures are read afterwards. A meter accumulates
 * across its Add calls, so each test starts with a new one.
 */
using Taleharp.Audio.Loudness;

namespace Taleharp.Audio.Tests.Loudness;

public sealed class LoudnessMeterTests
{
    private static float[] Sine(int rate, double seconds, double hz, double amplitude, double phase = 0)
    {
        var frames = (int)(rate * seconds);
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            s[2 * i] = s[(2 * i) + 1] = (float)(amplitude * Math.Sin((2 * Math.PI * hz * i / rate) + phase));
        }

        return s;
    }

    /// <summary>
    /// Both sides carry the same sine, so their powers add up and amplitude A reads 20·log10(A):
    /// 0.1 gives -20 and 0.5 gives -6.02.
    /// </summary>
    [Theory]
    [InlineData(48000, 0.1, -20.0)]
    [InlineData(44100, 0.1, -20.0)]
    [InlineData(48000, 0.0707945784, -23.0)] // the broadcast target, a stereo 1 kHz tone at -23 dBFS
    [InlineData(22050, 0.5, -6.02)]
    public void A_stereo_1kHz_tone_measures_its_level_in_dBFS_at_any_rate(int rate, double amplitude, double lufs)
    {
        var meter = new LoudnessMeter(rate);
        meter.Add(Sine(rate, 5, 1000, amplitude));

        Assert.Equal(lufs, meter.IntegratedLufs, 0.1);
    }

    [Fact]
    public void Quiet_passages_far_below_the_rest_are_gated_out()
    {
        var meter = new LoudnessMeter(48000);
        meter.Add(Sine(48000, 10, 1000, 0.1));
        meter.Add(Sine(48000, 10, 1000, 0.001));

        // Ungated, the mean energy of both halves would read about -23 LUFS.
        Assert.Equal(-20.0, meter.IntegratedLufs, 0.1);
    }

    /// <summary>
    /// The 0.3 s row is 14,400 frames, too short for one measuring block, so even an audible tone
    /// must read as negative infinity.
    /// </summary>
    [Theory]
    [InlineData(0.0, 5.0)]
    [InlineData(0.1, 0.3)]
    public void Silence_or_less_than_one_block_has_no_loudness(double amplitude, double seconds)
    {
        var meter = new LoudnessMeter(48000);
        meter.Add(Sine(48000, seconds, 1000, amplitude));

        Assert.Equal(double.NegativeInfinity, meter.IntegratedLufs);
    }

    [Fact]
    public void Pieces_of_any_size_measure_as_one()
    {
        var all = Sine(48000, 3, 440, 0.3);
        var whole = new LoudnessMeter(48000);
        whole.Add(all);
        var pieces = new LoudnessMeter(48000);
        var random = new Random(7);
        for (var at = 0; at < all.Length;)
        {
            // The factor of 2 keeps each piece on whole stereo frames, 1 to 2999 of them, and the
            // fixed seed makes the cuts repeatable.
            var n = Math.Min(all.Length - at, 2 * random.Next(1, 3000));
            pieces.Add(all.AsSpan(at, n));
            at += n;
        }

        Assert.Equal(whole.IntegratedLufs, pieces.IntegratedLufs, 9);
        Assert.Equal(whole.TruePeakDb, pieces.TruePeakDb, 9);
        Assert.Equal(whole.Frames, pieces.Frames);
    }

    [Fact]
    public void The_true_peak_sees_the_crest_between_samples()
    {
        // A tone at a quarter of the rate, sampled 45 degrees off its crests: every sample is at 0.707.
        var meter = new LoudnessMeter(48000);
        meter.Add(Sine(48000, 1, 12000, 1.0, Math.PI / 4));

        // 0.707 is about -3 dB, so a peak taken from the samples alone would miss this tolerance.
        Assert.Equal(0.0, meter.TruePeakDb, 0.6);
    }

    [Fact]
    public void Broken_samples_count_as_silence_and_leave_the_figures_finite()
    {
        var s = Sine(48000, 2, 1000, 0.1);
        s[1000] = float.NaN;
        s[2000] = float.PositiveInfinity;
        var meter = new LoudnessMeter(48000);
        meter.Add(s);

        Assert.True(double.IsFinite(meter.IntegratedLufs));
        Assert.True(double.IsFinite(meter.TruePeakDb));
        // Three floats are one and a half stereo frames, which Add must refuse.
        Assert.Throws<ArgumentException>(() => meter.Add(new float[3]));
    }
}
