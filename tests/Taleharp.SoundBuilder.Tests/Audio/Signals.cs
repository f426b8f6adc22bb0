/*
 * Makes interleaved stereo test clips: a sine with the same value in both channels, and noise
 * drawn separately for each sample.
 */
using Taleharp.SoundBuilder.Audio;

namespace Taleharp.SoundBuilder.Tests.Audio;

/// <summary>Small test signals.</summary>
internal static class Signals
{
    public static AudioClip Sine(double hz, double seconds, double amplitude = 0.5, double phase = 0)
    {
        var frames = AudioClip.FramesOf(seconds);
        var s = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            var v = (float)(amplitude * Math.Sin((2 * Math.PI * hz * f / AudioClip.Rate) + phase));
            s[f * 2] = v;
            s[(f * 2) + 1] = v;
        }

        return new AudioClip(s);
    }

    public static AudioClip Noise(double seconds, double amplitude = 0.3, int seed = 1)
    {
        // The seed fixes the noise, so repeated runs measure the same samples and a threshold
        // cannot pass one time and fail the next.
        var rng = new Random(seed);
        var frames = AudioClip.FramesOf(seconds);
        var s = new float[frames * 2];
        for (var i = 0; i < s.Length; i++)
            s[i] = (float)(amplitude * ((rng.NextDouble() * 2) - 1));
        return new AudioClip(s);
    }
}
