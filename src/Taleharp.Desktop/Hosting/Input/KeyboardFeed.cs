using System.Collections.Frozen;
using System.Diagnostics;
using System.Text;
using Raylib_cs;
using Taleharp.Ui;

namespace Taleharp.Desktop.Hosting.Input;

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
        (KeyboardKey.A, Key.A),
    }.ToFrozenDictionary(k => k.Raylib, k => k.Key);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<KeyEvent> _events = [];
    private readonly KeyRepeat _repeat = new();

    /// <summary>The app's key for a raylib key, <see cref="Key.None"/> for one it does not answer.</summary>
    public static Key Map(KeyboardKey key) => Keys.GetValueOrDefault(key, Key.None);

    /// <summary>Takes what the last poll brought into the feed's own queue; true when something waits for the frame.</summary>
    public bool Collect()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var keys = new List<int>();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            keys.Add(k);
        }

        var chars = new List<int>();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            chars.Add(c);
        }

        if (keys.Count > 0 || chars.Count > 0)
        {
            var modifiers = Modifiers();
            _events.AddRange(InOrder(keys, chars, modifiers));
            foreach (var k in keys)
            {
                _repeat.Pressed((KeyboardKey)k, now);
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
                _events.Add(new KeyEvent(new KeyPress(Map(held), Modifiers()), null));
            }
        }

        return Pending;
    }

    /// <summary>Presses or text collected and not yet delivered.</summary>
    public bool Pending => _events.Count > 0;

    /// <summary>Sends the waiting presses and text to the scene in the order they were typed; true when there were any.</summary>
    public bool Deliver()
    {
        Collect();
        if (_events.Count == 0)
        {
            return false;
        }

        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            if (e.Press is { } press)
            {
                scene.Keyboard.Press(press);
            }
            else if (e.Text is { Length: > 0 } text)
            {
                scene.Keyboard.Type(text);
            }
        }

        return true;
    }

    /// <summary>
    /// One poll's key presses and characters in the order they were typed. raylib keeps them in two
    /// queues, and one poll can hold several of each (typing then Enter, Ctrl+F then typing), so each
    /// key that writes a character is followed by the next one of the character queue; a key held
    /// with Control writes none. Characters left over (from an input method, say) come last.
    /// </summary>
    internal static List<KeyEvent> InOrder(IReadOnlyList<int> keys, IReadOnlyList<int> chars, KeyModifiers modifiers)
    {
        var events = new List<KeyEvent>();
        var c = 0;
        var text = new StringBuilder();
        void FlushText()
        {
            if (text.Length > 0)
            {
                events.Add(new KeyEvent(null, text.ToString()));
                text.Clear();
            }
        }

        foreach (var k in keys)
        {
            var key = Map((KeyboardKey)k);
            if (key != Key.None)
            {
                FlushText();
                events.Add(new KeyEvent(new KeyPress(key, modifiers), null));
            }

            if (WritesCharacter(k) && (modifiers & KeyModifiers.Control) == 0 && c < chars.Count)
            {
                Append(text, chars[c++]);
            }
        }

        for (; c < chars.Count; c++)
        {
            Append(text, chars[c]);
        }

        FlushText();
        return events;
    }

    // The printable keys of a keyboard and of its keypad (Enter on the keypad writes nothing).
    private static bool WritesCharacter(int key) => key is (>= 32 and <= 96) or (>= 320 and <= 334);

    private static void Append(StringBuilder text, int c)
    {
        if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
        {
            text.Append(char.ConvertFromUtf32(c));
        }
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

    /// <summary>A key press, or text typed.</summary>
    internal readonly record struct KeyEvent(KeyPress? Press, string? Text);
}
