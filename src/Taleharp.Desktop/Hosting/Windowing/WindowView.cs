using System.Diagnostics;
using Raylib_cs;
using Taleharp.Desktop.Rendering;
using Taleharp.Platform;
using Taleharp.Ui;
using Rect = Taleharp.Platform.Rect;

namespace Taleharp.Desktop.Hosting.Windowing;

/// <summary>
/// The window side of a frame: its size as the screen, the drawing of the scene when something
/// changed, the --ui-tree file and the screenshot.
/// </summary>
public sealed class WindowView(WindowScreen screen, SceneRenderer renderer, FontCache fonts, UiTreeWriter? tree, PlatformLog log)
{
    private int _drawnHash;
    private int _treeHash;
    private double _lastDraw = double.NegativeInfinity;
    private bool _firstFrameDone;

    /// <summary>Gives the screen the window's size; true when it changed.</summary>
    public bool TrackSize()
    {
        if (!SizeChanged())
        {
            return false;
        }

        screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return true;
    }

    /// <summary>Whether the window's size differs from the screen's since the last <see cref="TrackSize"/>.</summary>
    public bool SizeChanged() => Raylib.GetScreenWidth() != screen.PixelWidth || Raylib.GetScreenHeight() != screen.PixelHeight;

    /// <summary>
    /// Seconds after which an unchanged scene is drawn again. Without the X server's exposure events
    /// a window uncovered by another is not always redrawn by the desktop, so it is drawn now and
    /// then; with them (<see cref="double.PositiveInfinity"/>) only when it changed or was uncovered.
    /// </summary>
    public double RedrawEvery { get; set; } = 5.0;

    /// <summary>Window pixels per scene pixel.</summary>
    public float UiScale => screen.UiScale;

    /// <summary>
    /// Draws the scene when it looks different from the last drawing, when <paramref name="force"/>
    /// says so, or when the last drawing is old; rewrites the tree file when the scene looks
    /// different from the one written. Returns how long the drawing took (which polls the window's
    /// events too), or none when it did not draw.
    /// </summary>
    public TimeSpan? Present(UiNode root, double now, bool force)
    {
        var hash = VisualHash.Compute(root, new Rect(0, 0, screen.Width, screen.Height));
        var refreshFonts = fonts.Refresh();
        TimeSpan? drawing = null;
        if (hash != _drawnHash || force || refreshFonts || now - _lastDraw >= RedrawEvery)
        {
            var drawStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer.Draw(root, screen.PixelWidth, screen.PixelHeight, screen.UiScale);
            Raylib.EndDrawing();
            drawing = Stopwatch.GetElapsedTime(drawStart);
            _drawnHash = hash;
            _lastDraw = now;
            if (!_firstFrameDone)
            {
                _firstFrameDone = true;
                var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
                log.Write($"First frame drawn {(DateTime.UtcNow - started).TotalMilliseconds:0} ms after the process started");
            }
        }

        if (tree is not null && hash != _treeHash)
        {
            tree.Update(root, screen.PixelWidth, screen.PixelHeight, screen.UiScale);
            _treeHash = hash;
        }

        return drawing;
    }

    /// <summary>Draws a frame and writes it as a PNG.</summary>
    public void Screenshot(UiNode root, string path)
    {
        Raylib.BeginDrawing();
        renderer.Draw(root, screen.PixelWidth, screen.PixelHeight, screen.UiScale);

        // raylib batches its drawing until the frame ends; the pixels must be there to be read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (!Raylib.ExportImage(image, path))
            {
                log.Write($"Screenshot: could not write {path}");
            }
            else
            {
                log.Write($"Screenshot: {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
