namespace Taleharp.SoundBuilder.Audio;

/// <summary>Measurements taken from decoded samples: seam of a loop and silence before an effect starts.</summary>
public static class AudioChecks
{
    public const double AudibleDb = -40;

    /// <summary>Under this level a loop counts as silent.</summary>
    public const double QuietDb = -60;

    /// <summary>
    /// How the jump from the last frame to the first compares with the largest sample-to-sample step
    /// within about 3 ms of the seam (on both sides); at most 1 means the wrap is no rougher than the audio around it.
    /// </summary>
    public static double LoopJumpRatio(AudioClip clip, int around = 128)
    {
        var n = clip.Frames;
        if (n < (around * 2) + 2)
            return double.PositiveInfinity;
        var s = clip.Samples;
        double worst = 0;
        for (var c = 0; c < 2; c++)
        {
            var jump = Math.Abs(s[c] - s[((n - 1) * 2) + c]);
            double local = 0;
            for (var i = 0; i < around; i++)
            {
                local = Math.Max(local, Math.Abs(s[((i + 1) * 2) + c] - s[(i * 2) + c]));
                var e = n - 2 - i;
                local = Math.Max(local, Math.Abs(s[((e + 1) * 2) + c] - s[(e * 2) + c]));
            }

            // Below a thousandth of full scale a step cannot be heard, whatever the ratio.
            var ratio = jump <= 1e-3 ? 0 : jump / Math.Max(local, 1e-6);
            worst = Math.Max(worst, ratio);
        }

        return worst;
    }

    public static double HeadSilenceSeconds(AudioClip clip)
    {
        var f = Dsp.FirstAudibleFrame(clip, AudibleDb);
        return f < 0 ? clip.Seconds : (double)f / AudioClip.Rate;
    }

    /// <summary>
    /// Longest run, in seconds, of 50 ms windows whose level stays under <paramref name="thresholdDb"/> dBFS.
    /// A bed that drops out for seconds sounds broken even when its loudness is on target.
    /// </summary>
    public static double LongestQuietSeconds(AudioClip clip, double thresholdDb = QuietDb)
    {
        var window = AudioClip.FramesOf(0.05);
        var limit = Math.Pow(10, thresholdDb / 10);
        var s = clip.Samples;
        int longest = 0, run = 0;
        for (var w = 0; w + window <= clip.Frames; w += window)
        {
            double sum = 0;
            for (var i = w * 2; i < (w + window) * 2; i++)
                sum += s[i] * s[i];
            if (sum / (window * 2) < limit)
                longest = Math.Max(longest, ++run);
            else
                run = 0;
        }

        return longest * 0.05;
    }

    /// <summary>Level of the last 2 ms, in dBFS: an effect that ends in a fade is near silence there.</summary>
    public static double TailLevelDb(AudioClip clip)
    {
        var frames = Math.Min(clip.Frames, AudioClip.FramesOf(0.002));
        double peak = 0;
        for (var f = clip.Frames - frames; f < clip.Frames; f++)
            peak = Math.Max(peak, Math.Max(Math.Abs(clip.Samples[f * 2]), Math.Abs(clip.Samples[(f * 2) + 1])));
        return 20 * Math.Log10(Math.Max(peak, 1e-9));
    }
}
