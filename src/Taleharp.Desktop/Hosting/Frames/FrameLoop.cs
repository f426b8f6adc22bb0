using System.Diagnostics;
using Raylib_cs;
using Taleharp.Desktop.Hosting.Input;
using Taleharp.Desktop.Hosting.Timings;
using Taleharp.Desktop.Hosting.Windowing;
using Taleharp.Desktop.Input.GlobalHotkeys;
using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Desktop.Hosting.Frames;

/// <summary>
/// One iteration: window size, input to the pointer, the scene's frame, the host's pump, focus
/// changes, layout, drawing when something changed or the window was uncovered. Runs at 60 frames a second while something
/// moves or the user acts, at 4 while idle. Between frames it sleeps until the X server sends an
/// event, and any input starts the next frame at once. Without the X server's events it polls
/// raylib every few milliseconds instead, and idles at 10 frames a second.
/// </summary>
public sealed class FrameLoop(Scene scene, WindowView window, HostPump pump, PlatformLog log, X11InputEvents? events = null, TapTimings? timings = null, HostHotkeys? hotkeys = null, FrameWake? wake = null)
{
    private const double ActiveFrame = 1.0 / 60.0;
    private const double IdleFrame = 1.0 / 4.0;
    private const double PolledIdleFrame = 1.0 / 10.0;
    private const double InputGrace = 0.6;

    // raylib keeps only the button state of the last poll: a press and its release that fall
    // between two polls are lost. Polling this often keeps most quick clicks of a mouse.
    private const double PollEvery = 0.008;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly WindowInput _input = new(scene, events, window.UiScale);
    private readonly KeyboardFeed _keys = new(scene);
    private readonly FrameStats? _stats = Environment.GetEnvironmentVariable("TALEHARP_FRAME_STATS") is { Length: > 0 } ? new FrameStats(log) : null;
    private double _lastInput;
    private bool _handCursor;

    // Whether raylib has polled the window since the last Step read the input.
    private bool _polled;

    public long FramesRun { get; private set; }

    public long FramesDrawn { get; private set; }

    public void Run(Func<bool> shouldStop, double? exitAfter)
    {
        // An idle window's drawing is llvmpipe's biggest cost; the X server says when it is needed.
        if (_input.EventDriven)
        {
            window.RedrawEvery = double.PositiveInfinity;
        }

        var last = Now;
        while (!shouldStop() && !(exitAfter is { } limit && Now >= limit))
        {
            var start = Now;
            var dt = Math.Clamp(start - last, 0.0, 0.25);
            last = start;
            if (!_polled)
            {
                Raylib.PollInputEvents();
            }

            _polled = false;
            var stamp = Stopwatch.GetTimestamp();
            timings?.FrameStarted(stamp);
            var busy = Step(dt, start);
            _stats?.Frame(start, Now - start, busy, FramesRun, FramesDrawn);
            timings?.FrameDone(stamp);
            WaitForInput(start + Math.Min(busy ? ActiveFrame : _input.EventDriven ? IdleFrame : PolledIdleFrame, scene.NextFrameWanted));
        }
    }

    /// <summary>Draws a frame and writes it as a PNG.</summary>
    public void Screenshot(string path) => window.Screenshot(scene.Root, path);

    private double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Sleeps until the deadline and returns early on input. With the X server's events it wakes
    /// when one arrives and then lets raylib read its own; otherwise it polls raylib, often while
    /// the pointer is over the window and once a frame while no click can reach it.
    /// </summary>
    private void WaitForInput(double deadline)
    {
        // Work posted from another thread (the remote) starts the next frame at once.
        if (wake?.Drain() == true)
        {
            return;
        }

        if (_input.Collect())
        {
            timings?.InputRead(events?.LastButtonTime ?? 0);
        }

        // A global hotkey pressed in another window starts the next frame at once, as input does.
        while (!(_polled && (_keys.Collect() || _input.Waiting() || window.SizeChanged())) && hotkeys?.Pending != true)
        {
            var rest = deadline - Now;
            if (rest <= 0.0005)
            {
                return;
            }

            _input.Wait(_input.EventDriven || !_input.PointerNear ? rest : Math.Min(rest, PollEvery), hotkeys?.WakeFd ?? -1, wake?.Fd ?? -1);
            Raylib.PollInputEvents();
            _polled = true;
            if (_input.Collect())
            {
                timings?.InputRead(events?.LastButtonTime ?? 0);
            }

            if (wake?.Drain() == true)
            {
                return;
            }
        }
    }

    /// <summary>A hand over what answers a click, the arrow elsewhere; raylib is told only of a change.</summary>
    private void ShowCursor()
    {
        var pointer = scene.Pointer;
        var hand = pointer.IsInside && pointer.ControlAt(pointer.Position) is not null;
        if (hand != _handCursor)
        {
            _handCursor = hand;
            Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    /// <summary>Files dropped on the window since the last frame go to the scene; true when there were any.</summary>
    private bool DeliverDrops()
    {
        if (!Raylib.IsFileDropped())
        {
            return false;
        }

        var paths = Raylib.GetDroppedFiles();
        log.Write($"Dropped {paths.Length} file(s) on the window");
        // As every other event: an error in a drop's handler ends that handler, not the frame loop.
        scene.Deliver("a file drop", () => scene.Services.Drops.Deliver(paths));
        return true;
    }

    private bool Step(double dt, double now)
    {
        var resized = window.TrackSize();
        scene.ApplyLayout();
        var acted = _input.Read() | _keys.Deliver() | DeliverDrops();
        timings?.InputHandled(acted);
        if (acted)
        {
            _lastInput = now;
        }

        var focusNow = _input.FocusNow();
        scene.RunFrame(dt);
        pump.Pump();

        // Delivered after the frame, so the positions the channels recorded are this frame's.
        if (focusNow != _input.Focused)
        {
            _input.Focused = focusNow;
            log.Write(focusNow ? "Window focused" : "Window lost focus");
            scene.SetFocus(focusNow);
            scene.SetPaused(!focusNow);
            resized = true;
        }

        scene.ApplyLayout();
        ShowCursor();
        FramesRun++;

        if (window.Present(scene.Root, now, force: resized | _input.TakeExposed()) is { } drawing)
        {
            // EndDrawing polls the window's events too.
            _polled = true;
            _stats?.Drawing(drawing.TotalSeconds);
            FramesDrawn++;
        }

        return acted || scene.Tweener.ActiveCount > 0 || scene.Pointer.IsPressed || now - _lastInput < InputGrace;
    }
}
