using Taleharp.SoundBuilder.Audio;
using Taleharp.SoundBuilder.Tools;

namespace Taleharp.SoundBuilder.Build;

/// <summary>
/// Two-pass loudness normalisation with a true-peak limit: measure, set the gain, limit, encode, then
/// measure the encoded file and correct until it is on target (a limiter or the encoder can move it).
/// </summary>
public static class Leveller
{
    public static async Task<SoundReport> LevelAndEncodeAsync(AudioClip clip, string name, string type, double target,
        string licence, string outFile, string tempDir, CancellationToken ct)
    {
        var stem = Path.Combine(tempDir, Guid.NewGuid().ToString("N"));
        var wav = stem + ".wav";
        var encoded = stem + Path.GetExtension(outFile);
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
            SoundReport? report = null;
            for (var attempt = 0; attempt < 10; attempt++)
            {
                var work = new AudioClip((float[])clip.Samples.Clone());
                Dsp.ApplyGain(work, Dsp.DbToGain(gain));
                TruePeakLimiter.Limit(work, ceiling, circular: type != "SFX");
                if (type == "SFX")
                    work = MinimumLength(Dsp.TrimHead(work, AudioChecks.AudibleDb));
                WavFile.Write(wav, work);
                await Ffmpeg.EncodeAsync(wav, encoded, ct).ConfigureAwait(false);
                report = await FileChecker.CheckAsync(encoded, name, type, target, licence, ct).ConfigureAwait(false);
                if (Environment.GetEnvironmentVariable("TALEHARP_SOUNDS_DEBUG") is not null)
                    Console.Error.WriteLine($"{name}: attempt {attempt}: gain {gain:0.0} dB, ceiling {ceiling:0.0}, got {report.Integrated:0.0} LUFS {report.TruePeak:0.0} dBTP, seam {report.LoopJump:0.00}");
                var off = target - report.Integrated;
                var peakOver = report.TruePeak - Targets.MaxTruePeak;
                if (Math.Abs(off) <= 0.4 && peakOver <= 0)
                {
                    if (report.LoopJump <= 1 || type == "SFX")
                        break;
                    // The encoder rebuilt this seam roughly; start the loop at a quiet moment elsewhere and retry.
                    clip = Dsp.RotateToQuietest(clip, clip.Seconds / 4, clip.Seconds * ((attempt % 4) + 0.5) / 4);
                    continue;
                }

                if (peakOver > 0)
                    ceiling -= peakOver + 0.3;
                gain += off;
            }

            File.Move(encoded, outFile, overwrite: true);
            return report!;
        }
        finally
        {
            File.Delete(wav);
            File.Delete(encoded);
        }
    }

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
