/*
 * Drives a text field and some shortcut handlers through the scene's keyboard without a window.
 * Type sends text and Press sends a key; a focused field gets both first, and a key reaches the
 * IKeyHandler components once the field has let go of the keyboard. Tests build a field with
 * Field() and give it focus by a click or by Focus(), then check its text, its label and what
 * RecordingKeys saw.
 */
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Platform;

public sealed class KeyboardTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private KeyboardInput Keyboard => _host.Scene.Keyboard;

    [Fact]
    public void Typing_edits_at_the_caret_and_the_label_shows_the_text_with_a_caret_or_the_placeholder()
    {
        var (field, label) = Field();
        Assert.Equal("Search", label.Text);

        _host.Scene.Pointer.Click(field.Node);
        // Two Backspaces leave "horse sing" and "le" makes it "horse single". Home puts the caret
        // at 0, where the control character is dropped and "a " goes in, leaving the caret at 2.
        Keyboard.Type("horse singel");
        Keyboard.Press(new KeyPress(Key.Backspace));
        Keyboard.Press(new KeyPress(Key.Backspace));
        Keyboard.Type("le");
        Keyboard.Press(new KeyPress(Key.Home));
        Keyboard.Type("\u0007a ");

        Assert.Equal("a horse single", field.Text);
        Assert.Equal("a |horse single", label.Text);

        Keyboard.Blur();
        Assert.Equal("a horse single", label.Text);
    }

    [Fact]
    public void Escape_clears_a_field_then_gives_up_the_keyboard_and_only_then_do_shortcuts_fire()
    {
        var (field, _) = Field();
        var shortcuts = _host.Node("shortcuts").AddComponent<RecordingKeys>();
        var changes = new List<string>();
        field.Changed += changes.Add;
        field.Focus();

        Keyboard.Type("rain");
        // The field uses the Space press, so no shortcut sees it, but the press adds no text: text
        // comes through Type alone, and the list of changes below holds just "rain" and the
        // clearing.
        Assert.True(Keyboard.Press(new KeyPress(Key.Space)));
        Keyboard.Press(new KeyPress(Key.Digit1));
        Assert.Empty(shortcuts.Seen);

        // The first Escape empties the field and keeps the keyboard; the second, on an empty
        // field, gives it up.
        Keyboard.Press(new KeyPress(Key.Escape));
        Assert.Equal("", field.Text);
        Assert.True(Keyboard.IsTyping);
        Keyboard.Press(new KeyPress(Key.Escape));
        Assert.False(Keyboard.IsTyping);

        Keyboard.Press(new KeyPress(Key.Space));
        Assert.Equal([Key.Space], shortcuts.Seen.Select(k => k.Key));
        Assert.Equal(["rain", ""], changes);
    }

    [Fact]
    public void A_hidden_field_loses_the_keyboard_and_typing_then_goes_nowhere()
    {
        var (field, _) = Field();
        var shortcuts = _host.Node("shortcuts").AddComponent<RecordingKeys>();
        field.Focus();

        // Hiding the node is enough to take the focus away; no Blur is called. Text typed
        // afterwards is dropped, while key presses go on to the shortcuts.
        field.Node.SetActive(false);
        Keyboard.Type("x");
        Keyboard.Press(new KeyPress(Key.M));

        Assert.Equal("", field.Text);
        Assert.False(field.HasFocus);
        Assert.Equal([Key.M], shortcuts.Seen.Select(k => k.Key));
    }

    [Fact]
    public void The_first_shortcut_handler_that_uses_a_key_stops_it_and_a_failing_one_is_logged()
    {
        var first = _host.Node("first").AddComponent<RecordingKeys>();
        first.Uses = Key.F1;
        var failing = _host.Node("failing").AddComponent<RecordingKeys>();
        failing.Throws = true;
        var last = _host.Node("last").AddComponent<RecordingKeys>();

        // Handlers are asked in the order their nodes were made. F1 stops at the first, so the
        // failing one is not reached; M is refused by the first, throws in the second and still
        // reaches the last.
        Assert.True(Keyboard.Press(new KeyPress(Key.F1)));
        Keyboard.Press(new KeyPress(Key.M, KeyModifiers.Control));

        Assert.Equal([Key.F1, Key.M], first.Seen.Select(k => k.Key));
        Assert.Equal([Key.M], last.Seen.Select(k => k.Key));
        Assert.True(last.Seen[0].Control);
        Assert.Contains(_host.LogLines, l => l.StartsWith("InvalidOperationException in key M on \"failing\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_longer_than_the_field_allows_is_cut_at_its_length()
    {
        var (field, _) = Field();
        field.MaxLength = 5;
        field.Focus();

        // The part that fits is kept rather than the whole input refused: "thund" stays, and the
        // later "s" finds no room.
        Keyboard.Type("thunderstorm");
        Keyboard.Type("s");

        Assert.Equal("thund", field.Text);
    }

    [Fact]
    public void A_full_field_says_so_while_it_has_the_keyboard_and_not_before()
    {
        var (field, label) = Field();
        field.MaxLength = 5;
        field.FullHint = " (5 at most)";
        field.Focus();

        Keyboard.Type("thun");
        Assert.Equal("thun|", label.Text);
        // Only "d" still fits after "thun". The hint follows the caret in the label and is not
        // part of the text, and it goes as soon as Backspace makes room.
        Keyboard.Type("der");
        Assert.Equal("thund| (5 at most)", label.Text);

        _host.Scene.Keyboard.Press(new KeyPress(Key.Backspace));
        Assert.Equal("thun|", label.Text);
    }

    [Fact]
    public void Ctrl_A_selects_the_whole_text_so_typing_replaces_it_and_Backspace_clears_it()
    {
        var (field, _) = Field();
        // Black is the colour to return to: selecting all paints this image with SelectionColour,
        // and ending the selection must put the earlier colour back.
        var image = field.Node.AddComponent(new Image { Colour = Colour.Black });
        field.SelectionColour = Colour.White;
        field.Focus();
        Keyboard.Type("thunder");
        var press = (Key key, KeyModifiers modifiers) => _host.Scene.Keyboard.Press(new KeyPress(key, modifiers));

        press(Key.A, KeyModifiers.Control);
        Assert.True(field.AllSelected);
        Assert.Equal(Colour.White, image.Colour);
        Keyboard.Type("rain");
        Assert.Equal("rain", field.Text);
        Assert.False(field.AllSelected);
        Assert.Equal(Colour.Black, image.Colour);

        press(Key.A, KeyModifiers.Control);
        // With everything selected, Backspace removes all of "rain", not just its last letter.
        press(Key.Backspace, KeyModifiers.None);
        Assert.Equal("", field.Text);

        // An arrow only ends the selection; the text stays.
        Keyboard.Type("wind");
        press(Key.A, KeyModifiers.Control);
        press(Key.Left, KeyModifiers.None);
        Assert.Equal("wind", field.Text);
        Assert.False(field.AllSelected);
    }

    /// <summary>
    /// Label and field share one node, so hiding that node hides both. The placeholder shows at
    /// once, with no frame run.
    /// </summary>
    private (TextField Field, TextLabel Label) Field()
    {
        var node = _host.Node("search");
        var label = node.AddComponent<TextLabel>();
        var field = node.AddComponent(new TextField { Display = label, Placeholder = "Search" });
        return (field, label);
    }

    private sealed class RecordingKeys : Component, IKeyHandler
    {
        public List<KeyPress> Seen { get; } = [];

        public Key Uses { get; set; }

        public bool Throws { get; set; }

        /// <summary>
        /// The key is recorded before the throw, so Seen also holds keys that failed. Returning
        /// true means the key was used and goes no further.
        /// </summary>
        public bool OnKey(KeyPress key)
        {
            Seen.Add(key);
            return Throws ? throw new InvalidOperationException("boom") : key.Key == Uses;
        }
    }
}
