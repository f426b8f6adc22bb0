using System.Globalization;
using Taleharp.Desktop.Hosting.Options;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Windowing;

/// <summary>
/// The size and scale the window opens at on a work area. The scene is never laid out below its
/// minimum size, so the window's least size is that minimum times the scale; a window manager
/// enforces it, and a window it makes larger than the screen has controls out of reach. So the
/// window is never asked to be larger than the work area, and a scale whose least window does not
/// fit is lowered to one that does.
/// </summary>
public sealed record WindowFit(int Width, int Height, float Scale, int MinWidth, int MinHeight, Rect Area, IReadOnlyList<string> Notices)
{
    /// <summary>Room left for a window manager's frame: its borders and its title bar.</summary>
    public const int FrameWidth = 16;
    public const int FrameHeight = 40;

    /// <summary>
    /// Fits the wanted size and scale to the work area (desktop pixels); an empty work area is
    /// taken as unknown and changes nothing but the least size.
    /// </summary>
    public static WindowFit Choose(int width, int height, float scale, Rect workArea)
    {
        var notices = new List<string>();
        var areaW = (int)MathF.Floor(workArea.Width);
        var areaH = (int)MathF.Floor(workArea.Height);
        var known = areaW > 0 && areaH > 0;
        if (known && (Least(WindowSize.MinWidth, scale) > areaW || Least(WindowSize.MinHeight, scale) > areaH))
        {
            // Two decimals, rounded down, so that the least window rounded up still fits.
            var fits = MathF.Floor(MathF.Min((float)areaW / WindowSize.MinWidth, (float)areaH / WindowSize.MinHeight) * 100f) / 100f;
            var lowered = MathF.Max((float)DesktopOptions.MinScale, fits);
            notices.Add($"Scale {Text(scale)} needs a window of {Least(WindowSize.MinWidth, scale)}x{Least(WindowSize.MinHeight, scale)}, more than this screen has ({areaW}x{areaH}): drawn at {Text(lowered)}.");
            scale = lowered;
        }

        var minW = Least(WindowSize.MinWidth, scale);
        var minH = Least(WindowSize.MinHeight, scale);
        var w = Math.Max(width, minW);
        var h = Math.Max(height, minH);
        if (known && (w > areaW || h > areaH))
        {
            var fittedW = Math.Max(minW, Math.Min(w, areaW));
            var fittedH = Math.Max(minH, Math.Min(h, areaH));
            notices.Add($"A window of {width}x{height} does not fit this screen ({areaW}x{areaH}): opened at {fittedW}x{fittedH}.");
            (w, h) = (fittedW, fittedH);
        }

        return new WindowFit(w, h, scale, minW, minH, workArea, notices);
    }

    /// <summary>
    /// The work area of the monitor the window opens on: the one that shows the most of the
    /// remembered placement, else the current one; less the panels the desktop's work area keeps clear
    /// and the frame of a window manager that sets one.
    /// Empty when no monitor is known.
    /// </summary>
    public static Rect WorkAreaOf(IReadOnlyList<Rect> monitors, int current, WindowPlacement? placement, Rect? desktopWorkArea)
    {
        if (monitors.Count == 0)
        {
            return default;
        }

        var monitor = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        if (placement is { } p)
        {
            var window = new Rect(p.X, p.Y, p.Width, p.Height);
            var best = 0f;
            foreach (var m in monitors)
            {
                var seen = window.Intersect(m);
                if (seen.Width * seen.Height > best)
                {
                    (best, monitor) = (seen.Width * seen.Height, m);
                }
            }
        }

        if (desktopWorkArea is { } area && monitor.Intersect(area) is { Width: > 0, Height: > 0 } clear)
        {
            // A window manager that sets a work area also frames its windows; the frame must fit too.
            return new Rect(clear.X, clear.Y, Math.Max(1, clear.Width - FrameWidth), Math.Max(1, clear.Height - FrameHeight));
        }

        return monitor;
    }

    // Less a hair, so that a scale of 1.1 held as 1.10000002 does not ask for one pixel more.
    private static int Least(int logical, float scale) => (int)MathF.Ceiling((logical * scale) - 0.01f);

    private static string Text(float scale) => scale.ToString("0.##", CultureInfo.InvariantCulture);
}
