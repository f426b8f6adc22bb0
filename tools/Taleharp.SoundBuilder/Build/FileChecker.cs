/*
 * Turns an encoded file into a SoundReport: Ffmpeg measures loudness and true peak, AudioChecks
 * works on the decoded samples, and Targets.Check lists the limits missed. Leveller calls it after
 * each encode to choose its next correction.
 */
using Taleharp.SoundBuilder.Audio;
using Taleharp.SoundBuilder.Tools;

namespace Taleharp.SoundBuilder.Build;

/// <summary>Decodes and measures a finished file; the same for the build's own check and for verify.</summary>
public static class FileChecker
{
    public static async Task<SoundReport> CheckAsync(string file, string name, string type, double target, string licence,
        CancellationToken ct)
    {
        var loudness = await Ffmpeg.MeasureAsync(file, ct).ConfigureAwait(false);
        var clip = await Ffmpeg.DecodeAsync(file, 0, null, null, ct).ConfigureAwait(false);
        // Effects get 0 here and for the quiet run below, as both measures concern loops;
        // LibraryVerifier prints a dash for them.
        var jump = type == "SFX" ? 0 : AudioChecks.LoopJumpRatio(clip);
        var head = AudioChecks.HeadSilenceSeconds(clip);
        var tail = AudioChecks.TailLevelDb(clip);
        var quiet = type == "SFX" ? 0 : AudioChecks.LongestQuietSeconds(clip);
        var problems = Targets.Check(type, target, clip.Seconds, loudness.Integrated, loudness.TruePeak, jump, head, tail, quiet);
        return new SoundReport(name, type, clip.Seconds, loudness.Integrated, loudness.TruePeak, jump, head, tail, quiet, licence, problems);
    }
}
