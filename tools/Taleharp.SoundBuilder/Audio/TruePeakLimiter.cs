namespace Taleharp.SoundBuilder.Audio;

/// <summary>
/// Look-ahead peak limiter that works on a 4x oversampled peak estimate, so the ceiling holds for the
/// reconstructed waveform and not only the samples. Loops are limited as a ring so the gain at the
/// end matches the gain at the start and the seam stays clean.
/// </summary>
public static class TruePeakLimiter
{
    private const int Oversample = 4;
    private const int HalfTaps = 8;
    private static readonly float[][] Phases = BuildPhases();

    public static double TruePeakDb(AudioClip clip)
    {
        var peaks = FramePeaks(clip, 0, circular: false);
        var max = peaks.Length == 0 ? 0 : peaks.Max();
        return 20 * Math.Log10(Math.Max(max, 1e-9));
    }

    public static void Limit(AudioClip clip, double ceilingDb, bool circular)
    {
        var n = clip.Frames;
        if (n == 0)
            return;
        var ceiling = Dsp.DbToGain(ceilingDb);
        var peaks = FramePeaks(clip, ceiling * 0.5f, circular);
        var window = 64;
        var h = new float[n];
        Array.Fill(h, 1f);
        for (var f = 0; f < n; f++)
        {
            if (peaks[f] <= ceiling)
                continue;
            var g = ceiling / peaks[f];
            for (var k = f - window; k <= f + window; k++)
            {
                var i = Index(k, n, circular);
                if (i >= 0 && g < h[i])
                    h[i] = g;
            }
        }

        var release = 1 - (float)Math.Exp(-1.0 / (0.08 * AudioClip.Rate));
        var r = new float[n];
        var state = 1f;
        for (var pass = 0; pass < (circular ? 2 : 1); pass++)
        {
            for (var f = 0; f < n; f++)
            {
                state = h[f] < state ? h[f] : state + ((h[f] - state) * release);
                r[f] = state;
            }
        }

        // Averaging over half the look-ahead smooths the attack; every value averaged is already at or
        // below the gain the centre frame needs, so the average is too.
        var half = window / 2;
        double sum = 0;
        var count = 0;
        // Past the ends of a one-shot the nearest gain stands in, never unity: an average that pulled in
        // unity from beyond the last frame would let the final peaks through.
        int At(int k) => circular ? Index(k, n, true) : Math.Clamp(k, 0, n - 1);
        for (var k = -half; k <= half; k++)
        {
            sum += r[At(k)];
            count++;
        }

        var s = clip.Samples;
        for (var f = 0; f < n; f++)
        {
            var g = (float)(sum / count);
            s[f * 2] *= g;
            s[(f * 2) + 1] *= g;
            sum += r[At(f + half + 1)] - r[At(f - half)];
        }
    }

    private static int Index(int k, int n, bool circular)
    {
        if (k >= 0 && k < n)
            return k;
        return circular ? ((k % n) + n) % n : -1;
    }

    /// <summary>Per frame, the largest of the samples and the interpolated points up to the next frame.</summary>
    private static float[] FramePeaks(AudioClip clip, float skipBelow, bool circular)
    {
        var n = clip.Frames;
        var s = clip.Samples;
        var peaks = new float[n];
        for (var f = 0; f < n; f++)
            peaks[f] = Math.Max(Math.Abs(s[f * 2]), Math.Abs(s[(f * 2) + 1]));

        var result = (float[])peaks.Clone();
        for (var f = 0; f < n; f++)
        {
            // Between-sample overs only matter near loud samples; skipping quiet stretches keeps this cheap.
            if (peaks[f] < skipBelow && peaks[Index(f + 1, n, true)] < skipBelow)
                continue;
            for (var c = 0; c < 2; c++)
            {
                for (var p = 1; p < Oversample; p++)
                {
                    var taps = Phases[p];
                    double acc = 0;
                    for (var t = 0; t < taps.Length; t++)
                    {
                        var i = Index(f - HalfTaps + 1 + t, n, circular);
                        if (i >= 0)
                            acc += s[(i * 2) + c] * taps[t];
                    }

                    result[f] = Math.Max(result[f], (float)Math.Abs(acc));
                }
            }
        }

        return result;
    }

    private static float[][] BuildPhases()
    {
        var phases = new float[Oversample][];
        for (var p = 0; p < Oversample; p++)
        {
            var taps = new float[HalfTaps * 2];
            var frac = (double)p / Oversample;
            for (var t = 0; t < taps.Length; t++)
            {
                var x = t - HalfTaps + 1 - frac;
                var sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                var w = 0.5 + (0.5 * Math.Cos(Math.PI * x / HalfTaps));
                taps[t] = (float)(sinc * w);
            }

            phases[p] = taps;
        }

        return phases;
    }
}
