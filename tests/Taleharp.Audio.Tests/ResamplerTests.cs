/*
 * Checks the conversion to 48 kHz at two levels: the kernel, which computes one output frame from
 * a window of source frames, and the resampler, which applies it to pushed pieces and writes into
 * a clip. The tests compare the result with calculated sines, lengths and tap sums. A resampler is
 * used in a fixed order: Push for the source, then Finish, and for a looping clip the start is
 * rewritten after that.
 */
using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Tests;

public sealed class ResamplerTests
{
    [Theory]
    [InlineData(44100, 441.0)]
    [InlineData(22050, 3000.0)]
    [InlineData(32000, 5000.0)]
    [InlineData(96000, 1000.0)]
    [InlineData(8000, 100.0)]
    public void A_periodic_tone_comes_out_as_the_same_tone_at_48k_with_no_seam(int from, double hz)
    {
        // One second holds a whole number of periods, so looping the clip continues the tone exactly.
        var source = new float[from * 2];
        for (var i = 0; i < from; i++)
        {
            source[i * 2] = source[(i * 2) + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / from));
        }

        var resampler = new SincResampler(new ResampleKernel(from, 48000), from);
        var clip = new DecodedClip("tone", resampler.OutputLengthFrames, 48000);
        for (var at = 0; at < source.Length; at += 2000)
        {
            resampler.Push(source.AsSpan(at, Math.Min(2000, source.Length - at)), clip);
        }

        resampler.Finish(periodic: true, clip);
        // The first output frames need source frames from before the start, which in a loop are
        // the clip's end. Those are known only after Finish, so the start is overwritten here,
        // before the clip is completed.
        clip.Overwrite(0, resampler.StartWithWrappedHistory());
        clip.Complete(null);

        Assert.Equal(48000, clip.LengthFrames);
        var output = DecodingTests.Samples(clip);
        var worst = 0.0;
        for (var n = 0; n < 48000; n++)
        {
            var expected = 0.5 * Math.Sin(2 * Math.PI * hz * n / 48000);
            worst = Math.Max(worst, Math.Abs(output[n * 2] - expected));
            Assert.Equal(output[n * 2], output[(n * 2) + 1]);
        }

        Assert.InRange(worst, 0, 0.0005);
    }

    /// <summary>
    /// Durations round up: 1 frame at 44.1 kHz is 1.09 frames at 48 kHz and gives 2, and 3 frames
    /// at 96 kHz are 1.5 and also give 2.
    /// </summary>
    [Theory]
    [InlineData(44100, 1, 2)]
    [InlineData(44100, 44100, 48000)]
    [InlineData(44100, 44101, 48002)]
    [InlineData(96000, 3, 2)]
    public void The_output_length_is_the_rounded_up_duration(int from, long frames, long expected) =>
        Assert.Equal(expected, ResampleKernel.OutputLength(from, 48000, frames));
    [Theory]
    [InlineData(96000)]
    [InlineData(44100)]
    [InlineData(8000)]
    [InlineData(1001)]
    public void The_worst_full_scale_input_stays_within_two(int from)
    {
        // The input that follows the signs of one output frame's taps sums their magnitudes.
        var kernel = new ResampleKernel(from, 48000);
        const long output = 7;
        var first = kernel.FirstSource(output);
        var taps = new float[kernel.Taps];
        var buffer = new float[kernel.Taps * 2];
        var result = new float[2];
        for (var k = 0; k < kernel.Taps; k++)
        {
            Array.Clear(buffer);
            buffer[k * 2] = 1;
            // A single 1 in slot k of the left side makes the output equal to tap k, which reads
            // the taps out through Compute itself.
            kernel.Compute(buffer, first, output, result);
            taps[k] = result[0];
        }

        for (var k = 0; k < kernel.Taps; k++)
        {
            buffer[k * 2] = Math.Sign(taps[k]);
            // The right side gets the opposite signs, so one call tests both the positive and the
            // negative limit.
            buffer[(k * 2) + 1] = -Math.Sign(taps[k]);
        }

        kernel.Compute(buffer, first, output, result);

        var sum = taps.Sum(Math.Abs);
        Assert.Equal(Math.Min(sum, ResampleKernel.MaxMagnitude), result[0], 4);
        Assert.Equal(-Math.Min(sum, ResampleKernel.MaxMagnitude), result[1], 4);
    }

    [Fact]
    public void After_damage_only_the_frames_that_read_decoded_ones_are_made()
    {
        // A cut file that declared 4.4 M frames at 1001 Hz: 211 M frames at 48 kHz were once made of silence.
        var kernel = new ResampleKernel(1001, 48000);
        var resampler = new SincResampler(kernel, 4_400_000);
        var clip = new DecodedClip("cut", resampler.OutputLengthFrames, 48000);
        var source = new float[1000 * 2];
        source.AsSpan().Fill(0.5f);
        resampler.Push(source, clip);

        resampler.Finish(periodic: false, clip);

        // 1000 frames at 1001 Hz make about 47,953 at 48 kHz. The upper bound allows for one
        // filter length and 128 more source frames, far below the declared length.
        Assert.InRange(clip.WrittenFrames, kernel.OutputLength(1000), kernel.OutputLength(1000 + kernel.Taps + 128));
    }
}
