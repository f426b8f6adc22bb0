namespace Taleharp.Fuzz.Running;

/// <summary>
/// One line back from a worker (or made by the parent for a worker that hung or died):
/// the outcome, the bytes allocated for the input, and the largest sample seen.
/// </summary>
public sealed record WorkResult(
    long Id,
    OutcomeKind Kind,
    string Detail = "",
    long Allocated = 0,
    float Peak = 0,
    bool Finite = true,
    long Frames = 0,
    double Milliseconds = 0);
