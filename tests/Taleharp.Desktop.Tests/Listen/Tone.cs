namespace Taleharp.Desktop.Tests.Listen;

/// <summary>A stereo test signal and the measures the checks make of a decoded one.</summary>
internal static class Tone
{
    public const int Rate = 48_000;

    /// <summary>A sine at <paramref name="hz"/>, in both channels, with a little noise so that the encoder has a full stream's work.</summary>
    public static float[] Make(double hz, double seconds, float amplitude = 0.4f, float noise = 0.02f, long startFrame = 0)
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[frames * 2];
        var random = new Random(7);
        for (var i = 0; i < frames; i++)
        {
            var s = amplitude * (float)Math.Sin(2 * Math.PI * hz * (startFrame + i) / Rate);
            samples[2 * i] = s + (noise * (float)((random.NextDouble() * 2) - 1));
            samples[(2 * i) + 1] = s + (noise * (float)((random.NextDouble() * 2) - 1));
        }

        return samples;
    }

    /// <summary>The amplitude of the <paramref name="hz"/> component of one channel (Goertzel), for a sine of amplitude a about a.</summary>
    public static double Level(ReadOnlySpan<float> interleaved, int channel, double hz)
    {
        var n = interleaved.Length / 2;
        var k = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        double s1 = 0, s2 = 0;
        for (var i = 0; i < n; i++)
        {
            var s = interleaved[(2 * i) + channel] + (k * s1) - s2;
            s2 = s1;
            s1 = s;
        }

        var power = (s1 * s1) + (s2 * s2) - (k * s1 * s2);
        return 2 * Math.Sqrt(Math.Max(power, 0)) / n;
    }
}
