using System.Collections.Frozen;
using System.Diagnostics;
using System.Text;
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
    private static readonly FrozenDictionary<KeyboardKey, Key> Keys = new (KeyboardKey Raylib, Key Key)[]
    {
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
    }.ToFrozenDictionary(k => k.Raylib, k => k.Key);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<KeyPress> _presses = [];
    private readonly StringBuilder _typed = new();
    private readonly KeyRepeat _repeat = new();

    /// <summary>The app's key for a raylib key, <see cref="Key.None"/> for one it does not answer.</summary>
    public static Key Map(KeyboardKey key) => Keys.GetValueOrDefault(key, Key.None);

    /// <summary>Takes what the last poll brought into the feed's own queue; true when something waits for the frame.</summary>
    public bool Collect()
    {
        var now = _clock.Elapsed.TotalSeconds;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = Map((KeyboardKey)k);
            if (key != Key.None)
            {
                _presses.Add(new KeyPress(key, Modifiers()));
                _repeat.Pressed((KeyboardKey)k, now);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }

        if (_repeat.Held is { } held)
        {
            if (!Raylib.IsKeyDown(held))
            {
                _repeat.Released();
            }
            else if (_repeat.Due(now))
            {
                _presses.Add(new KeyPress(Map(held), Modifiers()));
            }
        }

        return _presses.Count > 0 || _typed.Length > 0;
    }

    /// <summary>Sends the waiting presses, then the waiting text, to the scene; true when there were any.</summary>
    public bool Deliver()
    {
        Collect();
        if (_presses.Count == 0 && _typed.Length == 0)
        {
            return false;
        }

        // Presses first: Ctrl+F gives the field the keyboard before the characters typed after it arrive.
        foreach (var press in _presses)
        {
            scene.Keyboard.Press(press);
        }

        _presses.Clear();
        if (_typed.Length > 0)
        {
            scene.Keyboard.Type(_typed.ToString());
            _typed.Clear();
        }

        return true;
    }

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
