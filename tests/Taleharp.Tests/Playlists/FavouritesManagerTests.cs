using Taleharp.Catalogue;
using Taleharp.Playlists;
using Taleharp.Testing;

namespace Taleharp.Tests.Playlists;

public sealed class FavouritesManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PlaylistScreen _screen;

    public FavouritesManagerTests() => _screen = new PlaylistScreen(_host);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Adding_from_a_catalogue_row_appends_to_the_list_logs_the_whole_list_and_hides_the_menu()
    {
        using var scene = _host.Scene.Enter();
        _screen.AddFromCatalogue(SoundType.Atmosphere, "Quiet Tavern", "Favourites");
        Assert.Equal("Quiet Tavern", _screen.Prefs.GetString("FavouritesAtmosphere"));
        Assert.False(_screen.Room.PlaylistMenu.ActiveSelf);

        _screen.AddFromCatalogue(SoundType.Atmosphere, "Campfire", "Favourites");

        Assert.Equal("Quiet Tavern,Campfire", _screen.Prefs.GetString("FavouritesAtmosphere"));
        Assert.Equal(
            [
                "Selected Playlist: Favourites  Selected Sound: Quiet Tavern",
                "Saved Atmo: Quiet Tavern",
                "Selected Playlist: Favourites  Selected Sound: Campfire",
                "Saved Atmo: Quiet Tavern,Campfire",
            ],
            _host.LogLines);
        Assert.Equal(("Campfire", SoundType.Atmosphere), (_screen.Manager.selectedSound, _screen.Manager.selectedSoundType));
    }

    [Fact]
    public void The_more_button_remembers_the_row_and_shows_the_menu()
    {
        using var scene = _host.Scene.Enter();
        var row = _host.Scene.Instantiate(_screen.RowTemplate, _screen.CatalogueList);
        row.setSoundInformation(SoundType.SFX, "Creaking Door", false);
        row._text.Text = "Creaking Door 2";

        _host.Click(row.moreButton);

        Assert.True(_screen.Room.PlaylistMenu.ActiveSelf);
        Assert.Equal(("Creaking Door 2", SoundType.SFX), (_screen.Manager.selectedSound, _screen.Manager.selectedSoundType));
    }

    [Theory]
    [InlineData(SoundType.Atmosphere, "Saved Atmo: ")]
    [InlineData(SoundType.SFX, "Saved SFX: ")]
    [InlineData(SoundType.Music, "Saved Music: ")]
    public void Playlist_9_takes_additions_under_its_own_key_by_the_sound_type(string soundType, string logPrefix)
    {
        using var scene = _host.Scene.Enter();
        _screen.AddFromCatalogue(soundType, "Thunder", "Playlist 9");

        Assert.Equal(["Playlist 9" + soundType], _screen.Prefs.Values.Keys);
        Assert.Equal("Thunder", _screen.Prefs.GetString("Playlist 9" + soundType));
        Assert.Equal(logPrefix + "Thunder", _host.LogLines[^1]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("music")]
    [InlineData("Music ")]
    public void A_playlist_button_with_an_unknown_sound_type_adds_nothing_and_still_hides_the_menu(string? soundType)
    {
        using var scene = _host.Scene.Enter();
        _screen.Manager.selectedSound = "Thunder";
        _screen.Manager.selectedSoundType = soundType;
        _screen.Room.PlaylistMenu.SetActive(true);

        _host.Click(_screen.Room.PlaylistMenu.FindDescendant("Playlist 3 button")!);

        Assert.Empty(_screen.Prefs.Values);
        Assert.False(_screen.Room.PlaylistMenu.ActiveSelf);
        Assert.Equal(["Selected Playlist: Playlist 3  Selected Sound: Thunder"], _host.LogLines);
    }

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
        using var scene = _host.Scene.Enter();
        var others = new Dictionary<string, string>
        {
            ["Playlist 2SFX"] = "Sea Shanty",
            ["Playlist 2Atmosphere"] = "Sea Shanty,Campfire",
            ["FavouritesMusic"] = "Sea Shanty",
            ["Playlist 20Music"] = "Sea Shanty",
        };
        foreach (var (k, v) in others)
        {
            _screen.Prefs.SetString(k, v);
        }

        if (stored is not null)
        {
            _screen.Prefs.SetString("Playlist 2Music", stored);
        }

        _screen.Manager.activePlaylist = "Playlist 2";
        _host.ClearLog();

        _screen.Manager.RemoveFavouriteSoundMusic(removed, SoundType.Music);

        Assert.Equal(after is not null, _screen.Prefs.HasKey("Playlist 2Music"));
        Assert.Equal(after ?? "", _screen.Prefs.GetString("Playlist 2Music"));
        Assert.Equal(lines, _host.LogLines);
        Assert.All(others, kv => Assert.Equal(kv.Value, _screen.Prefs.GetString(kv.Key)));
    }

    [Fact]
    public void The_view_lists_atmospheres_then_effects_then_music_each_in_stored_order_with_their_icons()
    {
        using var scene = _host.Scene.Enter();
        _screen.Prefs.SetString("Playlist 4Music", "Sea Shanty,Dark Hall");
        _screen.Prefs.SetString("Playlist 4SFX", "Creaking Door");
        _screen.Prefs.SetString("Playlist 4Atmosphere", "Quiet Tavern,Campfire");
        _screen.Manager.activePlaylist = "Playlist 4";

        _screen.Manager.ReloadActiveView();

        Assert.Equal(
            [
                (SoundType.Atmosphere, "Quiet Tavern"), (SoundType.Atmosphere, "Campfire"), (SoundType.SFX, "Creaking Door"),
                (SoundType.Music, "Sea Shanty"), (SoundType.Music, "Dark Hall"),
            ],
            _screen.ShownRows);
        Assert.Equal(
            [PlaylistScreen.AtmoIcon, PlaylistScreen.AtmoIcon, PlaylistScreen.SfxIcon, PlaylistScreen.MusicIcon, PlaylistScreen.MusicIcon],
            _screen.LiveRows.Select(r => r._soundIcon.Picture));
        Assert.All(_screen.LiveRows, r => Assert.Equal((true, false), (r.removeButton.ActiveSelf, r.moreButton.ActiveSelf)));
        Assert.Equal(["Quiet Tavern", "Campfire"], _screen.Manager.favouriteAtmoSounds);
        Assert.Equal(["Creaking Door"], _screen.Manager.favouriteSfxSounds);
    }

    [Fact]
    public void Adjacent_commas_load_an_empty_row_in_place_and_a_trailing_comma_one_at_the_end_of_its_group()
    {
        using var scene = _host.Scene.Enter();
        _screen.Prefs.SetString("FavouritesAtmosphere", "Quiet Tavern,,Campfire,");
        _screen.Prefs.SetString("FavouritesSFX", "Creaking Door");
        _screen.Manager.activePlaylist = "Favourites";

        _screen.Manager.ReloadActiveView();

        Assert.Equal(["Quiet Tavern", "", "Campfire", "", "Creaking Door"], _screen.ShownRows.Select(r => r.Item2));
        Assert.Equal(["Quiet Tavern", "", "Campfire", ""], _screen.Manager.LoadFavouriteSoundsAtmo("Favourites"));
    }

    [Fact]
    public void An_empty_playlist_loads_the_placeholders_and_shows_no_row()
    {
        using var scene = _host.Scene.Enter();
        _screen.Manager.activePlaylist = "Playlist 1";

        _screen.Manager.ReloadActiveView();

        Assert.Empty(_screen.Content.Children);
        Assert.Equal(["No Atmospheres favourited"], _screen.Manager.favouriteAtmoSounds);
        Assert.Equal(["No SFX favourited"], _screen.Manager.favouriteSfxSounds);
        Assert.Equal(["No Music favourited"], _screen.Manager.favouriteMusicSounds);
    }

    [Fact]
    public void A_sound_added_twice_shows_twice_and_its_remove_button_takes_out_only_the_first()
    {
        using var scene = _host.Scene.Enter();
        _screen.AddFromCatalogue(SoundType.SFX, "Creaking Door", "Favourites");
        _screen.AddFromCatalogue(SoundType.SFX, "Sword Clash", "Favourites");
        _screen.AddFromCatalogue(SoundType.SFX, "Creaking Door", "Favourites");
        _screen.AddFromCatalogue(SoundType.Music, "Sea Shanty", "Favourites");
        _screen.SelectTab("Favourites");
        _host.RunFrame();
        Assert.Equal(["Creaking Door", "Sword Clash", "Creaking Door", "Sea Shanty"], _screen.ShownRows.Select(r => r.Item2));

        _screen.Remove(_screen.LiveRows.Last(r => r._text.Text == "Creaking Door"));
        _host.RunFrame();

        // The row passes only its name: the first occurrence goes, whichever row was pressed.
        Assert.Equal("Sword Clash,Creaking Door", _screen.Prefs.GetString("FavouritesSFX"));
        Assert.Equal(["Sword Clash", "Creaking Door", "Sea Shanty"], _screen.ShownRows.Select(r => r.Item2));
        Assert.Equal("Sea Shanty", _screen.Prefs.GetString("FavouritesMusic"));
    }

    [Fact]
    public void Removing_the_only_name_of_a_list_deletes_its_key_and_the_view_shows_no_row_of_that_type()
    {
        using var scene = _host.Scene.Enter();
        _screen.Prefs.SetString("Playlist 5SFX", "Creaking Door");
        _screen.Prefs.SetString("Playlist 5Music", "Sea Shanty");
        _screen.SelectTab("Playlist 5");
        _host.RunFrame();

        _screen.Remove(_screen.Row("Creaking Door"));

        Assert.False(_screen.Prefs.HasKey("Playlist 5SFX"));
        Assert.Equal([(SoundType.Music, "Sea Shanty")], _screen.ShownRows);
        _host.RunFrame();
        Assert.Single(_screen.Content.Children);
    }

    [Fact]
    public void A_row_of_another_type_or_with_no_active_playlist_removes_nothing_and_says_why()
    {
        using var scene = _host.Scene.Enter();
        _screen.Prefs.SetString("FavouritesSFX", "Creaking Door");
        _screen.Prefs.SetString("FavouritesAtmosphere", "Quiet Tavern");

        _screen.Manager.RemoveFavouriteSoundSFX("Creaking Door", SoundType.SFX);
        _screen.Manager.activePlaylist = "Favourites";
        _screen.Manager.RemoveFavouriteSoundAtmo("Creaking Door", SoundType.SFX);

        Assert.Equal("Creaking Door", _screen.Prefs.GetString("FavouritesSFX"));
        Assert.Equal("Quiet Tavern", _screen.Prefs.GetString("FavouritesAtmosphere"));
        Assert.Equal(2, _screen.Prefs.Values.Count);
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
        using var scene = _host.Scene.Enter();
        _screen.Prefs.SetString("FavouritesMusic", "Sea Shanty");
        _screen.Manager.activePlaylist = "Favourites";
        var row = _host.Scene.Instantiate(_screen.RowTemplate, _screen.Content);
        row.setSoundInformation("music", "Sea Shanty", true);

        _screen.Remove(row);

        Assert.Equal("Sea Shanty", _screen.Prefs.GetString("FavouritesMusic"));
        Assert.Empty(_host.LogLines);
    }

    [Fact]
    public void A_second_store_destroys_its_own_node_and_the_first_stays_in_charge()
    {
        using var scene = _host.Scene.Enter();
        var node = _host.Node("Second Favourites Manager");
        var second = node.AddComponent<FavouritesManager>();

        Assert.True(node.IsDestroyed);
        Assert.False(second.IsAlive);
        Assert.Same(_screen.Manager, FavouritesManager.Instance);
    }
}
