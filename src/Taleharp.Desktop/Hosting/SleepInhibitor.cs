/*
 * Holds the display awake between a call to Inhibit and the next Release, using one of two helper
 * programs. Inhibit tries a systemd-inhibit child first and falls back to xdg-screensaver,
 * remembering in a field which one it used; Release reads those fields to undo exactly that.
 * Dispose is just a Release, harmless when nothing is active. The state has no lock, so the calls
 * must not overlap.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// Keeps the display awake while the sound room asks for it: through logind's idle inhibitor
/// (systemd-inhibit, held by a child that ends with this process) where logind runs, else through
/// xdg-screensaver for the app's window. One log line says which, or that neither exists.
/// </summary>
public sealed class SleepInhibitor(PlatformLog log, Func<ulong?> windowId) : IDisposable
{
    private Process? _holder;
    private ulong? _suspendedWindow;
    /// <summary>
    /// Says that the display was asked to stay awake, not that a way was found: it stays true when
    /// both ways fail, while Method is then null.
    /// </summary>
    private bool _active;
    private bool _reportedMissing;

    public bool IsActive => _active;

    /// <summary>How the display is kept awake now: "systemd-inhibit", "xdg-screensaver" or none.</summary>
    public string? Method { get; private set; }

    public void Inhibit()
    {
        if (_active)
        {
            return;
        }

        _active = true;
        if (Directory.Exists("/run/systemd/system") && FindOnPath("systemd-inhibit") is { } inhibit)
        {
            var start = new ProcessStartInfo(inhibit) { UseShellExecute = false };
            // The lock lasts as long as the command systemd-inhibit runs. Here that is a tail that
            // follows an empty file and ends when this process does, so even a crash lets go of
            // the lock.
            foreach (var a in new[] { "--what=idle", "--who=Taleharp", "--why=Sound room open", "--mode=block", "tail", "--pid=" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "-f", "/dev/null" })
            {
                start.ArgumentList.Add(a);
            }

            if (TryStart(start) is { } holder)
            {
                _holder = holder;
                Report("systemd-inhibit");
                return;
            }
        }

        if (FindOnPath("xdg-screensaver") is { } screensaver && windowId() is { } id)
        {
            // The id goes over in hexadecimal: 44040195 becomes 0x2a00003. Release must build the
            // same form to name the same window.
            if (Run(screensaver, "suspend", "0x" + id.ToString("x", CultureInfo.InvariantCulture)))
            {
                _suspendedWindow = id;
                Report("xdg-screensaver");
                return;
            }
        }

        // Never reset, so repeated asks log this once per instance.
        if (!_reportedMissing)
        {
            _reportedMissing = true;
            log.Write("Screen sleep: neither systemd-inhibit (with logind) nor xdg-screensaver is available; the display may go to sleep");
        }
    }

    public void Release()
    {
        if (!_active)
        {
            return;
        }

        _active = false;
        Method = null;
        if (_holder is { } holder)
        {
            _holder = null;
            try
            {
                // The whole tree, because tail runs as a child of systemd-inhibit and could
                // outlive it.
                holder.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }

            holder.Dispose();
        }

        if (_suspendedWindow is { } id && FindOnPath("xdg-screensaver") is { } screensaver)
        {
            _suspendedWindow = null;
            Run(screensaver, "resume", "0x" + id.ToString("x", CultureInfo.InvariantCulture));
        }
    }

    public void Dispose() => Release();

    internal static string? FindOnPath(string program)
    {
        // An unset PATH falls back to the two usual directories; the first match in order wins.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private void Report(string method)
    {
        Method = method;
        log.Write($"Screen sleep: kept awake through {method}");
    }

    private Process? TryStart(ProcessStartInfo start)
    {
        try
        {
            return Process.Start(start);
        }
        catch (Win32Exception e)
        {
            log.Write($"Screen sleep: {start.FileName} could not be started ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// True means only that the program started; its exit code is not looked at. Disposing the
    /// Process frees the handle and leaves the program running.
    /// </summary>
    private bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Not waited for: the tool may take seconds, and the first frame must not.
        using var p = TryStart(start);
        return p is not null;
    }
}
