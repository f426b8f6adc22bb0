namespace Taleharp.SoundBuilder.Tools;

public sealed record ProcessResult(int ExitCode, byte[] Stdout, string Stderr)
{
    public bool Ok => ExitCode == 0;

    /// <summary>The last lines of stderr, enough to say why a tool failed without flooding the log.</summary>
    public string StderrTail(int lines = 4) =>
        string.Join(" | ", Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(lines));
}
