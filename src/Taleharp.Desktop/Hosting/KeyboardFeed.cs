using System.Diagnostics;
using Raylib_cs;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// Hands the window's key presses (with the modifiers held, and repeats while a key is held) and
/// typed characters to the scene's keyboard. raylib forgets both queues at its next poll, so
/// <see cref="Collect"/> must run after every poll; <see cref="Deliver"/> runs in the frame.
/// </summary>
internal sealed class KeyboardFeed(Scene scene)
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.One, Key.Digit1),
        (KeyboardKey.Kp1, Key.Digit1),
        (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Kp2, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.F, Key.F),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.Slash, Key.Slash),
    ];

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(KeyPress? Press, string? Text)> _pending = [];
    private readonly KeyRepeat _repeat = new();

    /// <summary>The app's key for a raylib key, <see cref="Key.None"/> for one it does not answer.</summary>
    public static Key Map(KeyboardKey key)
    {
        foreach (var (raylib, mapped) in Keys)
        {
            if (raylib == key)
            {
                return mapped;
            }
        }

        return Key.None;
    }

    /// <summary>Takes what the last poll brought into the feed's own queue; true when something waits for the frame.</summary>
    public bool Collect()
    {
        var now = _clock.Elapsed.TotalSeconds;

        // raylib keeps key presses and typed characters in two queues; a key that types a
        // character is matched with the next character, so text and keys reach the scene in the
        // order they were typed ("Evening" then Enter, not Enter then "Evening").
        var typed = new Queue<string>();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                typed.Enqueue(char.ConvertFromUtf32(c));
            }
        }

        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var modifiers = Modifiers();
            if (TypesText(k) && (modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == 0 && typed.Count > 0)
            {
                _pending.Add((null, typed.Dequeue()));
            }

            var key = Map((KeyboardKey)k);
            if (key != Key.None)
            {
                _pending.Add((new KeyPress(key, modifiers), null));
                _repeat.Pressed((KeyboardKey)k, now);
            }
        }

        while (typed.Count > 0)
        {
            _pending.Add((null, typed.Dequeue()));
        }

        if (_repeat.Held is { } held)
        {
            if (!Raylib.IsKeyDown(held))
            {
                _repeat.Released();
            }
            else if (_repeat.Due(now))
            {
                _pending.Add((new KeyPress(Map(held), Modifiers()), null));
            }
        }

        return _pending.Count > 0;
    }

    /// <summary>Sends the waiting presses and text to the scene in the order they came; true when there were any.</summary>
    public bool Deliver()
    {
        Collect();
        if (_pending.Count == 0)
        {
            return false;
        }

        foreach (var (press, text) in _pending)
        {
            if (press is { } p)
            {
                scene.Keyboard.Press(p);
            }
            else if (text is not null)
            {
                scene.Keyboard.Type(text);
            }
        }

        _pending.Clear();
        return true;
    }

    // The printable keys (space to grave accent) and the keypad's digits and signs.
    private static bool TypesText(int key) => key is (>= 32 and <= 96) or (>= 320 and <= 336);

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            m |= KeyModifiers.Shift;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            m |= KeyModifiers.Control;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            m |= KeyModifiers.Alt;
        }

        return m;
    }
}
