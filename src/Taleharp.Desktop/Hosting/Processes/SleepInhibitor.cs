using System.Globalization;
using Taleharp.Desktop.Hosting.Logging;
using Tmds.DBus.Protocol;

namespace Taleharp.Desktop.Hosting.Processes;

/// <summary>
/// Keeps the display awake while the sound room asks for it, by the first way this desktop has:
/// the session bus's org.freedesktop.ScreenSaver (held as long as our bus connection lives),
/// logind's idle inhibitor (systemd-inhibit, held by a child that ends with this process), or
/// xdg-screensaver for the app's window. The asking runs off the main thread, so a slow bus
/// cannot delay a frame; its one log line, saying which way or that there is none, goes to the
/// main thread through the relay.
/// </summary>
public sealed class SleepInhibitor(LogRelay relay, Func<ulong?> windowId) : IDisposable
{
    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(5);

    private readonly Lock _gate = new();
    private int _generation;
    private DBusConnection? _bus;
    private uint _cookie;
    private readonly ProcessRunner _processes = new(relay);
    private RunningProcess? _holder;
    private ulong? _suspendedWindow;
    private bool _reportedMissing;
    private Task _asking = Task.CompletedTask;

    public bool IsActive { get; private set; }

    /// <summary>How the display is kept awake now: "org.freedesktop.ScreenSaver", "systemd-inhibit", "xdg-screensaver" or none.</summary>
    public string? Method { get; private set; }

    public void Inhibit()
    {
        if (IsActive)
        {
            return;
        }

        IsActive = true;
        int generation;
        lock (_gate)
        {
            generation = ++_generation;
        }

        var window = windowId();
#pragma warning disable RS0030 // The asking starts helper programs and connects to the bus before its first wait; none of that may cost a frame.
        _asking = Task.Run(() => AskAsync(generation, window));
#pragma warning restore RS0030
    }

    public void Release()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        lock (_gate)
        {
            _generation++;
            Method = null;
            ReleaseHeld();
        }
    }

    public void Dispose()
    {
        Release();
#pragma warning disable RS0030 // At close only, and bounded: an ask still under way gets a second to see its generation is gone and let go of what it took.
        _asking.Wait(TimeSpan.FromSeconds(1));
#pragma warning restore RS0030
    }

    internal static string? FindOnPath(string program)
    {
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

    private async Task AskAsync(int generation, ulong? window)
    {
        var why = new List<string>();
        if (await TryScreenSaverAsync(generation, why) || TryLogind(generation, why) || await TryXdgScreensaverAsync(generation, window, why))
        {
            return;
        }

        lock (_gate)
        {
            if (generation == _generation && !_reportedMissing)
            {
                _reportedMissing = true;
                relay.Post("Screen sleep: no way to keep the display awake (" + string.Join("; ", why) + "); the display may go to sleep");
            }
        }
    }

    private async Task<bool> TryScreenSaverAsync(int generation, List<string> why)
    {
        if (DBusAddress.Session is not { Length: > 0 } address)
        {
            why.Add("no D-Bus session bus");
            return false;
        }

        var bus = new DBusConnection(address);
        try
        {
            using var timeout = new CancellationTokenSource(AskTimeout);
            await bus.ConnectAsync().AsTask().WaitAsync(timeout.Token);
            var cookie = await bus.CallMethodAsync(InhibitCall(bus), static (m, _) => m.GetBodyReader().ReadUInt32()).WaitAsync(timeout.Token);
            lock (_gate)
            {
                if (generation != _generation)
                {
                    bus.Dispose();
                    return true;
                }

                _bus = bus;
                _cookie = cookie;
            }

            Held(generation, "org.freedesktop.ScreenSaver");
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or OperationCanceledException or TimeoutException or System.Net.Sockets.SocketException)
        {
            bus.Dispose();
            why.Add("org.freedesktop.ScreenSaver: " + (e is DBusErrorReplyException reply ? reply.ErrorName : e.Message));
            return false;
        }
    }

    private static MessageBuffer InhibitCall(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.ScreenSaver", "/org/freedesktop/ScreenSaver", "org.freedesktop.ScreenSaver", "Inhibit", "ss");
        writer.WriteString("Taleharp");
        writer.WriteString("Sound room open");
        return writer.CreateMessage();
    }

    private static MessageBuffer UnInhibitCall(DBusConnection bus, uint cookie)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.ScreenSaver", "/org/freedesktop/ScreenSaver", "org.freedesktop.ScreenSaver", "UnInhibit", "u");
        writer.WriteUInt32(cookie);
        return writer.CreateMessage();
    }

    private bool TryLogind(int generation, List<string> why)
    {
        if (!Directory.Exists("/run/systemd/system") || FindOnPath("systemd-inhibit") is not { } inhibit)
        {
            why.Add("no logind");
            return false;
        }

        string[] args = ["--what=idle", "--who=Taleharp", "--why=Sound room open", "--mode=block",
            "tail", "--pid=" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "-f", "/dev/null"];
        if (_processes.TryStart(inhibit, args, out var failure) is not { } holder)
        {
            why.Add(failure);
            return false;
        }

        // A refused lock ends the holder at once; give it a moment to show that.
        if (holder.WaitForExit(TimeSpan.FromMilliseconds(300)))
        {
            why.Add($"systemd-inhibit exited with {holder.ExitCode}");
            holder.Dispose();
            return false;
        }

        lock (_gate)
        {
            if (generation != _generation)
            {
                Kill(holder);
                return true;
            }

            _holder = holder;
        }

        Held(generation, "systemd-inhibit");
        return true;
    }

    private async Task<bool> TryXdgScreensaverAsync(int generation, ulong? window, List<string> why)
    {
        if (FindOnPath("xdg-screensaver") is not { } screensaver)
        {
            why.Add("no xdg-screensaver");
            return false;
        }

        if (window is not { } id)
        {
            why.Add("xdg-screensaver: the window's X id is unknown");
            return false;
        }

        // Waits for the end of its output too, so every complaint is in. One that hangs is let be:
        // killed halfway, it could leave the screen saver switched off with nothing to restore it.
        var result = await _processes.RunAsync(screensaver, ["suspend", WindowArg(id)], AskTimeout, killOnTimeout: false);
        if (result.Failure is { } failure)
        {
            why.Add(failure);
        }

        // With a tool it needs missing (xset, say) the script complains and still exits with 0.
        if (result.Outcome != ProcessOutcome.Exited || result.ExitCode != 0 || result.FirstErrorLine is not null)
        {
            why.Add(result.Outcome != ProcessOutcome.Exited ? "xdg-screensaver did not answer"
                : result.FirstErrorLine is { } first ? "xdg-screensaver: " + first
                : $"xdg-screensaver exited with {result.ExitCode}");
            return false;
        }

        lock (_gate)
        {
            _suspendedWindow = id;
            if (generation != _generation)
            {
                ReleaseHeld();
                return true;
            }
        }

        Held(generation, "xdg-screensaver");
        return true;
    }

    private void Held(int generation, string method)
    {
        lock (_gate)
        {
            if (generation == _generation)
            {
                Method = method;
                relay.Post($"Screen sleep: kept awake through {method}");
            }
        }
    }

    /// <summary>Lets go of whatever holds the display awake; called under the gate.</summary>
    private void ReleaseHeld()
    {
        if (_bus is { } bus)
        {
            _bus = null;
            var cookie = _cookie;

            // Closing the connection ends the inhibit as well; the explicit call is only polite.
#pragma warning disable RS0030 // Called under the gate, often on the main thread: the polite call and the bus's close are left to the pool, bounded by the timeout.
            _ = Task.Run(async () =>
#pragma warning restore RS0030
            {
                try
                {
                    await bus.CallMethodAsync(UnInhibitCall(bus, cookie)).WaitAsync(AskTimeout);
                }
                catch (Exception e) when (e is DBusExceptionBase or IOException or TimeoutException or OperationCanceledException)
                {
                    // The bus is gone; so is the inhibit.
                }
                finally
                {
                    bus.Dispose();
                }
            });
        }

        if (_holder is { } holder)
        {
            _holder = null;
            Kill(holder);
        }

        if (_suspendedWindow is { } id && FindOnPath("xdg-screensaver") is { } screensaver)
        {
            _suspendedWindow = null;
            _ = _processes.RunAsync(screensaver, ["resume", WindowArg(id)], AskTimeout, killOnTimeout: false);
        }
    }

    private static string WindowArg(ulong id) => "0x" + id.ToString("x", CultureInfo.InvariantCulture);

    private static void Kill(RunningProcess holder)
    {
        holder.Kill();
        holder.Dispose();
    }
}
