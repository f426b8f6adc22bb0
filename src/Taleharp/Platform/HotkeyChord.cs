using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Taleharp.Platform;

/// <summary>
/// Modifiers and one key, written as the user reads it ("Ctrl+Alt+1", "Ctrl+Alt+Up"). The key is
/// a name the host turns into its own (an X keysym name for the X server and the portal); a
/// single letter is kept in upper case for showing and matched either way.
/// </summary>
public readonly record struct HotkeyChord(HotkeyModifiers Modifiers, string Key)
{
    private static readonly (string Name, HotkeyModifiers Modifier)[] ModifierNames =
    [
        ("Ctrl", HotkeyModifiers.Ctrl),
        ("Control", HotkeyModifiers.Ctrl),
        ("Alt", HotkeyModifiers.Alt),
        ("Shift", HotkeyModifiers.Shift),
        ("Super", HotkeyModifiers.Super),
        ("Logo", HotkeyModifiers.Super),
    ];

    // The names a user is likely to type for keys whose keysym is spelt otherwise.
    private static readonly Dictionary<string, string> KeyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["space"] = "Space",
        ["up"] = "Up",
        ["down"] = "Down",
        ["left"] = "Left",
        ["right"] = "Right",
        ["home"] = "Home",
        ["end"] = "End",
        ["pageup"] = "PageUp",
        ["pgup"] = "PageUp",
        ["prior"] = "PageUp",
        ["pagedown"] = "PageDown",
        ["pgdn"] = "PageDown",
        ["next"] = "PageDown",
        ["insert"] = "Insert",
        ["delete"] = "Delete",
        ["enter"] = "Enter",
        ["return"] = "Enter",
        ["tab"] = "Tab",
        ["escape"] = "Escape",
        ["esc"] = "Escape",
        ["backspace"] = "Backspace",
    };

    /// <summary>
    /// Reads a chord such as "ctrl + alt + s"; false, with why, for text that names no key, a
    /// modifier it does not know, or a key without any modifier (it would swallow that key in
    /// every other application).
    /// </summary>
    public static bool TryParse(string text, out HotkeyChord chord, [NotNullWhen(false)] out string? error)
    {
        chord = default;
        var parts = (text ?? "").Split('+', StringSplitOptions.TrimEntries);
        if (parts.Length < 2 || parts[^1].Length == 0)
        {
            error = "Give modifiers and a key, e.g. Ctrl+Alt+5";
            return false;
        }

        var modifiers = HotkeyModifiers.None;
        foreach (var part in parts[..^1])
        {
            var found = Array.Find(ModifierNames, m => string.Equals(m.Name, part, StringComparison.OrdinalIgnoreCase));
            if (found.Name is null)
            {
                error = $"\"{part}\" is not a modifier (Ctrl, Alt, Shift or Super)";
                return false;
            }

            modifiers |= found.Modifier;
        }

        var key = parts[^1];
        if (KeyNames.TryGetValue(key, out var named))
        {
            key = named;
        }
        else if (key.Length == 1 && char.IsAsciiLetterOrDigit(key[0]))
        {
            key = key.ToUpperInvariant();
        }
        else if (key.Length is 2 or 3 && (key[0] is 'F' or 'f') && int.TryParse(key[1..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var f) && f is >= 1 and <= 24)
        {
            key = "F" + f.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            error = $"\"{key}\" is not a key this app can bind (a letter, a digit, F1 to F24, Space, the arrows, Home, End, PageUp, PageDown, Insert, Delete, Enter, Tab)";
            return false;
        }

        chord = new HotkeyChord(modifiers, key);
        error = null;
        return true;
    }

    public static HotkeyChord Parse(string text) =>
        TryParse(text, out var chord, out var error) ? chord : throw new FormatException(error);

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var (name, modifier) in new[] { ("Ctrl", HotkeyModifiers.Ctrl), ("Alt", HotkeyModifiers.Alt), ("Shift", HotkeyModifiers.Shift), ("Super", HotkeyModifiers.Super) })
        {
            if ((Modifiers & modifier) != 0)
            {
                text.Append(name).Append('+');
            }
        }

        return text.Append(Key).ToString();
    }
}
