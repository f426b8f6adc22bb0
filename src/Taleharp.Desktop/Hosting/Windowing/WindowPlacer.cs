using Raylib_cs;
using Taleharp.Platform;
using Rect = Taleharp.Platform.Rect;

namespace Taleharp.Desktop.Hosting.Windowing;

/// <summary>Reads and sets the open window's placement on the desktop through raylib.</summary>
internal static class WindowPlacer
{
    /// <summary>The window's position and size now.</summary>
    public static WindowPlacement Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The monitors' rectangles in desktop pixels.</summary>
    public static List<Rect> Monitors()
    {
        var monitors = new List<Rect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors.Add(new Rect(p.X, p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        return monitors;
    }

    /// <summary>Moves the window to the remembered position, unless no monitor shows enough of it now.</summary>
    public static void MoveTo(WindowPlacement placement, PlatformLog log)
    {
        var monitors = Monitors();
        if (monitors.Count > 0 && !placement.IsReachable(monitors))
        {
            log.Write($"Window position {placement.X},{placement.Y} lies off the monitors; the desktop places the window");
            return;
        }

        Raylib.SetWindowPosition(placement.X, placement.Y);
    }
}
