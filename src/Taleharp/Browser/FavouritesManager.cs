using Taleharp.Catalogue;
using Taleharp.Playlists;
using Taleharp.Shell;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Browser;

/// <summary>
/// Owns the ten playlists' stored lists: builds the playlist view's rows for the active
/// playlist, adds the sound chosen in the playlist menu to a playlist and removes a sound from
/// the active playlist. Each list is one preference text under the playlist name followed by the
/// sound type ("Playlist 3SFX").
/// </summary>
public sealed class FavouritesManager : Component
{
    public const string NoAtmospheres = "No Atmospheres favourited";
    public const string NoSFX = "No SFX favourited";
    public const string NoMusic = "No Music favourited";

    /// <summary>
    /// Rows built at a time. A stored list can hold millions of names; the view holds this many
    /// rows more than it has shown, and builds the next ones when it is scrolled near their end.
    /// </summary>
    public const int RowBatch = 200;

    public string[] favouriteAtmoSounds = [];
    public string[] favouriteMusicSounds = [];
    public string[] favouriteSfxSounds = [];
    public string? activePlaylist;
    public required SoundListing _soundListing;
    public required UiNode _favouriteContent;
    public string? selectedSound;
    public string? selectedSoundType;

    // The names whose rows are not built yet, in view order, and the rows the view may hold now.
    private readonly Queue<PendingRows> _pending = new();
    private int _rowsBuilt;
    private int _rowTarget = RowBatch;
    private UiNode? _lastRow;

    /// <summary>The live manager, through which rows and tab groups reach the playlists.</summary>
    public static FavouritesManager? Instance => Scene.Running?.Singles.Find<FavouritesManager>();

    public List<string> LoadFavouriteSoundsAtmo(string playlistName) => Load(playlistName, SoundType.Atmosphere, NoAtmospheres);

    public List<string> LoadFavouriteSoundsSFX(string playlistName) => Load(playlistName, SoundType.SFX, NoSFX);

    public List<string> LoadFavouriteSoundsMusic(string playlistName) => Load(playlistName, SoundType.Music, NoMusic);

    public void LoadAllSavesAtmo(string playlistName) =>
        favouriteAtmoSounds = BuildRows(LoadFavouriteSoundsAtmo(playlistName), SoundType.Atmosphere, NoAtmospheres);

    public void LoadAllSavesSFX(string playlistName) =>
        favouriteSfxSounds = BuildRows(LoadFavouriteSoundsSFX(playlistName), SoundType.SFX, NoSFX);

    public void LoadAllSavesMusic(string playlistName) =>
        favouriteMusicSounds = BuildRows(LoadFavouriteSoundsMusic(playlistName), SoundType.Music, NoMusic);

    public void AddFavouriteAtmo(string soundString, string playlistName) => Add(soundString, playlistName, SoundType.Atmosphere, "Saved Atmo: ");

    public void AddFavouriteSFX(string soundString, string playlistName) => Add(soundString, playlistName, SoundType.SFX, "Saved SFX: ");

    public void AddFavouriteMusic(string soundString, string playlistName) => Add(soundString, playlistName, SoundType.Music, "Saved Music: ");

    public void RemoveFavouriteSoundAtmo(string soundString, string soundType) => Remove(soundString, soundType, SoundType.Atmosphere, AddFavouriteAtmo);

    public void RemoveFavouriteSoundSFX(string soundString, string soundType) => Remove(soundString, soundType, SoundType.SFX, AddFavouriteSFX);

    public void RemoveFavouriteSoundMusic(string soundString, string soundType) => Remove(soundString, soundType, SoundType.Music, AddFavouriteMusic);

    /// <summary>Rebuilds the playlist view from the store for the active playlist; with none, leaves it.</summary>
    public void ReloadActiveView()
    {
        // A store of a screen that has ended has no view left to fill.
        if (activePlaylist is null || !IsAlive)
        {
            return;
        }

        Transforms.DestroyChildren(_favouriteContent, false);
        LoadAllSavesAtmo(activePlaylist);
        LoadAllSavesSFX(activePlaylist);
        LoadAllSavesMusic(activePlaylist);
    }

    /// <summary>A playlist button of the menu: adds the selected sound to that playlist and hides the menu.</summary>
    public void OnClick_AddToFavourites(PlaylistLising playlistSelected)
    {
        var playlistName = playlistSelected.buttonName.Text;
        Log.Write("Selected Playlist: " + playlistName + "  Selected Sound: " + selectedSound);
        if (selectedSound is not null)
        {
            switch (selectedSoundType)
            {
                case SoundType.Atmosphere:
                    AddFavouriteAtmo(selectedSound, playlistName);
                    break;
                case SoundType.SFX:
                    AddFavouriteSFX(selectedSound, playlistName);
                    break;
                case SoundType.Music:
                    AddFavouriteMusic(selectedSound, playlistName);
                    break;
            }
        }

        // Hidden whether or not anything was added.
        UIManagerSoundRoom.Instance?.playlistMenu.SetActive(false);
    }

    protected override void OnCreate()
    {
        // The first one stays the single instance; a second destroys its own node.
        if (!Scene.Singles.TryClaim(this))
        {
            Node.Destroy(immediately: true);
        }
    }

    private List<string> Load(string playlistName, string soundType, string placeholder)
    {
        var value = Services.Prefs.GetString(PlaylistNames.Key(playlistName, soundType));
        return value.Length == 0 ? [placeholder] : StoredNameList.Split(value);
    }

    private string[] BuildRows(List<string> entries, string soundType, string placeholder)
    {
        // The content node is not cleared here: the callers clear it first. A cleared view is
        // one whose last built row is gone or going, and what was still to be built goes with it.
        if (_lastRow is { } last && (last.IsMarkedForDestruction || last.IsDestroyed || last.Parent != _favouriteContent))
        {
            _pending.Clear();
            _rowsBuilt = 0;
            _rowTarget = RowBatch;
            _lastRow = null;
        }

        string[] all = [.. entries];
        var end = Array.IndexOf(all, placeholder);
        _pending.Enqueue(new PendingRows(soundType, all, end < 0 ? all.Length : end));
        BuildUpToTarget();
        return all;
    }

    /// <summary>Builds the next rows in view order until the view holds as many as it may.</summary>
    private void BuildUpToTarget()
    {
        while (_rowsBuilt < _rowTarget && _pending.TryPeek(out var next))
        {
            if (next.Next >= next.End)
            {
                _pending.Dequeue();
                continue;
            }

            var row = Scene.Instantiate(_soundListing, _favouriteContent);
            row.setSoundInformation(next.SoundType, next.Entries[next.Next], true);
            next.Next++;
            _rowsBuilt++;
            _lastRow = row.Node;
        }
    }

    protected override void OnFrame(FrameTime time)
    {
        if (_pending.Count == 0 || _favouriteContent.Parent?.GetComponent<ScrollView>() is not { } scroll || scroll.Content != _favouriteContent)
        {
            return;
        }

        // Within a viewport of the end: the next batch is built before the user gets there.
        if (scroll.MaxScroll - scroll.ScrollOffset <= scroll.Node.LayoutRect.Height)
        {
            _rowTarget = _rowsBuilt + RowBatch;
            BuildUpToTarget();
        }
    }

    private void Add(string soundString, string playlistName, string soundType, string logPrefix)
    {
        var prefs = Services.Prefs;
        var key = PlaylistNames.Key(playlistName, soundType);
        var value = StoredNameList.Append(prefs.GetString(key), soundString);
        prefs.SetString(key, value);
        Log.Write(logPrefix + value);
    }

    private void Remove(string soundString, string soundType, string ownType, Action<string, string> add)
    {
        if (activePlaylist is null)
        {
            Log.Write($"No playlist is active; \"{soundString}\" was not removed.");
            return;
        }

        if (soundType != ownType)
        {
            // The rewrite goes through this family's own key; another type's list would be moved into it.
            Log.Write($"A {soundType} sound cannot be removed from the {ownType} list; \"{soundString}\" was not removed.");
            return;
        }

        var prefs = Services.Prefs;
        var key = PlaylistNames.Key(activePlaylist, soundType);
        var remaining = StoredNameList.WithoutFirst(StoredNameList.Split(prefs.GetString(key)), soundString);

        // The store reaches disk once at the end of the frame, so the deletion and the re-adds land together.
        prefs.DeleteKey(key);
        foreach (var name in remaining)
        {
            add(name, activePlaylist);
        }

        ReloadActiveView();
    }

    /// <summary>The names of one stored list still to be shown: those from <see cref="Next"/> up to <see cref="End"/>.</summary>
    private sealed class PendingRows(string soundType, string[] entries, int end)
    {
        public string SoundType { get; } = soundType;

        public string[] Entries { get; } = entries;

        public int End { get; } = end;

        public int Next { get; set; }
    }
}
