using Taleharp.Ui;

namespace Taleharp.Widgets;

/// <summary>
/// A one-line text entry: a click gives it the keyboard, typing edits at the caret, Esc clears
/// it (and gives the keyboard up when it is already empty), Enter submits. What it shows goes to
/// its <see cref="Display"/> label: the text with a caret while focused, else the placeholder
/// when empty.
/// </summary>
public sealed class TextField : Component, IPointerClickHandler, ITextInputHandler
{
    private string _text = "";
    private int _caret;
    private bool _allSelected;
    private Colour? _colourBeforeSelection;

    public TextLabel? Display { get; set; }

    public string Placeholder { get; set; } = "";

    public int MaxLength { get; set; } = 200;

    /// <summary>The colour of the field's own image while all its text is selected (Ctrl+A); none leaves the image as it is.</summary>
    public Colour? SelectionColour { get; set; }

    /// <summary>Ctrl+A selected the whole text: what is typed next replaces it, Backspace or Delete clears it.</summary>
    public bool AllSelected => _allSelected;

    /// <summary>Shown after the text while the field is full and focused, so typing that goes nowhere says why.</summary>
    public string FullHint { get; set; } = "";

    public string Text
    {
        get => _text;
        set => Replace(value ?? "", (value ?? "").Length);
    }

    /// <summary>Where the next character goes, 0 to the text's length.</summary>
    public int Caret => _caret;

    public bool HasFocus { get; private set; }

    /// <summary>The text changed, by typing or by a set.</summary>
    public event Action<string>? Changed;

    /// <summary>Enter was pressed in the field.</summary>
    public event Action<string>? Submitted;

    public void Focus() => Scene.Keyboard.Focus(this);

    public void OnPointerClick() => Focus();

    void ITextInputHandler.OnFocusChanged(bool focused)
    {
        HasFocus = focused;
        Select(false);
        Show();
    }

    void ITextInputHandler.OnText(string text)
    {
        var clean = new string([.. text.Where(c => !char.IsControl(c))]);
        if (clean.Length > 0 && _allSelected)
        {
            Select(false);
            Replace("", 0);
        }

        var room = MaxLength - _text.Length;
        if (clean.Length == 0 || room <= 0)
        {
            return;
        }

        clean = clean.Length <= room ? clean : clean[..room];
        Replace(_text.Insert(_caret, clean), _caret + clean.Length);
    }

    bool ITextInputHandler.OnKey(KeyPress key)
    {
        if (key.Key == Key.A && key.Control)
        {
            Select(_text.Length > 0);
            return true;
        }

        if (_allSelected)
        {
            Select(false);
            if (key.Key is Key.Backspace or Key.Delete)
            {
                Replace("", 0);
                return true;
            }
        }

        switch (key.Key)
        {
            case Key.Backspace when _caret > 0:
                Replace(_text.Remove(_caret - 1, 1), _caret - 1);
                return true;
            case Key.Delete when _caret < _text.Length:
                Replace(_text.Remove(_caret, 1), _caret);
                return true;
            case Key.Left:
                MoveCaret(_caret - 1);
                return true;
            case Key.Right:
                MoveCaret(_caret + 1);
                return true;
            case Key.Home:
                MoveCaret(0);
                return true;
            case Key.End:
                MoveCaret(_text.Length);
                return true;
            case Key.Escape when _text.Length > 0:
                Text = "";
                return true;
            case Key.Escape:
            case Key.Tab:
                Scene.Keyboard.Blur();
                return true;
            case Key.Enter:
                Submitted?.Invoke(_text);
                return true;
            default:
                // Every other key is the typist's: no shortcut fires while the field has the keyboard.
                return true;
        }
    }

    protected override void OnEnable() => Show();

    private void Select(bool all)
    {
        if (_allSelected == all)
        {
            return;
        }

        _allSelected = all;
        if (SelectionColour is not { } selection || Node.GetComponent<Image>() is not { } image)
        {
            return;
        }

        if (all)
        {
            _colourBeforeSelection = image.Colour;
            image.Colour = selection;
        }
        else if (_colourBeforeSelection is { } before)
        {
            image.Colour = before;
        }
    }

    private void MoveCaret(int to)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        Show();
    }

    private void Replace(string text, int caret)
    {
        if (text.Length > MaxLength)
        {
            text = text[..MaxLength];
        }

        var changed = !string.Equals(text, _text, StringComparison.Ordinal);
        _text = text;
        _caret = Math.Clamp(caret, 0, text.Length);
        Show();
        if (changed)
        {
            Changed?.Invoke(text);
        }
    }

    private void Show()
    {
        if (Display is null)
        {
            return;
        }

        var full = HasFocus && _text.Length >= MaxLength && FullHint.Length > 0 ? FullHint : "";
        Display.Text = (HasFocus ? _text.Insert(_caret, "|") : _text.Length == 0 ? Placeholder : _text) + full;
    }
}
