using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Taleharp.Android;
using Taleharp.Desktop.Rendering;
using Taleharp.Platform;
using Rect = Taleharp.Platform.Rect;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// One iteration: window size, input to the pointer (y flipped to the bottom-left origin), the
/// scene's frame, the Android pump, focus changes, layout, drawing when something changed. Runs at
/// 60 frames a second while something moves or the user acts, at 10 while idle. Between frames the
/// window's events are polled every few milliseconds, and any input starts the next frame at once.
/// </summary>
public sealed class FrameLoop(Scene scene, WindowScreen screen, EmulatedAndroidRuntime android, DesktopAudio audio, LogRelay relay, SceneRenderer renderer, FontCache fonts, UiTreeWriter? tree, PlatformLog log)
{
    private const double ActiveFrame = 1.0 / 60.0;
    private const double IdleFrame = 1.0 / 10.0;
    private const double InputGrace = 0.6;
    // A window uncovered by another is not always redrawn by the desktop; draw again now and then.
    private const double RedrawEvery = 5.0;

    // raylib keeps only the button state of the last poll: a press and its release that fall
    // between two polls are lost. Polling this often keeps even a quick click of a mouse.
    private const double PollEvery = 0.008;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Vector2 _pointer = new(float.NaN, float.NaN);
    private bool _pointerInside;
    private bool _everFocused;
    private bool _focused = true;
    private int _drawnHash;
    private int _treeHash;
    private double _lastDraw = double.NegativeInfinity;
    private double _lastInput;
    private bool _firstFrameDone;

    // Whether raylib has polled the window since the last Step read the input.
    private bool _polled;
    private Vector2 _rawPointer;
    private readonly bool _stats = Environment.GetEnvironmentVariable("TALEHARP_FRAME_STATS") is { Length: > 0 };
    private double _statsSince;
    private long _statsRun;
    private long _statsDrawn;
    private double _statsBusy;
    private double _statsDraw;

    public long FramesRun { get; private set; }

    public long FramesDrawn { get; private set; }

    public void Run(Func<bool> shouldStop, double? exitAfter)
    {
        var last = _clock.Elapsed.TotalSeconds;
        while (!shouldStop() && !(exitAfter is { } limit && _clock.Elapsed.TotalSeconds >= limit))
        {
            var start = _clock.Elapsed.TotalSeconds;
            var dt = Math.Clamp(start - last, 0.0, 0.25);
            last = start;
            if (!_polled)
            {
                Raylib.PollInputEvents();
            }

            _polled = false;
            var busy = Step(dt, start);
            if (_stats)
            {
                Stats(start, busy);
            }

            WaitForInput(start + (busy ? ActiveFrame : IdleFrame));
        }
    }

    /// <summary>
    /// Sleeps until the deadline, polling the window's events, and returns early on input. While
    /// the pointer is elsewhere no click can reach the window, and one poll a frame is enough.
    /// </summary>
    private void WaitForInput(double deadline)
    {
        while (!(_polled && InputWaiting()))
        {
            var rest = deadline - _clock.Elapsed.TotalSeconds;
            if (rest <= 0.0005)
            {
                return;
            }

            var slice = _pointerInside || Raylib.IsCursorOnScreen() || scene.Pointer.IsPressed ? Math.Min(rest, PollEvery) : rest;
            Thread.Sleep(TimeSpan.FromSeconds(slice));
            Raylib.PollInputEvents();
            _polled = true;
        }
    }

    /// <summary>What the last poll brought that the next frame must see before the following poll drops it.</summary>
    private bool InputWaiting() =>
        Raylib.IsMouseButtonPressed(MouseButton.Left)
        || Raylib.IsMouseButtonReleased(MouseButton.Left)
        || Raylib.GetMouseWheelMove() != 0
        || (Raylib.GetMousePosition() != _rawPointer && Raylib.IsCursorOnScreen())
        || Raylib.GetScreenWidth() != screen.Width
        || Raylib.GetScreenHeight() != screen.Height
        || FocusNow() != _focused
        || Raylib.WindowShouldClose();

    /// <summary>With TALEHARP_FRAME_STATS set: every ten seconds, how many frames ran and were drawn and their cost.</summary>
    private void Stats(double start, bool busy)
    {
        _statsBusy += _clock.Elapsed.TotalSeconds - start;
        if (start - _statsSince < 10)
        {
            return;
        }

        var seconds = start - _statsSince;
        var run = Math.Max(1, FramesRun - _statsRun);
        var drawn = Math.Max(1, FramesDrawn - _statsDrawn);
        log.Write($"Frames: {FramesRun - _statsRun} run and {FramesDrawn - _statsDrawn} drawn in {seconds:0.0} s; {(_statsBusy - _statsDraw) * 1000 / run:0.00} ms a frame without drawing, {_statsDraw * 1000 / drawn:0.0} ms a drawing; {(busy ? "active" : "idle")}");
        _statsSince = start;
        _statsRun = FramesRun;
        _statsDrawn = FramesDrawn;
        _statsBusy = 0;
        _statsDraw = 0;
    }

    /// <summary>Draws a frame and writes it as a PNG.</summary>
    public void Screenshot(string path)
    {
        Raylib.BeginDrawing();
        renderer.Draw(scene.Root, screen.Width, screen.Height);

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

    private bool Step(double dt, double now)
    {
        var resized = false;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w != screen.Width || h != screen.Height)
        {
            screen.Resize(w, h);
            resized = true;
        }

        scene.ApplyLayout();
        var acted = Input(h);
        if (acted)
        {
            _lastInput = now;
        }

        var focusNow = FocusNow();
        scene.RunFrame(dt);
        android.Pump();
        audio.FlushLog(log);
        relay.Flush(log);

        // Delivered after the frame, so the positions the channels recorded are this frame's.
        if (focusNow != _focused)
        {
            _focused = focusNow;
            log.Write(focusNow ? "Window focused" : "Window lost focus");
            scene.SetFocus(focusNow);
            scene.SetPaused(!focusNow);
            resized = true;
        }

        scene.ApplyLayout();
        FramesRun++;

        var window = new Rect(0, 0, screen.Width, screen.Height);
        var hash = VisualHash.Compute(scene.Root, window);
        var refreshFonts = fonts.Refresh();
        if (hash != _drawnHash || resized || refreshFonts || now - _lastDraw >= RedrawEvery)
        {
            var drawStart = _clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            renderer.Draw(scene.Root, screen.Width, screen.Height);
            Raylib.EndDrawing();

            // EndDrawing polls the window's events too.
            _polled = true;
            _statsDraw += _clock.Elapsed.TotalSeconds - drawStart;
            _drawnHash = hash;
            _lastDraw = now;
            FramesDrawn++;
            if (!_firstFrameDone)
            {
                _firstFrameDone = true;
                var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
                log.Write($"First frame drawn {(DateTime.UtcNow - started).TotalMilliseconds:0} ms after the process started");
            }
        }

        if (tree is not null && hash != _treeHash)
        {
            tree.Update(scene.Root, screen.Width, screen.Height);
            _treeHash = hash;
        }

        return acted || scene.Tweener.ActiveCount > 0 || scene.Pointer.IsPressed || now - _lastInput < InputGrace;
    }

    private bool Input(int height)
    {
        var acted = false;
        var m = Raylib.GetMousePosition();
        _rawPointer = m;
        var p = new Vector2(m.X, height - m.Y);
        var inside = Raylib.IsCursorOnScreen();
        var pointer = scene.Pointer;
        if (p != _pointer && (inside || pointer.IsPressed))
        {
            _pointer = p;
            pointer.MoveTo(p);
            acted = true;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            pointer.Press(p);
            acted = true;
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            pointer.Release(p);
            acted = true;
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            pointer.Wheel(p, wheel);
            acted = true;
        }

        if (_pointerInside && !inside && !pointer.IsPressed)
        {
            pointer.Leave();
            _pointer = new Vector2(float.NaN, float.NaN);
            acted = true;
        }

        _pointerInside = inside;
        return acted;
    }

    /// <summary>
    /// The window counts as focused until the desktop has focused it once: a bare X server may
    /// never give it focus, and the sound must not be held for that.
    /// </summary>
    private bool FocusNow()
    {
        var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused)
        {
            _everFocused = true;
        }

        return focused || !_everFocused;
    }
}
