using Taleharp.Catalogue;
using Taleharp.Playback;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Browser;

/// <summary>
/// One row of a sound list: the sound's name and category icon. Tapping it plays the sound. The
/// label is the only place the row keeps the name, so what is played is what the label shows.
/// </summary>
public sealed partial class SoundListing : Component
{
    public required TextLabel _text;
    public required Image _soundIcon;
    public required Picture atmoIcon;
    public required Picture sfxIcon;
    public required Picture musicIcon;
    public required UiNode removeButton;
    public required UiNode moreButton;

    /// <summary>The headphones' picture, which the cue's mark colours; none on a row without them.</summary>
    public Image? cueIcon;

    /// <summary>None until the row is filled.</summary>
    private string? _soundType;

    /// <summary>The type the row was filled with; none before.</summary>
    public string? FilledSoundType => _soundType;

    /// <summary>Its sound was tapped and its file still opens: the row shows it until the sound starts.</summary>
    public bool IsPending { get; internal set; }

    /// <summary>Fills a freshly copied row; a playlist row swaps the more button for the remove button.</summary>
    public void setSoundInformation(string soundType, string soundName, bool isOnPlaylist)
    {
        _text.Text = soundName;
        _soundType = soundType;
        _soundIcon.Colour = Colour.Black;
        switch (soundType)
        {
            case SoundType.Atmosphere:
                _soundIcon.Picture = atmoIcon;
                break;
            case SoundType.SFX:
                _soundIcon.Picture = sfxIcon;
                break;
            case SoundType.Music:
                _soundIcon.Picture = musicIcon;
                break;
        }

        // A catalogue row keeps the buttons as the template has them.
        if (isOnPlaylist)
        {
            removeButton.SetActive(true);
            moreButton.SetActive(false);
        }
    }

    public void OnClick_Sound()
    {
        if (AudioManager.Instance is not { IsAlive: true } audio)
        {
            Log.Write($"No audio manager to play \"{_text.Text}\".");
            return;
        }

        // An unfilled row has no type; the manager plays nothing for a type it does not know.
        audio.playSound(_soundType ?? "", _text.Text);
    }

    /// <summary>The headphones: the sound in the game master's ears only, or out of them on a second press.</summary>
    public void OnClick_Cue()
    {
        if (!Categories.TryParse(_soundType, out var category) || Scene.FindComponent<CuePlayer>() is not { } cue)
        {
            Log.Write($"Nothing to cue \"{_text.Text}\" with.");
            return;
        }

        cue.Toggle(category.Value, _text.Text);
    }
}
