namespace Taleharp.Ui;

/// <summary>
/// A component that takes typing while it has the keyboard focus: it sees every key first and
/// every character typed, and the scene's shortcuts see none of them.
/// </summary>
public interface ITextInputHandler
{
    void OnFocusChanged(bool focused);

    void OnText(string text);

    /// <summary>True when the key was used; a key the field does not use is dropped, not passed to shortcuts.</summary>
    bool OnKey(KeyPress key);
}
