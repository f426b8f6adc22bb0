using System.ComponentModel;
using System.Diagnostics;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting;

/// <summary>Hands links to xdg-open as a single argument, never through a shell.</summary>
public sealed class XdgUrlOpener(PlatformLog log, string program = "xdg-open") : IUrlOpener
{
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
        };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            log.Write($"Open link: {program} could not be started ({e.Message})");
        }
    }
}
