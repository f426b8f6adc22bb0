using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Hosting.Windowing;

/// <summary>Finds a top-level X window by its title, for tools that want a window id; asks whether a display answers at all, and where the desktop's work area lies.</summary>
internal static partial class X11Windows
{
    private const string Lib = "libX11.so.6";

    /// <summary>
    /// Whether the X server named by DISPLAY accepts a connection, or why not. raylib's window
    /// library crashes the process when it has no display instead of reporting it. The server is
    /// only connected to, not spoken to: opening and closing a display through Xlib just before
    /// the window library opens its own made that fail now and then.
    /// </summary>
    public static bool CanOpenDisplay(out string failure)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            failure = "DISPLAY is not set";
            return false;
        }

        var colon = display.LastIndexOf(':');
        var host = colon < 0 ? "" : display[..colon];
        var number = colon < 0 ? "" : display[(colon + 1)..].Split('.')[0];
        if (colon < 0 || !int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || host.Contains('/', StringComparison.Ordinal))
        {
            // A form this check does not know (a launchd socket path, say): the window library decides.
            failure = "";
            return true;
        }

        var local = host.Length == 0 || host == "unix";
        EndPoint[] endpoints = local
            ? [new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + n), new UnixDomainSocketEndPoint("/tmp/.X11-unix/X" + n)]
            : [new DnsEndPoint(host, 6000 + n)];
        foreach (var endpoint in endpoints)
        {
            try
            {
                using var socket = local
                    ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                    : new Socket(SocketType.Stream, ProtocolType.Tcp);
                using var connecting = new CancellationTokenSource(TimeSpan.FromSeconds(2));
#pragma warning disable RS0030 // At start, before the window exists: the connect is the check, bounded to 2 s, and the main thread has nothing else to do yet.
                socket.ConnectAsync(endpoint, connecting.Token).AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
                failure = "";
                return true;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // The next way in, if any.
            }
        }

        failure = $"the display {display} does not answer";
        return false;
    }

    /// <summary>
    /// The id of the first window titled <paramref name="title"/> (at most two levels below the
    /// root) that belongs to this process, or none. Another copy of the app has a window of the
    /// same title; the window library marks each with its process id (_NET_WM_PID), and a window
    /// without the mark is taken as it is.
    /// </summary>
    public static ulong? FindByTitle(string title)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                var pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: 1);
                return Search(display, XDefaultRootWindow(display), title, 2, pidAtom);
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The desktop's work area (the screen less the panels a window manager keeps clear) from the
    /// root's _NET_WORKAREA, in desktop pixels; none without a window manager that sets it.
    /// </summary>
    public static Taleharp.Platform.Rect? WorkArea()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                var atom = XInternAtom(display, "_NET_WORKAREA", onlyIfExists: 1);
                const ulong cardinal = 6;
                if (atom == 0 || XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
                {
                    return null;
                }

                try
                {
                    // The first desktop's x, y, width, height, each a 32-bit item in a C long.
                    if (format != 32 || items < 4)
                    {
                        return null;
                    }

                    var v = new long[4];
                    for (var i = 0; i < 4; i++)
                    {
                        v[i] = Marshal.ReadInt64(data, i * 8);
                    }

                    return v[2] > 0 && v[3] > 0 ? new Taleharp.Platform.Rect(v[0], v[1], v[2], v[3]) : null;
                }
                finally
                {
                    _ = XFree(data);
                }
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static ulong? Search(IntPtr display, ulong window, string title, int depth, ulong pidAtom)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            var ids = new ulong[count];
            for (var i = 0; i < count; i++)
            {
                ids[i] = (ulong)Marshal.ReadInt64(children, i * 8);
            }

            foreach (var id in ids)
            {
                if (XFetchName(display, id, out var name) != 0 && name != IntPtr.Zero)
                {
                    var text = Marshal.PtrToStringUTF8(name);
                    _ = XFree(name);
                    if (text == title && IsOurs(display, id, pidAtom))
                    {
                        return id;
                    }
                }
            }

            if (depth > 1)
            {
                foreach (var id in ids)
                {
                    if (Search(display, id, title, depth - 1, pidAtom) is { } found)
                    {
                        return found;
                    }
                }
            }

            return null;
        }
        finally
        {
            _ = XFree(children);
        }
    }

    /// <summary>Whether the window's _NET_WM_PID is this process, or it has none.</summary>
    private static bool IsOurs(IntPtr display, ulong window, ulong pidAtom)
    {
        if (pidAtom == 0)
        {
            return true;
        }

        // XA_CARDINAL; a 32-bit item comes back in a C long, 8 bytes on a 64-bit system.
        const ulong cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
        {
            return true;
        }

        try
        {
            return items < 1 || format != 32 || Marshal.ReadInt64(data) == Environment.ProcessId;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(Lib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(Lib)]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XFree(IntPtr data);
}
