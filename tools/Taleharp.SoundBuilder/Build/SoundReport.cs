namespace Taleharp.SoundBuilder.Build;

/// <summary>What was measured on one finished file, and which targets it misses.</summary>
public sealed record SoundReport(
    string Name,
    string Type,
    double Duration,
    double Integrated,
    double TruePeak,
    double LoopJump,
    double HeadSilence,
    double TailDb,
    double QuietRun,
    string Licence,
    IReadOnlyList<string> Problems)
{
    public bool Ok => Problems.Count == 0;
}
