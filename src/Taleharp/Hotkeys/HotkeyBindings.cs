using Taleharp.Platform;

namespace Taleharp.Hotkeys;

/// <summary>
/// Which keys do what, kept between runs under <see cref="KeyPrefix"/> and the action's name. A key
/// absent from the store means the default; an empty text means the user cleared the binding.
/// The defaults hold Ctrl and Alt together, which desktops and applications rarely take with a
/// digit, S, M, Page Up and Down or Space; with the arrows they switch workspaces on many desktops.
/// </summary>
public sealed class HotkeyBindings
{
    public const string KeyPrefix = "Taleharp.Hotkeys.";

    private readonly PrefStore _prefs;
    private readonly PlatformLog _log;
    private readonly Dictionary<HotkeyAction, HotkeyChord?> _chords = [];

    public HotkeyBindings(PrefStore prefs, PlatformLog log)
    {
        _prefs = prefs;
        _log = log;
        foreach (var action in Enum.GetValues<HotkeyAction>())
        {
            _chords[action] = Read(action);
        }
    }

    public static IReadOnlyList<HotkeyAction> Actions { get; } = Enum.GetValues<HotkeyAction>();

    public static HotkeyChord Default(HotkeyAction action) => new(
        HotkeyModifiers.Ctrl | HotkeyModifiers.Alt,
        action switch
        {
            >= HotkeyAction.Scene1 and <= HotkeyAction.Scene9 => ((char)('1' + (action - HotkeyAction.Scene1))).ToString(),
            HotkeyAction.StopAll => "S",
            HotkeyAction.Mute => "M",
            HotkeyAction.VolumeUp => "PageUp",
            HotkeyAction.VolumeDown => "PageDown",
            _ => "Space",
        });

    /// <summary>What the action does, as the settings list it.</summary>
    public static string Describe(HotkeyAction action) => action switch
    {
        >= HotkeyAction.Scene1 and <= HotkeyAction.Scene9 => $"Recall scene {action - HotkeyAction.Scene1 + 1}",
        HotkeyAction.StopAll => "Stop all",
        HotkeyAction.Mute => "Mute or unmute",
        HotkeyAction.VolumeUp => "Master volume up",
        HotkeyAction.VolumeDown => "Master volume down",
        _ => "Fire the next one-shot now",
    };

    public static string KeyOf(HotkeyAction action) => KeyPrefix + action;

    /// <summary>The keys of an action; none when cleared.</summary>
    public HotkeyChord? ChordOf(HotkeyAction action) => _chords[action];

    /// <summary>Every action that has keys.</summary>
    public IReadOnlyList<HotkeyBinding> Bound =>
        [.. Actions.Where(a => _chords[a] is not null).Select(a => new HotkeyBinding(a, _chords[a]!.Value))];

    /// <summary>
    /// Binds typed keys to an action; false, with why, when the text is no chord or another
    /// action has the same keys (one press would do two things). Nothing changes then.
    /// </summary>
    public bool TrySet(HotkeyAction action, string text, out string error)
    {
        if (!HotkeyChord.TryParse(text, out var chord, out var parseError))
        {
            error = parseError;
            return false;
        }

        var other = Actions.FirstOrDefault(a => a != action && _chords[a] is { } c && Same(c, chord), action);
        if (other != action)
        {
            error = $"{chord} already does \"{Describe(other)}\"";
            return false;
        }

        error = "";
        _chords[action] = chord;
        _prefs.SetString(KeyOf(action), chord.ToString());
        return true;
    }

    public void Clear(HotkeyAction action)
    {
        _chords[action] = null;
        _prefs.SetString(KeyOf(action), "");
    }

    /// <summary>Back to the default keys, unless another action holds them now.</summary>
    public bool TryRestoreDefault(HotkeyAction action, out string error) => TrySet(action, Default(action).ToString(), out error);

    // Letters match in either case, as the keyboard sends the same key for both.
    private static bool Same(HotkeyChord a, HotkeyChord b) =>
        a.Modifiers == b.Modifiers && string.Equals(a.Key, b.Key, StringComparison.OrdinalIgnoreCase);

    private HotkeyChord? Read(HotkeyAction action)
    {
        var key = KeyOf(action);
        if (!_prefs.HasKey(key))
        {
            return Default(action);
        }

        var text = _prefs.GetString(key);
        if (text.Length == 0)
        {
            return null;
        }

        if (HotkeyChord.TryParse(text, out var chord, out var error))
        {
            return chord;
        }

        // Left in the store as it is, so a newer version's form is not lost; the action has no keys this run.
        _log.Write($"Hotkeys: the stored keys \"{text}\" of \"{Describe(action)}\" cannot be read ({error}); it has none");
        return null;
    }
}
