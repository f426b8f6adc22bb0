using System.Runtime.InteropServices;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Input;

/// <summary>
/// The window's pointer and key events as the X server sends them, read on a connection of our
/// own beside raylib's. raylib keeps only the button state of its last poll, so a press and a
/// release that arrive together were lost; here each one is an event of its own, in order.
/// The pointer is selected through XInput2, which the server delivers before the core events, so
/// raylib's own connection no longer sees the pointer; keys, focus and exposure are selected as
/// core events, which every client that asks receives, so raylib still sees those.
/// </summary>
public sealed partial class X11InputEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const string LibC = "libc";

    private const int KeyPress = 2;
    private const int FocusIn = 9;
    private const int FocusOut = 10;
    private const int Expose = 12;
    private const int GenericEvent = 35;
    private const int XiButtonPress = 4;
    private const int XiButtonRelease = 5;
    private const int XiMotion = 6;
    private const int XiEnter = 7;
    private const int XiLeave = 8;
    private const int XiAllMasterDevices = 1;
    private const long KeyPressMask = 1L << 0;
    private const long ExposureMask = 1L << 15;
    private const long StructureNotifyMask = 1L << 17;
    private const long FocusChangeMask = 1L << 21;

    // An XEvent is a union of 24 longs.
    private const int EventSize = 24 * 8;

    private readonly IntPtr _display;
    private readonly ulong _window;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventSize);
    private bool _disposed;

    private X11InputEvents(IntPtr display, ulong window, int opcode)
    {
        _display = display;
        _window = window;
        _opcode = opcode;
    }

    /// <summary>
    /// Starts reading the events of the window, or none, with a log line saying why, when there is
    /// no window id, no X server or no XInput2 (the host then polls raylib as before).
    /// </summary>
    public static X11InputEvents? Open(ulong? window, PlatformLog log)
    {
        if (window is not { } id)
        {
            log.Write("Window input: the window was not found on the X server; clicks are polled, and a very short one can be missed");
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                log.Write("Window input: no second connection to the X server; clicks are polled, and a very short one can be missed");
                return null;
            }

            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(display);
                log.Write("Window input: the X server has no XInput2; clicks are polled, and a very short one can be missed");
                return null;
            }

            var events = new X11InputEvents(display, id, opcode);
            if (!events.Select())
            {
                events.Dispose();
                log.Write($"Window input: the X server refused the pointer events of window {id}; clicks are polled, and a very short one can be missed");
                return null;
            }

            return events;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write($"Window input: {e.Message}; clicks are polled, and a very short one can be missed");
            return null;
        }
    }

    /// <summary>Adds the events that have arrived to the list, in order; true when anything at all arrived.</summary>
    /// <summary>The X server's time (milliseconds) of the last button event drained; 0 before the first.</summary>
    internal uint LastButtonTime { get; private set; }

    internal bool Drain(List<WindowEvent> into)
    {
        var any = false;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            any = true;
            switch (Marshal.ReadInt32(_event, 0))
            {
                case KeyPress:
                    into.Add(new WindowEvent(WindowEventKind.Key, 0, 0, Key: XLookupKeysym(_event, 0)));
                    break;
                case FocusIn or FocusOut:
                    into.Add(new WindowEvent(WindowEventKind.Focus, 0, 0));
                    break;
                case Expose:
                    into.Add(new WindowEvent(WindowEventKind.Exposed, 0, 0));
                    break;
                case GenericEvent when Marshal.ReadInt32(_event, 32) == _opcode:
                    ReadPointer(into);
                    break;
            }
        }

        return any;
    }

    /// <summary>
    /// Sleeps until an event arrives on this connection, or <paramref name="alsoFd"/> (the
    /// hotkeys' connection) or <paramref name="wakeFd"/> (the remote's wake) can be read, or the time is up.
    /// </summary>
    public void Wait(double seconds, int alsoFd = -1, int wakeFd = -1)
    {
        _ = XFlush(_display);
        if (XPending(_display) > 0)
        {
            return;
        }

        WaitOn(seconds, XConnectionNumber(_display), alsoFd, wakeFd);
    }

    /// <summary>Sleeps until one of the descriptors (a negative one counts as none) can be read or the time is up.</summary>
    internal static void WaitOn(double seconds, int fd, int alsoFd = -1, int wakeFd = -1)
    {
        Span<PollFd> fds = stackalloc PollFd[3];
        var count = 0;
        foreach (var f in new[] { fd, alsoFd, wakeFd })
        {
            if (f >= 0)
            {
                fds[count++] = new PollFd { Fd = f, Events = 1 };
            }
        }

        _ = Poll(ref fds[0], (uint)count, (int)Math.Ceiling(Math.Max(0, seconds) * 1000));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _ = XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    /// <summary>Asks for the events; false when the server refused the pointer's.</summary>
    private unsafe bool Select()
    {
        var bits = stackalloc byte[4];
        foreach (var type in new[] { XiButtonPress, XiButtonRelease, XiMotion, XiEnter, XiLeave })
        {
            bits[type >> 3] |= (byte)(1 << (type & 7));
        }

        // The server may refuse (a window that is gone, a server that grants a window's button
        // presses to one client only). Xlib's own handler would end the process on that error, so
        // a handler that ignores errors stands in while the requests are made; whether they took
        // effect is then asked of the server.
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = (IntPtr)bits };
            _ = XISelectEvents(_display, _window, ref mask, 1);
            _ = XSelectInput(_display, _window, KeyPressMask | FocusChangeMask | StructureNotifyMask | ExposureMask);
            _ = XSync(_display, 0);
            return SelectedButtonPresses();
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }
    }

    private unsafe bool SelectedButtonPresses()
    {
        var masks = XIGetSelectedEvents(_display, _window, out var count);
        if (masks == IntPtr.Zero)
        {
            return false;
        }

        try
        {
            var each = (XIEventMask*)masks;
            for (var i = 0; i < count; i++)
            {
                if (each[i].DeviceId == XiAllMasterDevices && each[i].MaskLength > 0 && (((byte*)each[i].Mask)[0] & (1 << XiButtonPress)) != 0)
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            _ = XFree(masks);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private void ReadPointer(List<WindowEvent> into)
    {
        if (XGetEventData(_display, _event) == 0)
        {
            return;
        }

        try
        {
            var type = Marshal.ReadInt32(_event, 36);
            var data = Marshal.ReadIntPtr(_event, 48);

            // XIDeviceEvent and XIEnterEvent share these offsets: detail, then event_x and event_y.
            var detail = Marshal.ReadInt32(data, 56);
            var x = (float)BitConverter.Int64BitsToDouble(Marshal.ReadInt64(data, 104));
            var y = (float)BitConverter.Int64BitsToDouble(Marshal.ReadInt64(data, 112));
            if (type is XiButtonPress or XiButtonRelease)
            {
                // XIDeviceEvent.time, a 64-bit Time holding the server's 32-bit milliseconds.
                LastButtonTime = (uint)Marshal.ReadInt64(data, 40);
            }

            switch (type)
            {
                case XiButtonPress when detail is 4 or 5:
                    into.Add(new WindowEvent(WindowEventKind.Wheel, x, y, Steps: detail == 4 ? 1 : -1));
                    break;
                case XiButtonPress when detail is >= 1 and <= 3:
                    into.Add(new WindowEvent(WindowEventKind.Press, x, y, Button: detail));
                    break;
                case XiButtonRelease when detail is >= 1 and <= 3:
                    into.Add(new WindowEvent(WindowEventKind.Release, x, y, Button: detail));
                    break;
                case XiMotion or XiEnter:
                    into.Add(new WindowEvent(WindowEventKind.Move, x, y));
                    break;
                case XiLeave:
                    into.Add(new WindowEvent(WindowEventKind.Leave, x, y));
                    break;
            }
        }
        finally
        {
            XFreeEventData(_display, _event);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XSelectInput(IntPtr display, ulong window, long mask);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport(X11)]
    private static partial ulong XLookupKeysym(IntPtr keyEvent, int index);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static unsafe partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Xi)]
    private static partial IntPtr XIGetSelectedEvents(IntPtr display, ulong window, out int count);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);

    [LibraryImport(LibC, EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(ref PollFd fds, nuint count, int timeout);
}
