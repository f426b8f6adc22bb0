/*
 * Drives the FavouritesManager of a headless room: sounds are added through a catalogue row's menu
 * or stored straight in the preferences, and removed by a row's button or a direct call. A
 * playlist has one comma-joined list for each sound type, under a key made of the playlist's name
 * and the type, such as Playlist 2Music. The view of the active playlist is rebuilt from those
 * keys, so the tests compare stored text, shown rows and log lines. Calls that reload or remove
 * depend on activePlaylist being set first.
 */
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Testing;

namespace Taleharp.Tests.Playlists;

public sealed class FavouritesManagerTests : IDisposable
{
    private readonly HeadlessRoom _room = new();
    private readonly HeadlessHost _host;

    public FavouritesManagerTests()
    {
        _host = _room.Host;
        // The log is emptied once the room is built, so the exact comparisons in the tests cover
        // only what each test causes.
        _host.ClearLog();
    }

    public void Dispose() => _room.Dispose();

    [Fact]
    public void Adding_from_a_catalogue_row_appends_to_the_list_logs_the_whole_list_and_hides_the_menu()
    {
        _room.AddFromCatalogue(SoundType.Atmosphere, "Quiet Tavern", "Favourites");
        Assert.Equal("Quiet Tavern", _room.Prefs.GetString("FavouritesAtmosphere"));
        Assert.False(_room.Room.PlaylistMenu.ActiveSelf);

        _room.AddFromCatalogue(SoundType.Atmosphere, "Campfire", "Favourites");

        Assert.Equal("Quiet Tavern,Campfire", _room.Prefs.GetString("FavouritesAtmosphere"));
        // Each add logs the selection first and then the whole list as stored, not just the name
        // that was added.
        Assert.Equal(
            [
                "Selected Playlist: Favourites  Selected Sound: Quiet Tavern",
                "Saved Atmo: Quiet Tavern",
                "Selected Playlist: Favourites  Selected Sound: Campfire",
                "Saved Atmo: Quiet Tavern,Campfire",
            ],
            _host.LogLines);
        // Hiding the menu does not clear the selection; it keeps the last sound until another row
        // is chosen.
        Assert.Equal(("Campfire", SoundType.Atmosphere), (_room.Store().selectedSound, _room.Store().selectedSoundType));
    }

    [Fact]
    public void The_more_button_remembers_the_row_and_shows_the_menu()
    {
        var row = _room.CatalogueRow(SoundType.SFX, "Creaking Door");
        // The label is changed after the row is made, to show that the button passes on the text
        // the row shows when pressed.
        row._text.Text = "Creaking Door 2";

        _host.Click(row.moreButton);

        Assert.True(_room.Room.PlaylistMenu.ActiveSelf);
        Assert.Equal(("Creaking Door 2", SoundType.SFX), (_room.Store().selectedSound, _room.Store().selectedSoundType));
    }

    /// <summary>
    /// The log shortens Atmosphere to Atmo while the key uses the full type text, so the prefix is
    /// given apart from the type.
    /// </summary>
    [Theory]
    [InlineData(SoundType.Atmosphere, "Saved Atmo: ")]
    [InlineData(SoundType.SFX, "Saved SFX: ")]
    [InlineData(SoundType.Music, "Saved Music: ")]
    public void Playlist_9_takes_additions_under_its_own_key_by_the_sound_type(string soundType, string logPrefix)
    {
        _room.AddFromCatalogue(soundType, "Thunder", "Playlist 9");

        // Comparing all the keys shows that the add wrote this one list and nothing else.
        Assert.Equal(["Playlist 9" + soundType], _room.Prefs.Values.Keys);
        Assert.Equal("Thunder", _room.Prefs.GetString("Playlist 9" + soundType));
        Assert.Equal(logPrefix + "Thunder", _host.LogLines[^1]);
    }

    /// <summary>
    /// No type at all, one in the wrong case and one with a trailing blank: the type has to match
    /// exactly, with no trimming or case folding.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("music")]
    [InlineData("Music ")]
    public void A_playlist_button_with_an_unknown_sound_type_adds_nothing_and_still_hides_the_menu(string? soundType)
    {
        // The selection is set directly, because it needs a type that is none of the three.
        _room.Store().selectedSound = "Thunder";
        _room.Store().selectedSoundType = soundType;
        // The menu is shown first, so that finding it hidden afterwards proves the click did it.
        _room.Room.PlaylistMenu.SetActive(true);

        _host.Click(_room.MenuButton("Playlist 3"));

        Assert.Empty(_room.Prefs.Values);
        Assert.False(_room.Room.PlaylistMenu.ActiveSelf);
        // The selection is still logged, but no Saved line follows it because no list was written.
        Assert.Equal(["Selected Playlist: Playlist 3  Selected Sound: Thunder"], _host.LogLines);
    }

    /// <summary>
    /// A removal drops the first exact match and adds the remaining names again one by one, which
    /// is why there is a log line for each name left, with the list growing. A name that is not
    /// found, or differs in case, still causes the full rewrite. Adding to an empty value stores
    /// the name without a comma, while adding an empty name to "Sea Shanty" gives "Sea Shanty,".
    /// With no name left nothing is added again, and the key stays deleted.
    /// </summary>
    public static TheoryData<string?, string, string?, string[]> Removals => new()
    {
        // stored value, name removed, stored value after (null: no key), the add lines of the rewrite
        { "Sea Shanty,Dark Hall,Sea Shanty", "Sea Shanty", "Dark Hall,Sea Shanty", ["Saved Music: Dark Hall", "Saved Music: Dark Hall,Sea Shanty"] },
        { "Sea Shanty,Dark Hall", "Dark Hall", "Sea Shanty", ["Saved Music: Sea Shanty"] },
        { "Sea Shanty", "Sea Shanty", null, [] },
        { "Sea Shanty,Dark Hall", "Lullaby", "Sea Shanty,Dark Hall", ["Saved Music: Sea Shanty", "Saved Music: Sea Shanty,Dark Hall"] },
        { "Sea Shanty", "sea shanty", "Sea Shanty", ["Saved Music: Sea Shanty"] },
        { "Sea Shanty,,Dark Hall", "Dark Hall", "Sea Shanty,", ["Saved Music: Sea Shanty", "Saved Music: Sea Shanty,"] },
        // An empty name at the start of what remains is dropped by the rewrite; empty names alone leave an empty value.
        { ",Dark Hall,Sea Shanty", "Sea Shanty", "Dark Hall", ["Saved Music: ", "Saved Music: Dark Hall"] },
        { ",Sea Shanty", "Sea Shanty", "", ["Saved Music: "] },
        { null, "Sea Shanty", "", ["Saved Music: "] },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_removal_rewrites_only_the_active_playlists_list_of_its_type(string? stored, string removed, string? after, string[] lines)
    {
        // Neighbours that a loose key match would hit: the same playlist with other types, another
        // playlist with the same type, and Playlist 20, whose name begins with Playlist 2. Each
        // holds the name that most cases remove.
        var others = new Dictionary<string, string>
        {
            ["Playlist 2SFX"] = "Sea Shanty",
            ["Playlist 2Atmosphere"] = "Sea Shanty,Campfire",
            ["FavouritesMusic"] = "Sea Shanty",
            ["Playlist 20Music"] = "Sea Shanty",
        };
        foreach (var (k, v) in others)
        {
            _room.Prefs.SetString(k, v);
        }

        // For a null case the key is left out altogether, which is not the same as storing an
        // empty value.
        if (stored is not null)
        {
            _room.Prefs.SetString("Playlist 2Music", stored);
        }

        // The removal call takes no playlist; it works on whichever one is active.
        _room.Store().activePlaylist = "Playlist 2";
        _host.ClearLog();

        _room.Store().RemoveFavouriteSoundMusic(removed, SoundType.Music);

        // GetString gives an empty text both for a missing key and for an empty value, so only
        // HasKey tells the two outcomes apart.
        Assert.Equal(after is not null, _room.Prefs.HasKey("Playlist 2Music"));
        Assert.Equal(after ?? "", _room.Prefs.GetString("Playlist 2Music"));
        Assert.Equal(lines, _host.LogLines);
        Assert.All(others, kv => Assert.Equal(kv.Value, _room.Prefs.GetString(kv.Key)));
    }

    [Fact]
    public void The_view_lists_atmospheres_then_effects_then_music_each_in_stored_order_with_their_icons()
    {
        // Stored in the reverse of the order the view uses, so the rows must be grouped by type
        // and not by when they were written.
        _room.Prefs.SetString("Playlist 4Music", "Sea Shanty,Dark Hall");
        _room.Prefs.SetString("Playlist 4SFX", "Creaking Door");
        _room.Prefs.SetString("Playlist 4Atmosphere", "Quiet Tavern,Campfire");
        _room.Store().activePlaylist = "Playlist 4";

        _room.Store().ReloadActiveView();

        Assert.Equal(
            [
                (SoundType.Atmosphere, "Quiet Tavern"), (SoundType.Atmosphere, "Campfire"), (SoundType.SFX, "Creaking Door"),
                (SoundType.Music, "Sea Shanty"), (SoundType.Music, "Dark Hall"),
            ],
            _room.ShownRows());
        Assert.Equal(
            [_room.Look.AtmospherePicture, _room.Look.AtmospherePicture, _room.Look.SfxPicture, _room.Look.MusicPicture, _room.Look.MusicPicture],
            _room.LiveRows().Select(r => r._soundIcon.Picture));
        // A row in a playlist offers removal in place of the button that opens the playlist menu.
        Assert.All(_room.LiveRows(), r => Assert.Equal((true, false), (r.removeButton.ActiveSelf, r.moreButton.ActiveSelf)));
        Assert.Equal(["Quiet Tavern", "Campfire"], _room.Store().favouriteAtmoSounds);
        Assert.Equal(["Creaking Door"], _room.Store().favouriteSfxSounds);
    }

    [Fact]
    public void Adjacent_commas_load_an_empty_row_in_place_and_a_trailing_comma_one_at_the_end_of_its_group()
    {
        _room.Prefs.SetString("FavouritesAtmosphere", "Quiet Tavern,,Campfire,");
        _room.Prefs.SetString("FavouritesSFX", "Creaking Door");
        _room.Store().activePlaylist = "Favourites";

        _room.Store().ReloadActiveView();

        // The trailing comma's empty row closes the atmosphere group, ahead of the first effect.
        Assert.Equal(["Quiet Tavern", "", "Campfire", "", "Creaking Door"], _room.ShownRows().Select(r => r.Item2));
        Assert.Equal(["Quiet Tavern", "", "Campfire", ""], _room.Store().LoadFavouriteSoundsAtmo("Favourites"));
    }

    [Fact]
    public void An_empty_playlist_loads_the_placeholders_and_shows_no_row()
    {
        // Nothing is stored for this playlist, so all three of its lists load from missing keys.
        _room.Store().activePlaylist = "Playlist 1";

        _room.Store().ReloadActiveView();

        // The placeholders below are held in the store's lists only; the view makes no row for
        // them.
        Assert.Empty(_room.Content().Children);
        Assert.Equal(["No Atmospheres favourited"], _room.Store().favouriteAtmoSounds);
        Assert.Equal(["No SFX favourited"], _room.Store().favouriteSfxSounds);
        Assert.Equal(["No Music favourited"], _room.Store().favouriteMusicSounds);
    }

    [Fact]
    public void A_sound_added_twice_shows_twice_and_its_remove_button_takes_out_only_the_first()
    {
        _room.AddFromCatalogue(SoundType.SFX, "Creaking Door", "Favourites");
        _room.AddFromCatalogue(SoundType.SFX, "Sword Clash", "Favourites");
        _room.AddFromCatalogue(SoundType.SFX, "Creaking Door", "Favourites");
        _room.AddFromCatalogue(SoundType.Music, "Sea Shanty", "Favourites");
        _room.SelectTab("Favourites");
        _host.RunFrame();
        Assert.Equal(["Creaking Door", "Sword Clash", "Creaking Door", "Sea Shanty"], _room.ShownRows().Select(r => r.Item2));

        // The second of the two equal rows is pressed on purpose, to show that the position of the
        // row plays no part.
        _room.Remove(_room.LiveRows().Last(r => r._text.Text == "Creaking Door"));
        _host.RunFrame();

        // The row passes only its name: the first occurrence goes, whichever row was pressed.
        Assert.Equal("Sword Clash,Creaking Door", _room.Prefs.GetString("FavouritesSFX"));
        Assert.Equal(["Sword Clash", "Creaking Door", "Sea Shanty"], _room.ShownRows().Select(r => r.Item2));
        // The music list shares the playlist but not the key, so the removal of an effect leaves
        // it alone.
        Assert.Equal("Sea Shanty", _room.Prefs.GetString("FavouritesMusic"));
    }

    [Fact]
    public void Removing_the_only_name_of_a_list_deletes_its_key_and_the_view_shows_no_row_of_that_type()
    {
        _room.Prefs.SetString("Playlist 5SFX", "Creaking Door");
        _room.Prefs.SetString("Playlist 5Music", "Sea Shanty");
        _room.SelectTab("Playlist 5");
        _host.RunFrame();

        _room.Remove(_room.ListedRow("Creaking Door"));

        Assert.False(_room.Prefs.HasKey("Playlist 5SFX"));
        // The shown rows are already right before another frame runs; the content node's children
        // are counted only after one.
        Assert.Equal([(SoundType.Music, "Sea Shanty")], _room.ShownRows());
        _host.RunFrame();
        Assert.Single(_room.Content().Children);
    }

    [Fact]
    public void A_row_of_another_type_or_with_no_active_playlist_removes_nothing_and_says_why()
    {
        _room.Prefs.SetString("FavouritesSFX", "Creaking Door");
        _room.Prefs.SetString("FavouritesAtmosphere", "Quiet Tavern");
        // The first call has no playlist to work on. The second has one, but names a type that
        // does not belong to the list it is asked to change. Each is refused before anything is
        // written.
        _room.Store().activePlaylist = null;

        _room.Store().RemoveFavouriteSoundSFX("Creaking Door", SoundType.SFX);
        _room.Store().activePlaylist = "Favourites";
        _room.Store().RemoveFavouriteSoundAtmo("Creaking Door", SoundType.SFX);

        Assert.Equal("Creaking Door", _room.Prefs.GetString("FavouritesSFX"));
        Assert.Equal("Quiet Tavern", _room.Prefs.GetString("FavouritesAtmosphere"));
        // Still just the two keys stored above, so neither refusal created an empty list on the
        // way.
        Assert.Equal(2, _room.Prefs.Values.Count);
        Assert.Equal(
            [
                "No playlist is active; \"Creaking Door\" was not removed.",
                "A SFX sound cannot be removed from the Atmosphere list; \"Creaking Door\" was not removed.",
            ],
            _host.LogLines);
    }

    [Fact]
    public void The_remove_button_of_a_row_whose_type_is_none_of_the_three_removes_nothing()
    {
        _room.Prefs.SetString("FavouritesMusic", "Sea Shanty");
        _room.Store().activePlaylist = "Favourites";
        // The row is made by hand from the template, since it needs a type that no stored list
        // would give it.
        var row = _room.Scene.Instantiate(_room.Room.RowTemplate, _room.Content());
        row.setSoundInformation("music", "Sea Shanty", true);

        _room.Remove(row);

        Assert.Equal("Sea Shanty", _room.Prefs.GetString("FavouritesMusic"));
        // The log stays empty too, unlike a refused call on the store, which gives its reason.
        Assert.Empty(_host.LogLines);
    }

    [Fact]
    public void A_second_store_destroys_its_own_node_and_the_first_stays_in_charge()
    {
        var node = _host.Node("Second Favourites Manager");
        // The second store is a shallow clone of the first, so it starts with the same field
        // values and differs only in being another instance on another node.
        var second = node.AddComponent((FavouritesManager)_room.Store().CloneShallow());

        // The whole node goes, not just the component, and it has happened by the time
        // AddComponent returns, with no frame run in between.
        Assert.True(node.IsDestroyed);
        Assert.False(second.IsAlive);
        Assert.Same(_room.Store(), _host.Deliver(() => FavouritesManager.Instance));
    }
}
