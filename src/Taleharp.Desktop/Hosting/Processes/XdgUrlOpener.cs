using Taleharp.Desktop.Hosting.Logging;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Processes;

/// <summary>
/// Hands links to xdg-open as a single argument, never through a shell. It is not waited for on
/// the main thread; when it fails, the reason reaches the log through the relay.
/// </summary>
public sealed class XdgUrlOpener(PlatformLog log, LogRelay relay, string program = "xdg-open") : IUrlOpener
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly ProcessRunner _processes = new(relay);

    public void OpenUrl(string url)
    {
        if (string.IsNullOrEmpty(url) || url.Contains('\0', StringComparison.Ordinal))
        {
            log.Write("Open link: refused an empty or malformed link");
            return;
        }

        if (_processes.TryStart(program, [url], out var failure) is not { } running)
        {
            log.Write($"Open link: {failure}");
            return;
        }

        // A handler that stays open past the patience (a browser started by it) has taken the
        // link; it must not be killed, nor is that a failure.
        _ = _processes.Watch(running, Patience, killOnTimeout: false, result =>
            result is { Outcome: ProcessOutcome.Exited, ExitCode: not 0 and var code }
                ? $"Open link: {program} could not open {Shown(url)} (exit code {code}{(result.FirstErrorLine is { } complaint ? ": " + complaint : "")})"
                : null);
    }

    private static string Shown(string url) => url.Length > 120 ? url[..120] + "…" : url;
}
