namespace Taleharp.Ui;

/// <summary>
/// A component that answers keys for the whole scene (shortcuts), while no text field has the
/// keyboard. Returns true when it used the key, which then goes no further.
/// </summary>
public interface IKeyHandler
{
    bool OnKey(KeyPress key);
}
