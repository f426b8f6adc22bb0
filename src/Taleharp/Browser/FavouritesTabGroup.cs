using Taleharp.Playlists;
using Taleharp.Ui;

namespace Taleharp.Browser;

/// <summary>
/// The playlist view's ten tabs: a tap logs the tab's label, has the playlist store build that
/// playlist's rows in the cleared list and makes it the active playlist.
/// </summary>
public sealed class FavouritesTabGroup : SoundTabGroupBase<FavouritesSoundTabButton>
{
    public Colour musicActiveColour;

    protected override Colour ActiveColour => musicActiveColour;

    public override void OnTabSelected(FavouritesSoundTabButton button)
    {
        Log.Write(button.buttonNameLabel.Text);
        base.OnTabSelected(button);
    }

    protected override void FillList(FavouritesSoundTabButton button)
    {
        var playlistName = button.buttonNameLabel.Text;

        // Any other label leaves the list empty and the active playlist as it was.
        if (!PlaylistNames.IsPlaylist(playlistName))
        {
            return;
        }

        if (FavouritesManager.Instance is not { IsAlive: true } manager)
        {
            Log.Write($"No playlist store to show \"{playlistName}\".");
            return;
        }

        // The rows are built before the playlist becomes the active one.
        manager.LoadAllSavesAtmo(playlistName);
        manager.LoadAllSavesSFX(playlistName);
        manager.LoadAllSavesMusic(playlistName);
        manager.activePlaylist = playlistName;
    }
}
