using Taleharp.Browser;
using Taleharp.Playback;
using Taleharp.Shell;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Room;

/// <summary>What a host keeps of the built sound room: the notice line and the main parts, for status and tests.</summary>
public sealed class SoundRoom
{
    private readonly List<string> _notices = [];

    public required UiNode HostCanvas { get; init; }

    public required UiNode ClientCanvas { get; init; }

    public required TextLabel NoticeLabel { get; init; }

    public required SoundChannel AtmoChannel { get; init; }

    public required SoundChannel SfxChannel { get; init; }

    public required SoundChannel MusicChannel { get; init; }

    public required AudioManager Audio { get; init; }

    public required CurrentClipManager ClipManager { get; init; }

    public required UIManagerSoundRoom Controller { get; init; }

    public required TabGroup Categories { get; init; }

    public required AtmoTabGroup AtmoTabs { get; init; }

    public required SFXTabGroup SfxTabs { get; init; }

    public required MusicTabGroup MusicTabs { get; init; }

    public required FavouritesTabGroup PlaylistTabs { get; init; }

    public required FavouritesManager Playlists { get; init; }

    /// <summary>The detached row that every list copies.</summary>
    public required SoundListing RowTemplate { get; init; }

    public required UiNode VolumePanel { get; init; }

    public required UiNode RoomPanel { get; init; }

    public required UiNode PlaylistMenu { get; init; }

    public required UiNode SettingsPage { get; init; }

    public required UiNode LogConsole { get; init; }

    /// <summary>Search, the keyboard, the master volume, stop-all and scenes.</summary>
    public required RoomExtras Extras { get; init; }

    /// <summary>The user's own sounds: import, the "My sounds" tabs' library, rename; none where the host keeps none.</summary>
    public OwnSounds.OwnSoundsRoom? OwnSounds { get; init; }

    /// <summary>Adds a line to the notice at the top of the screen.</summary>
    public void Notify(string text)
    {
        _notices.Add(text);
        NoticeLabel.Text = string.Join("\n", _notices);
        NoticeLabel.Node.SetActive(true);
    }

    /// <summary>Takes a line off the notice, which hides when none is left.</summary>
    public void Withdraw(string text)
    {
        if (!_notices.Remove(text))
        {
            return;
        }

        NoticeLabel.Text = string.Join("\n", _notices);
        NoticeLabel.Node.SetActive(_notices.Count > 0);
    }
}
