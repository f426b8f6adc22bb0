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

    [Theory]
    [InlineData(44100, 1, 2)]
    [InlineData(44100, 44100, 48000)]
    [InlineData(44100, 44101, 48002)]
    [InlineData(96000, 3, 2)]
    public void The_output_length_is_the_rounded_up_duration(int from, long frames, long expected) =>
        Assert.Equal(expected, ResampleKernel.OutputLength(from, 48000, frames));
}
