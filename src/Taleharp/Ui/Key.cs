namespace Taleharp.Ui;

/// <summary>The keys the app answers, whatever the keyboard layout names them.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Delete,
    Tab,
    Up,
    Down,
    Left,
    Right,
    Home,
    End,
    PageUp,
    PageDown,
    F1,
    Digit1,
    Digit2,
    Digit3,
    F,
    M,
    Slash,
    A,
}
