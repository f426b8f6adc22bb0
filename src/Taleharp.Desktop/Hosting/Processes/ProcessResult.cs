namespace Taleharp.Desktop.Hosting.Processes;

/// <summary>
/// What a program run by the <see cref="ProcessRunner"/> left: how it ended, its exit code when it
/// ended on its own, and the start of its standard output and error (each cut at the runner's bound).
/// </summary>
public sealed record ProcessResult(ProcessOutcome Outcome, int? ExitCode, string Output, string Errors, bool Truncated, string? Failure)
{
    public static ProcessResult NotStarted(string failure) => new(ProcessOutcome.NotStarted, null, "", "", false, failure);

    /// <summary>The first line of standard error with something on it, trimmed, or none.</summary>
    public string? FirstErrorLine =>
        Errors.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0);
}
