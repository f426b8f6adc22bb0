/*
 * Checks how hotkey chords are read from text and how the chord of each action is kept in a
 * preference store. HotkeyBindings takes its state from the store, so a second instance over the
 * same store plays the part of the next run. A chord belongs to one action at a time: TrySet and
 * TryRestoreDefault return false with an explanation on a clash, and the tests then check that
 * nothing was changed or stored.
 */
using Taleharp.Hotkeys;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Hotkeys;

public sealed class HotkeyBindingsTests
{
    private readonly MemoryPrefStore _prefs = new();
    private readonly PlatformLog _log = new();
    private readonly MemoryLogSink _lines = new();

    /// <summary>
    /// The sink is attached before a test builds any bindings, so that lines logged while stored
    /// keys are read are caught.
    /// </summary>
    public HotkeyBindingsTests() => _log.AddSink(_lines);

    /// <summary>
    /// Modifiers come out in a fixed order whatever the typed one, and other spellings are folded
    /// into one name: "Super+Shift+pgdn" becomes "Shift+Super+PageDown", and Logo becomes Super.
    /// </summary>
    [Theory]
    [InlineData("Ctrl+Alt+1", "Ctrl+Alt+1")]
    [InlineData(" control + alt + s ", "Ctrl+Alt+S")]
    [InlineData("alt+ctrl+space", "Ctrl+Alt+Space")]
    [InlineData("Super+Shift+pgdn", "Shift+Super+PageDown")]
    [InlineData("Ctrl+f12", "Ctrl+F12")]
    [InlineData("Logo+Enter", "Super+Enter")]
    public void Typed_chords_are_read_whatever_their_case_order_and_spacing(string typed, string shown)
    {
        Assert.True(HotkeyChord.TryParse(typed, out var chord, out _));
        Assert.Equal(shown, chord.ToString());
        // The shown form is also the stored form, so it has to read back as an equal chord or a
        // binding would be lost between runs.
        Assert.Equal(chord, HotkeyChord.Parse(shown));
    }

    /// <summary>
    /// A key without modifiers and modifiers without a key get the same message. Otherwise the
    /// message quotes the part that failed, as it was typed.
    /// </summary>
    [Theory]
    [InlineData("", "modifiers and a key")]
    [InlineData("S", "modifiers and a key")]
    [InlineData("Ctrl+", "modifiers and a key")]
    [InlineData("Hyper+S", "\"Hyper\" is not a modifier")]
    [InlineData("Ctrl+Alt+Foo", "\"Foo\" is not a key")]
    [InlineData("Ctrl+F25", "\"F25\" is not a key")]
    [InlineData("Ctrl+é", "\"é\" is not a key")]
    public void Text_that_is_no_chord_is_refused_with_why(string typed, string why)
    {
        Assert.False(HotkeyChord.TryParse(typed, out _, out var error));
        Assert.Contains(why, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_stored_keys_every_action_has_its_distinct_default()
    {
        var bindings = new HotkeyBindings(_prefs, _log);
        // Counting against the enum makes a newly added action fail here until it has a default.
        Assert.Equal(Enum.GetValues<HotkeyAction>().Length, bindings.Bound.Count);
        Assert.Equal("Ctrl+Alt+1", bindings.ChordOf(HotkeyAction.Scene1).ToString());
        Assert.Equal("Ctrl+Alt+9", bindings.ChordOf(HotkeyAction.Scene9).ToString());
        Assert.Equal("Ctrl+Alt+S", bindings.ChordOf(HotkeyAction.StopAll).ToString());
        Assert.Equal("Ctrl+Alt+Space", bindings.ChordOf(HotkeyAction.FireOneShot).ToString());
        Assert.Equal(bindings.Bound.Count, bindings.Bound.Select(b => b.Chord).Distinct().Count());
        // Reading the defaults writes nothing, so the store holds only what was changed.
        Assert.Empty(_prefs.Values);
    }

    [Fact]
    public void Changed_and_cleared_bindings_are_kept_for_the_next_run_and_the_rest_stay_default()
    {
        var bindings = new HotkeyBindings(_prefs, _log);
        Assert.True(bindings.TrySet(HotkeyAction.Mute, "ctrl+shift+f9", out _));
        bindings.Clear(HotkeyAction.Scene9);

        Assert.Equal("Ctrl+Shift+F9", _prefs.GetString("Taleharp.Hotkeys.Mute"));
        Assert.Equal("", _prefs.GetString("Taleharp.Hotkeys.Scene9"));
        var again = new HotkeyBindings(_prefs, _log);
        Assert.Equal("Ctrl+Shift+F9", again.ChordOf(HotkeyAction.Mute).ToString());
        // A cleared action stays unbound in the next run and does not fall back to its default.
        Assert.Null(again.ChordOf(HotkeyAction.Scene9));
        Assert.DoesNotContain(again.Bound, b => b.Action == HotkeyAction.Scene9);
        Assert.Equal("Ctrl+Alt+S", again.ChordOf(HotkeyAction.StopAll).ToString());

        // Restoring is stored as well, which the third instance confirms by reading the default
        // back.
        Assert.True(again.TryRestoreDefault(HotkeyAction.Scene9, out _));
        Assert.Equal("Ctrl+Alt+9", new HotkeyBindings(_prefs, _log).ChordOf(HotkeyAction.Scene9).ToString());
    }

    [Fact]
    public void Keys_another_action_has_are_refused_and_nothing_changes()
    {
        var bindings = new HotkeyBindings(_prefs, _log);

        // A letter's case is no difference on the keyboard.
        Assert.False(bindings.TrySet(HotkeyAction.Mute, "Ctrl+Alt+s", out var error));
        Assert.Equal("Ctrl+Alt+S already does \"Stop all\"", error);
        Assert.Equal("Ctrl+Alt+M", bindings.ChordOf(HotkeyAction.Mute).ToString());
        // A refused change leaves no entry behind, so the action still counts as never changed.
        Assert.False(_prefs.HasKey("Taleharp.Hotkeys.Mute"));

        // Its own keys again are no clash; a default another action took is one.
        Assert.True(bindings.TrySet(HotkeyAction.Mute, "Ctrl+Alt+M", out _));
        // Ctrl+Alt+1 is held by Scene1, so StopAll cannot have it until Scene1 moves to
        // Ctrl+Alt+F1. Once StopAll has taken it, Scene1 cannot return to its default, and the
        // error names the action that now holds the keys.
        Assert.False(bindings.TrySet(HotkeyAction.StopAll, "Ctrl+Alt+1", out _));
        Assert.True(bindings.TrySet(HotkeyAction.Scene1, "Ctrl+Alt+F1", out _));
        Assert.True(bindings.TrySet(HotkeyAction.StopAll, "Ctrl+Alt+1", out _));
        Assert.False(bindings.TryRestoreDefault(HotkeyAction.Scene1, out error));
        Assert.Contains("Stop all", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Stored_keys_that_cannot_be_read_bind_nothing_are_logged_and_stay_stored()
    {
        // Stored before the bindings are built, as though left by an earlier run.
        _prefs.SetString("Taleharp.Hotkeys.StopAll", "Ctrl+Alt+Nonsense");
        var bindings = new HotkeyBindings(_prefs, _log);
        // The action is left unbound instead of getting its default, and the stored text is not
        // overwritten.
        Assert.Null(bindings.ChordOf(HotkeyAction.StopAll));
        Assert.Contains(_lines.Lines, l => l.Contains("\"Ctrl+Alt+Nonsense\" of \"Stop all\" cannot be read", StringComparison.Ordinal));
        Assert.Equal("Ctrl+Alt+Nonsense", _prefs.GetString("Taleharp.Hotkeys.StopAll"));
    }
}
