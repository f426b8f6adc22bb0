using System.Globalization;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Platform;
using Rect = Taleharp.Platform.Rect;

namespace Taleharp.Desktop.Hosting.Windowing;

/// <summary>
/// The window's position (desktop pixels, top-left) and size as it was when the app last closed,
/// kept in the state folder as one line "x y width height".
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>How much of the window's top strip must lie on a monitor for the user to reach it.</summary>
    public const int ReachableWidth = 100;
    public const int ReachableHeight = 40;

    /// <summary>${XDG_STATE_HOME:-~/.local/state}/taleharp/window, beside the log.</summary>
    public static string DefaultPath(Func<string, string?> environment) =>
        Path.Combine(Path.GetDirectoryName(UserFolders.LogFile(environment))!, "window");

    /// <summary>"x y width height"; none when malformed. A size below the window's minimum is raised to it.</summary>
    public static WindowPlacement? Parse(string text)
    {
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var values = new int[4];
        if (parts.Length != 4)
        {
            return null;
        }

        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        if (values[2] <= 0 || values[3] <= 0 || values[2] > 16384 || values[3] > 16384)
        {
            return null;
        }

        return new WindowPlacement(values[0], values[1], Math.Max(WindowSize.MinWidth, values[2]), Math.Max(WindowSize.MinHeight, values[3]));
    }

    /// <summary>The placement kept at the path; none when there is none or it cannot be read, with a log line for the latter.</summary>
    public static WindowPlacement? Load(string path, PlatformLog log)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var text = File.ReadAllText(path);
            if (Parse(text) is { } placement)
            {
                return placement;
            }

            log.Write($"Window placement in {path} is not \"x y width height\"; the window opens at its default size");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Window placement: cannot read {path} ({e.Message}); the window opens at its default size");
            return null;
        }
    }

    /// <summary>Whether enough of the window's top strip lies on one of the monitors (desktop pixels, top-left origin).</summary>
    public bool IsReachable(IEnumerable<Rect> monitors)
    {
        var strip = new Rect(X, Y, Width, Math.Min(Height, ReachableHeight));
        foreach (var m in monitors)
        {
            var seen = strip.Intersect(m);
            if (seen.Width >= Math.Min(ReachableWidth, Width) && seen.Height >= Math.Min(ReachableHeight, Height))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The placement with its size cut to what the largest monitor can show, so that a window
    /// made huge once is not kept and brought back at every start; as it is without monitors.
    /// </summary>
    public WindowPlacement Within(IReadOnlyCollection<Rect> monitors)
    {
        if (monitors.Count == 0)
        {
            return this;
        }

        var w = (int)monitors.Max(m => m.Width);
        var h = (int)monitors.Max(m => m.Height);
        return this with { Width = Math.Min(Width, Math.Max(w, WindowSize.MinWidth)), Height = Math.Min(Height, Math.Max(h, WindowSize.MinHeight)) };
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height}");

    /// <summary>Writes the placement, replacing the file whole; a failure is logged and changes nothing else.</summary>
    /// <param name="folderSync">Flushes the folder after the rename; fsync(2) of it when none is given.</param>
    public void Save(string path, PlatformLog log, Action<string>? folderSync = null)
    {
        try
        {
            if (AtomicFile.Replace(path, ToString() + "\n", folderSync) is { } why)
            {
                log.Write($"Window placement: saved to {path}, but its folder could not be flushed to disk ({why})");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Window placement: cannot write {path} ({e.Message}); the next start opens at the default size");
        }
    }
}
