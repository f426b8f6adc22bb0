/*
 * Holds the numeric limits for finished sounds and tests measured values against them. Check does
 * no measuring itself: it takes the figures, adds one readable message per missed limit, and
 * returns an empty list when all are met. Loudness and true peak are tested for every sound, the
 * rest depending on whether it is an effect or a loop. SoundRenderer reads the same length limits
 * while rendering, so a change here alters both what is made and what is accepted.
 */
namespace Taleharp.SoundBuilder.Build;

/// <summary>The limits every finished file is held to, after encoding.</summary>
public static class Targets
{
    public const double LoudnessTolerance = 1.0;
    public const double MaxTruePeak = -1.0;
    /// <summary>
    /// Lies 0.5 dB under MaxTruePeak. Check doesn't read it, so changing it alone doesn't alter
    /// what passes.
    /// </summary>
    public const double LimiterCeiling = -1.5;
    public const double MinLoopSeconds = 60;
    public const double MinEffectSeconds = 0.2;
    public const double MaxEffectSeconds = 8;
    public const double MaxHeadSilence = 0.020;
    public const double MaxTailDb = -30;
    public const double MaxQuietSeconds = 3;

    public static List<string> Check(string type, double target, double duration, double integrated, double truePeak,
        double loopJump, double headSilence, double tailDb, double quietRun)
    {
        var problems = new List<string>();
        // NaN needs its own test because every comparison with it is false, and the tolerance test
        // alone would let it pass. With a target of -20, values from -21 to -19 are accepted.
        if (double.IsNaN(integrated) || Math.Abs(integrated - target) > LoudnessTolerance)
            problems.Add($"loudness {integrated:0.0} LUFS, target {target:0} ±{LoudnessTolerance:0}");
        if (truePeak > MaxTruePeak)
            problems.Add($"true peak {truePeak:0.0} dBTP above {MaxTruePeak:0.0}");
        // Any type other than "SFX" is held to the loop limits.
        if (type == "SFX")
        {
            // Gives 5 ms of slack at both ends, so 0.195 to 8.005 s passes. The loop minimum below
            // has no such slack.
            if (duration < MinEffectSeconds - 0.005 || duration > MaxEffectSeconds + 0.005)
                problems.Add($"length {duration:0.00} s outside {MinEffectSeconds}-{MaxEffectSeconds} s");
            if (headSilence > MaxHeadSilence)
                problems.Add($"starts after {headSilence * 1000:0} ms of silence");
            if (tailDb > MaxTailDb)
                problems.Add($"ends at {tailDb:0} dBFS, a cut rather than a fade");
        }
        else
        {
            if (duration < MinLoopSeconds)
                problems.Add($"length {duration:0.0} s under {MinLoopSeconds} s");
            if (loopJump > 1.0)
                problems.Add($"loop seam jumps {loopJump:0.0}x the neighbouring steps");
            if (quietRun > MaxQuietSeconds)
                problems.Add($"silent (under {Audio.AudioChecks.QuietDb:0} dBFS) for {quietRun:0.0} s at a stretch");
        }

        return problems;
    }
}
