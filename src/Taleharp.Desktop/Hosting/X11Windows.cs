/*
 * Talks to Xlib directly and keeps nothing between calls: both public methods check DISPLAY, open
 * a connection of their own and close it again. FindByTitle passes the root window to Search,
 * which calls itself to go down the window tree. A missing library or function becomes an ordinary
 * result, a reason text from CanOpenDisplay and null from FindByTitle.
 */
using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Hosting;

/// <summary>Finds a top-level X window by its title, for tools that want a window id; asks whether a display answers at all.</summary>
internal static partial class X11Windows
{
    private const string Lib = "libX11.so.6";

    /// <summary>
    /// Whether the X display named by DISPLAY can be opened, or why not. raylib's window library
    /// crashes the process when it has none, instead of reporting it.
    /// </summary>
    public static bool CanOpenDisplay(out string failure)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            failure = "DISPLAY is not set";
            return false;
        }

        // The library is bound at the first native call, so a missing libX11 throws here, inside
        // the try, and not at program start.
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                failure = $"the display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer";
                return false;
            }

            _ = XCloseDisplay(display);
            failure = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = $"the X11 library cannot be loaded ({e.Message})";
            return false;
        }
    }

    /// <summary>The id of the first window titled <paramref name="title"/> (at most two levels below the root), or none.</summary>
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
                // Depth 2 covers the children of the root and their children; window managers
                // often wrap a program's window in a frame, which puts the titled one on the
                // second level.
                return Search(display, XDefaultRootWindow(display), title, 2);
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

    private static ulong? Search(IntPtr display, ulong window, string title, int depth)
    {
        // Zero means the query failed, and a null list means the window has no children; neither
        // leaves anything to free.
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            var ids = new ulong[count];
            for (var i = 0; i < count; i++)
            {
                // A window id is a C unsigned long, eight bytes on 64-bit Linux, so the third id
                // (i = 2) is read at byte 16.
                ids[i] = (ulong)Marshal.ReadInt64(children, i * 8);
            }

            // The whole level is compared before going deeper, so a direct child wins over a
            // nested window of the same title.
            foreach (var id in ids)
            {
                if (XFetchName(display, id, out var name) != 0 && name != IntPtr.Zero)
                {
                    var text = Marshal.PtrToStringUTF8(name);
                    // The text is already copied into a managed string, so Xlib's buffer can go
                    // before the comparison, whose early return would otherwise leak it.
                    _ = XFree(name);
                    if (text == title)
                    {
                        return id;
                    }
                }
            }

            if (depth > 1)
            {
                foreach (var id in ids)
                {
                    if (Search(display, id, title, depth - 1) is { } found)
                    {
                        return found;
                    }
                }
            }

            return null;
        }
        finally
        {
            // Runs on the early returns as well; each recursion level frees the list it queried
            // itself.
            _ = XFree(children);
        }
    }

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
