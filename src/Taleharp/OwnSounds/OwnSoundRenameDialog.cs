/*
 * Open remembers which sound is being renamed, and Confirm, also reached when the field is
 * submitted, passes the typed name to the library. A null answer closes the dialog; any other is
 * the refusal to show, and the sound stays remembered for another try.
 */
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.OwnSounds;

/// <summary>Asks for a new name of an own sound; a refused name says why and the dialog stays.</summary>
public sealed class OwnSoundRenameDialog : Component
{
    public required OwnSoundLibrary library;
    public required UiNode dialog;
    public required TextLabel title;
    public required TextField nameField;
    public required TextLabel message;

    /// <summary>
    /// Kept apart from the field, whose text the user edits, so Rename still gets the old name;
    /// Close clears it.
    /// </summary>
    private (string SoundType, string Name)? _renaming;

    public bool IsOpen => dialog.ActiveSelf;

    public void Open(string soundType, string name)
    {
        _renaming = (soundType, name);
        title.Text = $"Rename \"{name}\"";
        nameField.Text = name;
        message.Text = "";
        dialog.SetActive(true);
        nameField.Focus();
    }

    public void Confirm()
    {
        if (_renaming is not { } renaming)
        {
            Close();
            return;
        }

        if (library.Rename(renaming.SoundType, renaming.Name, nameField.Text) is { } refused)
        {
            message.Text = refused;
            return;
        }

        Close();
    }

    public void Close()
    {
        _renaming = null;
        // Blurs only when this field has the focus, so closing leaves another field's focus alone.
        if (nameField.HasFocus)
        {
            Scene.Keyboard.Blur();
        }

        dialog.SetActive(false);
    }

    protected override void OnCreate() => nameField.Submitted += OnSubmitted;

    protected override void OnDestroy() => nameField.Submitted -= OnSubmitted;

    private void OnSubmitted(string text) => Confirm();
}
