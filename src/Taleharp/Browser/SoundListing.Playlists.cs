using Taleharp.Catalogue;
using Taleharp.Shell;

namespace Taleharp.Browser;

/// <summary>The row's playlist actions: the more button of a catalogue row and the remove button of a playlist row.</summary>
public partial class SoundListing
{
    /// <summary>Remembers the row's sound for the playlist menu and shows the menu.</summary>
    public void OnClick_MoreButton()
    {
        if (FavouritesManager.Instance is not { IsAlive: true } manager)
        {
            // The menu's buttons would have nothing to add to.
            Log.Write($"No playlist store to add \"{_text.Text}\" to.");
            return;
        }

        manager.selectedSound = _text.Text;
        manager.selectedSoundType = _soundType;
        UIManagerSoundRoom.Instance?.playlistMenu.SetActive(true);
    }

    /// <summary>Takes the row's sound out of the active playlist's list of the row's type.</summary>
    public void OnClick_RemoveSound()
    {
        if (FavouritesManager.Instance is not { IsAlive: true } manager)
        {
            Log.Write($"No playlist store to remove \"{_text.Text}\" from.");
            return;
        }

        switch (_soundType)
        {
            case SoundType.Atmosphere:
                manager.RemoveFavouriteSoundAtmo(_text.Text, _soundType);
                break;
            case SoundType.SFX:
                manager.RemoveFavouriteSoundSFX(_text.Text, _soundType);
                break;
            case SoundType.Music:
                manager.RemoveFavouriteSoundMusic(_text.Text, _soundType);
                break;
        }
    }
}
