using System.Numerics;
using Raylib_cs;
using Taleharp.Ui;

namespace Taleharp.Desktop.Hosting.Input;

/// <summary>
/// Hands the window's mouse and focus to the scene's pointer, y flipped to the bottom-left origin.
/// With the X server's events each press, release, move and wheel step goes to the pointer in the
/// order it came; without them the state raylib last polled is read, which can miss a click whose
/// press and release fall between two polls.
/// </summary>
internal sealed class WindowInput(Scene scene, X11InputEvents? events, float uiScale = 1f)
{
    private readonly List<WindowEvent> _queue = [];
    private Vector2 _pointer = new(float.NaN, float.NaN);
    private Vector2 _rawPointer;
    private bool _pointerInside;
    private bool _everFocused;
    private bool _exposed;

    /// <summary>The focus last handed to the scene.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Whether every click reaches the scene however short, so that polling often is not needed.</summary>
    public bool EventDriven => events is not null;

    /// <summary>Whether a click could reach the window soon, so the events are worth polling often.</summary>
    public bool PointerNear => _pointerInside || Raylib.IsCursorOnScreen() || scene.Pointer.IsPressed;

    /// <summary>Whether the X server said that part of the window lost its pixels since the last call.</summary>
    public bool TakeExposed()
    {
        var exposed = _exposed;
        _exposed = false;
        return exposed;
    }

    /// <summary>Reads what the X server has sent since the last call; true when anything arrived.</summary>
    public bool Collect() => events?.Drain(_queue) ?? false;

    /// <summary>Sleeps until the X server sends something (or <paramref name="alsoFd"/> or <paramref name="wakeFd"/> can be read) or the time is up; not at all while events wait to be read.</summary>
    public void Wait(double seconds, int alsoFd = -1, int wakeFd = -1)
    {
        if (_queue.Count > 0)
        {
            return;
        }

        if (events is not null)
        {
            events.Wait(seconds, alsoFd, wakeFd);
        }
        else if (alsoFd >= 0 || wakeFd >= 0)
        {
            X11InputEvents.WaitOn(seconds, alsoFd, wakeFd);
        }
        else
        {
#pragma warning disable RS0030 // Without a window connection there is nothing to wait on: the frame loop's own pause.
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
#pragma warning restore RS0030
        }
    }

    /// <summary>Feeds the input since the last call to the scene; true when the user acted.</summary>
    public bool Read() => events is null ? ReadPolled() : ReadEvents();

    /// <summary>What has arrived that the next frame must see.</summary>
    public bool Waiting() =>
        (events is null
            ? Raylib.IsMouseButtonPressed(MouseButton.Left)
                || Raylib.IsMouseButtonReleased(MouseButton.Left)
                || Raylib.GetMouseWheelMove() != 0
                || (Raylib.GetMousePosition() != _rawPointer && Raylib.IsCursorOnScreen())
            : _queue.Count > 0)
        || FocusNow() != Focused
        || Raylib.WindowShouldClose();

    /// <summary>
    /// The window counts as focused until the desktop has focused it once: a bare X server may
    /// never give it focus, and the sound must not be held for that.
    /// </summary>
    public bool FocusNow()
    {
        var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused)
        {
            _everFocused = true;
        }

        return focused || !_everFocused;
    }

    private bool ReadEvents()
    {
        Collect();
        var acted = false;
        var pointer = scene.Pointer;
        var height = Raylib.GetScreenHeight();
        foreach (var e in _queue)
        {
            if (e.Kind == WindowEventKind.Exposed)
            {
                // Not the user's act: one drawing, no busy frames.
                _exposed = true;
                continue;
            }

            var p = new Vector2(e.X, height - e.Y) / uiScale;
            switch (e.Kind)
            {
                case WindowEventKind.Move:
                    _pointerInside = true;
                    if (p != _pointer)
                    {
                        _pointer = p;
                        pointer.MoveTo(p);
                    }

                    break;
                case WindowEventKind.Press when e.Button == 1:
                    _pointer = p;
                    pointer.Press(p);
                    break;
                case WindowEventKind.Release when e.Button == 1:
                    _pointer = p;
                    pointer.Release(p);
                    break;
                case WindowEventKind.Wheel:
                    pointer.Wheel(p, e.Steps);
                    break;
                case WindowEventKind.Leave:
                    _pointerInside = false;
                    if (!pointer.IsPressed)
                    {
                        pointer.Leave();
                        _pointer = new Vector2(float.NaN, float.NaN);
                    }

                    break;
                case WindowEventKind.Key:
                    // Keys reach the scene through the keyboard feed, with their modifiers and text.
                    break;
                case WindowEventKind.Focus:
                    // raylib's own connection may read the focus change a moment later; running
                    // busy frames for a while makes the next few frames look at it.
                    break;
            }

            acted = true;
        }

        _queue.Clear();
        return acted;
    }


    private bool ReadPolled()
    {
        var acted = false;
        var m = Raylib.GetMousePosition();
        _rawPointer = m;
        var p = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y) / uiScale;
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
}
