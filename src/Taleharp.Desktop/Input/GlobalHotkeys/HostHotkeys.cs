using System.Collections.Concurrent;
using Taleharp.Platform;

namespace Taleharp.Desktop.Input.GlobalHotkeys;

/// <summary>
/// The desktop's global hotkeys, whichever way they are grabbed: what the desktop answers and
/// what is pressed waits here, from any thread, until the scene drains it on its own. The frame
/// loop sleeps on <see cref="WakeFd"/> beside the window's events, so a press wakes it at once.
/// </summary>
public abstract class HostHotkeys : IGlobalHotkeys, IDisposable
{
    private readonly ConcurrentQueue<HotkeyReport> _reports = new();

    /// <summary>A descriptor that becomes readable when something arrives; -1 when there is none to wait on.</summary>
    public abstract int WakeFd { get; }

    /// <summary>Whether the next frame has something to drain.</summary>
    public virtual bool Pending => !_reports.IsEmpty;

    /// <summary>
    /// The portal's GlobalShortcuts where the session is Wayland's (grabs on the X server there only
    /// see keys typed into X windows), else grabs on the X server's root window; none without either.
    /// </summary>
    public static HostHotkeys? Open(PlatformLog log, Func<string, string?> environment, Func<ulong?> windowId, Action<string> post)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (environment("WAYLAND_DISPLAY") is { Length: > 0 })
        {
            return new PortalHotkeys(windowId, post);
        }

        if (environment("DISPLAY") is { Length: > 0 })
        {
            return X11Hotkeys.Open(log);
        }

        log.Write("Hotkeys: neither an X server nor a Wayland session; no global hotkeys");
        return null;
    }

    public abstract void Grab(IReadOnlyList<HotkeyBinding> bindings);

    public void Drain(List<HotkeyReport> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        ReadEvents();
        while (_reports.TryDequeue(out var r))
        {
            into.Add(r);
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);

    /// <summary>Reads what the desktop sent on the scene's thread, for a connection that is read there.</summary>
    protected virtual void ReadEvents()
    {
    }

    protected void Report(HotkeyReport report)
    {
        _reports.Enqueue(report);
        Wake();
    }

    /// <summary>Makes <see cref="WakeFd"/> readable, for reports that come on another thread.</summary>
    protected virtual void Wake()
    {
    }
}
