using Taleharp.SoundBuilder.Audio;
using Taleharp.SoundBuilder.Tools;

namespace Taleharp.SoundBuilder.Build;

/// <summary>
/// Two-pass loudness normalisation with a true-peak limit: measure, set the gain, limit, encode, then
/// measure the encoded file and correct until it is on target (a limiter or the encoder can move it).
/// </summary>
public static class Leveller
{
    private const int MaxAttempts = 16;

    /// <summary>How many different starting points a loop's seam is tried at before the best one is kept.</summary>
    private const int SeamPlaces = 8;

    public static async Task<SoundReport> LevelAndEncodeAsync(AudioClip clip, string name, string type, double target,
        string licence, string outFile, string tempDir, CancellationToken ct)
    {
        var stem = Path.Combine(tempDir, Guid.NewGuid().ToString("N"));
        var wav = stem + ".wav";
        var encoded = stem + Path.GetExtension(outFile);
        var kept = stem + ".best" + Path.GetExtension(outFile);
        try
        {
            var peak = clip.Peak();
            if (peak < 1e-5)
                throw new InvalidDataException($"\"{name}\": the mix is silent, nothing to level");
            // Very quiet synthesised mixes would fall under the meter's absolute gate; bring the peak up first.
            clip = new AudioClip((float[])clip.Samples.Clone());
            Dsp.ApplyGain(clip, 0.5f / peak);
            WavFile.Write(wav, clip);
            var first = await Ffmpeg.MeasureAsync(wav, ct).ConfigureAwait(false);
            if (double.IsNegativeInfinity(first.Integrated) || first.Integrated < -69)
                throw new InvalidDataException($"\"{name}\": the mix is too sparse to measure ({first.Integrated:0} LUFS)");

            var gain = target - first.Integrated;
            var ceiling = Targets.LimiterCeiling;
            SoundReport? best = null;
            (double Gain, double Integrated)? previous = null;
            var seamTries = 0;
            for (var attempt = 0; attempt < MaxAttempts; attempt++)
            {
                var work = new AudioClip((float[])clip.Samples.Clone());
                Dsp.ApplyGain(work, Dsp.DbToGain(gain));
                TruePeakLimiter.Limit(work, ceiling, circular: type != "SFX");
                if (type == "SFX")
                    work = MinimumLength(Dsp.TrimHead(work, AudioChecks.AudibleDb));
                WavFile.Write(wav, work);
                await Ffmpeg.EncodeAsync(wav, encoded, ct).ConfigureAwait(false);
                var report = await FileChecker.CheckAsync(encoded, name, type, target, licence, ct).ConfigureAwait(false);
                if (Environment.GetEnvironmentVariable("TALEHARP_SOUNDS_DEBUG") is not null)
                    Console.Error.WriteLine($"{name}: attempt {attempt}: gain {gain:0.0} dB, ceiling {ceiling:0.0}, got {report.Integrated:0.0} LUFS {report.TruePeak:0.0} dBTP, seam {report.LoopJump:0.00}");
                if (best is null || Rank(report, target).CompareTo(Rank(best, target)) < 0)
                {
                    best = report;
                    File.Copy(encoded, kept, overwrite: true);
                }

                var off = target - report.Integrated;
                var peakOver = report.TruePeak - Targets.MaxTruePeak;
                if (Math.Abs(off) <= 0.4 && peakOver <= 0)
                {
                    if (report.LoopJump <= 1 || type == "SFX" || seamTries >= SeamPlaces)
                        break;
                    // The encoder rebuilt this seam roughly; start the loop at a quiet moment elsewhere and retry.
                    seamTries++;
                    clip = Dsp.RotateToQuietest(clip, clip.Seconds / SeamPlaces, clip.Seconds * ((seamTries % SeamPlaces) + 0.5) / SeamPlaces);
                    continue;
                }

                if (peakOver > 0)
                {
                    ceiling -= peakOver + 0.3;
                    previous = null;
                }
                else
                {
                    // Once the limiter bites, each dB of gain buys less loudness; step by the slope seen so far.
                    var slope = 1.0;
                    if (previous is { } p && Math.Abs(gain - p.Gain) > 0.05)
                        slope = Math.Clamp((report.Integrated - p.Integrated) / (gain - p.Gain), 0.15, 1);
                    previous = (gain, report.Integrated);
                    gain += Math.Clamp(off / slope, -12, 12);
                }
            }

            File.Move(kept, outFile, overwrite: true);
            return best!;
        }
        finally
        {
            File.Delete(wav);
            File.Delete(encoded);
            File.Delete(kept);
        }
    }

    /// <summary>Lower is better: fewer missed targets first, then the smoother seam or the closer loudness.</summary>
    private static (int, double) Rank(SoundReport r, double target) =>
        (r.Problems.Count, r.Type == "SFX" ? Math.Abs(target - r.Integrated) : Math.Min(r.LoopJump, 100) + Math.Abs(target - r.Integrated));

    private static AudioClip MinimumLength(AudioClip clip)
    {
        var min = AudioClip.FramesOf(Targets.MinEffectSeconds + 0.01);
        if (clip.Frames >= min)
            return clip;
        var padded = AudioClip.Silence(min);
        Dsp.MixInto(padded, clip, 0, 1);
        return padded;
    }
}
