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
            WavFile.Write(wav, clip);
            var first = await Ffmpeg.MeasureAsync(wav, ct).ConfigureAwait(false);
            if (double.IsNegativeInfinity(first.Integrated) || first.Integrated < -69)
                throw new InvalidDataException($"\"{name}\": the mix is silent, nothing to level");

            var gain = target - first.Integrated;
            var ceiling = Targets.LimiterCeiling;
            SoundReport? report = null;
            for (var attempt = 0; attempt < 4; attempt++)
            {
                var work = new AudioClip((float[])clip.Samples.Clone());
                Dsp.ApplyGain(work, Dsp.DbToGain(gain));
                TruePeakLimiter.Limit(work, ceiling, circular: type != "SFX");
                WavFile.Write(wav, work);
                await Ffmpeg.EncodeAsync(wav, encoded, ct).ConfigureAwait(false);
                report = await FileChecker.CheckAsync(encoded, name, type, target, licence, ct).ConfigureAwait(false);
                var off = target - report.Integrated;
                var peakOver = report.TruePeak - Targets.MaxTruePeak;
                if (Math.Abs(off) <= 0.4 && peakOver <= 0)
                    break;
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
}
