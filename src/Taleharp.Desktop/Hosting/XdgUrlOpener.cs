using System.ComponentModel;
using System.Diagnostics;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// Hands links to xdg-open as a single argument, never through a shell. It is not waited for on
/// the main thread; when it fails, the reason reaches the log through the relay.
/// </summary>
public sealed class XdgUrlOpener(PlatformLog log, LogRelay relay, string program = "xdg-open") : IUrlOpener
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public void OpenUrl(string url)
    {
        if (string.IsNullOrEmpty(url) || url.Contains('\0', StringComparison.Ordinal))
        {
            log.Write("Open link: refused an empty or malformed link");
            return;
        }

        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(url);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            log.Write($"Open link: {program} could not be started ({e.Message})");
            return;
        }

        if (process is not null)
        {
            _ = Task.Run(() => Watch(process, url));
        }
    }

    private async Task Watch(Process process, string url)
    {
        using (process)
        {
            var complaint = "";
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += (_, e) =>
            {
                if (complaint.Length == 0 && !string.IsNullOrWhiteSpace(e.Data))
                {
                    complaint = e.Data.Trim();
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                await process.WaitForExitAsync().WaitAsync(Patience);
            }
            catch (TimeoutException)
            {
                // A handler that stays open (a browser started by it) has taken the link.
                return;
            }

            if (process.ExitCode != 0)
            {
                var shown = url.Length > 120 ? url[..120] + "…" : url;
                relay.Post($"Open link: {program} could not open {shown} (exit code {process.ExitCode}{(complaint.Length > 0 ? ": " + complaint : "")})");
            }
        }
    }
}
