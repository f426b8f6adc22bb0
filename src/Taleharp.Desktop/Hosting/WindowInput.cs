using System.Numerics;
using Raylib_cs;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// Reads the window's mouse and focus as raylib last polled them and hands them to the scene's
/// pointer, y flipped to the bottom-left origin.
/// </summary>
internal sealed class WindowInput(Scene scene)
{
    private Vector2 _pointer = new(float.NaN, float.NaN);
    private Vector2 _rawPointer;
    private bool _pointerInside;
    private bool _everFocused;

    /// <summary>The focus last handed to the scene.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Whether a click could reach the window soon, so the events are worth polling often.</summary>
    public bool PointerNear => _pointerInside || Raylib.IsCursorOnScreen() || scene.Pointer.IsPressed;

    /// <summary>Feeds the last poll's pointer moves, button changes and wheel to the scene; true when the user acted.</summary>
    public bool Read()
    {
        var acted = false;
        var m = Raylib.GetMousePosition();
        _rawPointer = m;
        var p = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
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

    /// <summary>What the last poll brought that the next frame must see before the following poll drops it.</summary>
    public bool Waiting() =>
        Raylib.IsMouseButtonPressed(MouseButton.Left)
        || Raylib.IsMouseButtonReleased(MouseButton.Left)
        || Raylib.GetMouseWheelMove() != 0
        || (Raylib.GetMousePosition() != _rawPointer && Raylib.IsCursorOnScreen())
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
}
