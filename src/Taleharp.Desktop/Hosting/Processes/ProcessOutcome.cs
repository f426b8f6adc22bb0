namespace Taleharp.Desktop.Hosting.Processes;

/// <summary>How a program run by the <see cref="ProcessRunner"/> ended.</summary>
public enum ProcessOutcome
{
    /// <summary>It ended on its own, with an exit code.</summary>
    Exited,

    /// <summary>It was still running when the time was up.</summary>
    TimedOut,

    /// <summary>It could not be started: not there, not executable, or the like.</summary>
    NotStarted,
}
