/*
 * Checks three parts of the keyboard input: Map, which turns window keys into app keys; KeyRepeat,
 * which decides when a held key fires again; and InOrder, which merges the keys and characters of
 * one poll into one sequence. Times are passed in as numbers, so no test waits on a clock.
 */
using Raylib_cs;
using Taleharp.Desktop.Hosting.Input;
using Taleharp.Ui;

namespace Taleharp.Desktop.Tests.Hosting;

public sealed class KeyboardFeedTests
{
    [Theory]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Kp2, Key.Digit2)]
    [InlineData(KeyboardKey.Three, Key.Digit3)]
    [InlineData(KeyboardKey.Slash, Key.Slash)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Q, Key.None)]
    [InlineData(KeyboardKey.F2, Key.None)]
    public void Window_keys_map_to_the_keys_the_app_answers(KeyboardKey raylib, Key expected) =>
        Assert.Equal(expected, KeyboardFeed.Map(raylib));

    [Fact]
    public void A_held_editing_key_repeats_after_the_delay_at_the_interval_and_a_late_check_gives_one_repeat()
    {
        var repeat = new KeyRepeat();
        repeat.Pressed(KeyboardKey.Backspace, 10.0);
        Assert.False(repeat.Due(10.0 + KeyRepeat.Delay - 0.01));
        // Due both asks and records: once it gives true, the next repeat moves on, which is why
        // the same object answers false half an interval later.
        Assert.True(repeat.Due(10.0 + KeyRepeat.Delay));
        Assert.False(repeat.Due(10.0 + KeyRepeat.Delay + (KeyRepeat.Interval / 2)));
        Assert.True(repeat.Due(10.0 + KeyRepeat.Delay + KeyRepeat.Interval));

        // A frame that came a second late yields one repeat, then the interval again.
        Assert.True(repeat.Due(12.0));
        Assert.False(repeat.Due(12.0 + (KeyRepeat.Interval / 2)));

        repeat.Released();
        Assert.False(repeat.Due(20.0));
    }

    [Theory]
    [InlineData(KeyboardKey.Space)]
    [InlineData(KeyboardKey.M)]
    [InlineData(KeyboardKey.One)]
    [InlineData(KeyboardKey.Escape)]
    public void A_key_that_toggles_never_repeats_and_ends_the_repeat_of_the_key_before(KeyboardKey key)
    {
        var repeat = new KeyRepeat();
        repeat.Pressed(KeyboardKey.Down, 0);
        // Pressing a key that does not repeat clears Held, so Down stops repeating too, though it
        // was not released.
        repeat.Pressed(key, 0.1);
        Assert.Null(repeat.Held);
        Assert.False(repeat.Due(5));
    }

    /// <summary>
    /// Writes a press as [Key] or [Key+Ctrl] and text in quotes, so that one string shows the whole
    /// order.
    /// </summary>
    private static string Describe(IEnumerable<KeyboardFeed.KeyEvent> events) =>
        string.Join(" ", events.Select(e => e.Press is { } p ? $"[{p.Key}{(p.Control ? "+Ctrl" : "")}]" : $"\"{e.Text}\""));

    private static int[] Codes(string text) => [.. text.Select(c => (int)c)];

    [Theory]
    [InlineData("typing then Enter", new[] { KeyboardKey.E, KeyboardKey.V, KeyboardKey.E, KeyboardKey.Enter }, "eve", KeyModifiers.None, "\"eve\" [Enter]")]
    [InlineData("Backspace then a letter", new[] { KeyboardKey.Backspace, KeyboardKey.X }, "x", KeyModifiers.None, "[Backspace] \"x\"")]
    [InlineData("a letter, Backspace, a letter", new[] { KeyboardKey.Q, KeyboardKey.Backspace, KeyboardKey.B }, "qb", KeyModifiers.None, "\"q\" [Backspace] \"b\"")]
    [InlineData("a shortcut key types too", new[] { KeyboardKey.M, KeyboardKey.One, KeyboardKey.Space }, "m1 ", KeyModifiers.None, "[M] \"m\" [Digit1] \"1\" [Space] \" \"")]
    [InlineData("Ctrl+F writes nothing", new[] { KeyboardKey.F }, "", KeyModifiers.Control, "[F+Ctrl]")]
    [InlineData("characters without keys come last", new[] { KeyboardKey.Escape }, "é", KeyModifiers.None, "[Escape] \"é\"")]
    public void One_polls_presses_and_characters_come_out_in_the_order_they_were_typed(string what, KeyboardKey[] keys, string chars, KeyModifiers modifiers, string expected)
    {
        // Keys and characters arrive as two lists with no order between them. Given Backspace, X
        // and "x", the character belongs to X and so follows Backspace. Q has no app key and gives
        // its text alone, M gives a press and then its text, and neighbouring characters join, as
        // in "eve".
        var events = KeyboardFeed.InOrder([.. keys.Select(k => (int)k)], Codes(chars), modifiers);
        Assert.True(expected == Describe(events), $"{what}: {Describe(events)}");
    }
}
