using System.Runtime.InteropServices;
using Taleharp.Platform;

namespace Taleharp.Desktop.Input.GlobalHotkeys;

/// <summary>
/// Global hotkeys grabbed on the X server's root window (XGrabKey) through a connection of their
/// own, read on the scene's thread. Each chord is grabbed also with CapsLock and NumLock held,
/// so those locks do not stop it. A chord another client holds already comes back from the
/// server as an error, which is caught and said as a refusal, not Xlib's exit.
/// </summary>
public sealed partial class X11Hotkeys : HostHotkeys
{
    private const string X11 = "libX11.so.6";
    private const int KeyPressType = 2;
    private const int GrabModeAsync = 1;
    private const byte BadAccess = 10;
    private const uint ShiftMask = 1;
    private const uint LockMask = 2;
    private const uint ControlMask = 4;
    private const uint Mod1Mask = 8;
    private const uint Mod4Mask = 64;
    private const ulong NumLockKeysym = 0xff7f;

    // An XEvent is a union of 24 longs.
    private const int EventSize = 24 * 8;

    // Xlib's error handler is one for the process and is ours only while a grab is synced; Xlib
    // calls it on the thread that syncs, so the error it saw belongs to that thread alone.
    [ThreadStatic]
    private static byte t_error;

    private readonly IntPtr _display;
    private readonly ulong _root;
    private readonly uint _numLock;
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventSize);
    private readonly List<Grabbed> _grabbed = [];
    private readonly PlatformLog _log;
    private bool _disposed;

    private X11Hotkeys(IntPtr display, PlatformLog log)
    {
        _display = display;
        _log = log;
        _root = XDefaultRootWindow(display);
        _numLock = NumLockMask(display);
    }

    public override int WakeFd => XConnectionNumber(_display);

    public override bool Pending => base.Pending || XPending(_display) > 0;

    /// <summary>A connection of its own to the X server, or none with a log line saying why.</summary>
    public static X11Hotkeys? Open(PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                log.Write("Hotkeys: no connection to the X server; no global hotkeys");
                return null;
            }

            return new X11Hotkeys(display, log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write($"Hotkeys: {e.Message}; no global hotkeys");
            return null;
        }
    }

    /// <summary>The keysym name X knows a chord's key by: letters in lower case, the space bar as "space".</summary>
    internal static string KeysymName(string key) => key switch
    {
        "Space" => "space",
        "PageUp" => "Prior",
        "PageDown" => "Next",
        "Enter" => "Return",
        "Backspace" => "BackSpace",
        { Length: 1 } => key.ToLowerInvariant(),
        _ => key,
    };

    public override unsafe void Grab(IReadOnlyList<HotkeyBinding> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        foreach (var g in _grabbed)
        {
            foreach (var locks in LockVariants())
            {
                _ = XUngrabKey(_display, g.Keycode, g.Modifiers | locks, _root);
            }
        }

        _grabbed.Clear();
        var previous = XSetErrorHandler(&RecordError);
        try
        {
            foreach (var b in bindings)
            {
                var keysym = XStringToKeysym(KeysymName(b.Chord.Key));
                uint keycode = keysym == 0 ? 0u : XKeysymToKeycode(_display, keysym);
                if (keycode == 0)
                {
                    Report(new HotkeyReport(b.Action, HotkeyReportKind.Refused, $"this keyboard has no {b.Chord.Key} key"));
                    continue;
                }

                var modifiers = Mask(b.Chord.Modifiers);
                if (_grabbed.Exists(g => g.Keycode == keycode && g.Modifiers == modifiers))
                {
                    Report(new HotkeyReport(b.Action, HotkeyReportKind.Refused, "another hotkey of Taleharp has the same keys"));
                    continue;
                }

                t_error = 0;
                foreach (var locks in LockVariants())
                {
                    _ = XGrabKey(_display, keycode, modifiers | locks, _root, 0, GrabModeAsync, GrabModeAsync);
                }

                _ = XSync(_display, 0);
                if (t_error != 0)
                {
                    // Whatever part of it was granted goes back, so another client keeps its keys whole.
                    foreach (var locks in LockVariants())
                    {
                        _ = XUngrabKey(_display, keycode, modifiers | locks, _root);
                    }

                    _ = XSync(_display, 0);
                    Report(new HotkeyReport(b.Action, HotkeyReportKind.Refused, t_error == BadAccess ? "another application holds these keys" : $"the X server refused them (error {t_error})"));
                    continue;
                }

                _grabbed.Add(new Grabbed(keycode, modifiers, b.Action));
                Report(new HotkeyReport(b.Action, HotkeyReportKind.Grabbed));
            }
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }

        _log.Write($"Hotkeys: {_grabbed.Count} of {bindings.Count} grabbed on the X server");
    }

    protected override void ReadEvents()
    {
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != KeyPressType)
            {
                continue;
            }

            // XKeyEvent: state and keycode follow the root coordinates.
            var state = (uint)Marshal.ReadInt32(_event, 80) & (ShiftMask | ControlMask | Mod1Mask | Mod4Mask);
            var keycode = (uint)Marshal.ReadInt32(_event, 84);
            if (_grabbed.Find(g => g.Keycode == keycode && g.Modifiers == state) is { } hit)
            {
                Report(new HotkeyReport(hit.Action, HotkeyReportKind.Pressed));
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _ = XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    private static uint Mask(HotkeyModifiers m) =>
        ((m & HotkeyModifiers.Shift) != 0 ? ShiftMask : 0)
        | ((m & HotkeyModifiers.Ctrl) != 0 ? ControlMask : 0)
        | ((m & HotkeyModifiers.Alt) != 0 ? Mod1Mask : 0)
        | ((m & HotkeyModifiers.Super) != 0 ? Mod4Mask : 0);

    /// <summary>The modifier bit NumLock sets on this server; 0 when no modifier carries it.</summary>
    private static uint NumLockMask(IntPtr display)
    {
        var keycode = XKeysymToKeycode(display, NumLockKeysym);
        var map = XGetModifierMapping(display);
        if (map == IntPtr.Zero || keycode == 0)
        {
            return 0;
        }

        try
        {
            // XModifierKeymap: max_keypermod, then the 8 modifiers' keycodes, that many each.
            var perModifier = Marshal.ReadInt32(map, 0);
            var codes = Marshal.ReadIntPtr(map, 8);
            for (var m = 0; m < 8; m++)
            {
                for (var k = 0; k < perModifier; k++)
                {
                    if (Marshal.ReadByte(codes, (m * perModifier) + k) == keycode)
                    {
                        return 1u << m;
                    }
                }
            }

            return 0;
        }
        finally
        {
            _ = XFreeModifiermap(map);
        }
    }

    [UnmanagedCallersOnly]
    private static int RecordError(IntPtr display, IntPtr error)
    {
        // XErrorEvent: type, display, resource id, serial, then the error code.
        t_error = Marshal.ReadByte(error, 32);
        return 0;
    }

    private uint[] LockVariants() => _numLock == 0 ? [0, LockMask] : [0, LockMask, _numLock, _numLock | LockMask];

    private sealed record Grabbed(uint Keycode, uint Modifiers, HotkeyAction Action);

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XStringToKeysym(string name);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport(X11)]
    private static partial int XGrabKey(IntPtr display, uint keycode, uint modifiers, ulong window, int ownerEvents, int pointerMode, int keyboardMode);

    [LibraryImport(X11)]
    private static partial int XUngrabKey(IntPtr display, uint keycode, uint modifiers, ulong window);

    [LibraryImport(X11)]
    private static partial IntPtr XGetModifierMapping(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFreeModifiermap(IntPtr map);

    [LibraryImport(X11)]
    private static unsafe partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}
