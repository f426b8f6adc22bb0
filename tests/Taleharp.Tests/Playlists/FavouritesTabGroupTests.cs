/*
 * Clicks and hovers the playlist tabs of a headless sound room, then compares the rows shown, the
 * active playlist in the store and the tab colours. The constructor fills the preferences, opens
 * the favourites view and clears the log, so each test starts with "Favourites" active and one
 * row, "Campfire". A test usually taps a tab and runs a frame before it counts the children of the
 * list, because replaced rows are destroyed late. The selected tab and the active playlist are
 * separate state, and some tests drive them apart on purpose.
 */
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Playlists;

public sealed class FavouritesTabGroupTests : IDisposable
{
    private readonly HeadlessRoom _room = new();
    private readonly HeadlessHost _host;

    public FavouritesTabGroupTests()
    {
        _host = _room.Host;
        // A key is the playlist name followed directly by the sound type, and the value is a
        // comma-separated list: "Creaking Door,Sword Clash" becomes two SFX rows.
        _room.Prefs.SetString("Playlist 4Music", "Sea Shanty");
        _room.Prefs.SetString("Playlist 4SFX", "Creaking Door,Sword Clash");
        _room.Prefs.SetString("Playlist 4Atmosphere", "Quiet Tavern");
        _room.Prefs.SetString("FavouritesAtmosphere", "Campfire");
        _room.SelectFavouritesCategory();
        _host.RunFrame();
        // Drops what the setup logged, so that the exact comparison of log lines sees only the
        // taps made by the test.
        _host.ClearLog();
    }

    public void Dispose() => _room.Dispose();

    [Fact]
    public void Selecting_a_playlist_tab_logs_it_colours_it_shows_its_rows_and_makes_it_active()
    {
        _room.SelectTab("Favourites");
        _host.RunFrame();

        _room.SelectTab("Playlist 4");

        Assert.Equal(["Favourites", "Playlist 4"], _host.LogLines);
        Assert.Equal("Playlist 4", _room.Store().activePlaylist);
        var tab = _room.PlaylistTab("Playlist 4");
        Assert.Equal((_room.Look.Favourites, Colour.Black), (tab.background.Colour, tab.buttonNameLabel.TextColour));
        // Unselected tabs swap the colours round: the favourites colour moves from the background
        // to the label.
        Assert.All(
            _room.Room.PlaylistTabs.soundTabButtons!.Where(t => t != tab),
            t => Assert.Equal((_room.Look.TabIdle, _room.Look.Favourites), (t.background.Colour, t.buttonNameLabel.TextColour)));

        _host.RunFrame();
        Assert.Equal(
            [(SoundType.Atmosphere, "Quiet Tavern"), (SoundType.SFX, "Creaking Door"), (SoundType.SFX, "Sword Clash"), (SoundType.Music, "Sea Shanty")],
            _room.ShownRows());
        // Children also holds nodes still waiting for destruction, which ShownRows skips, so 4 (1
        // atmosphere + 2 effects + 1 music) also proves that the "Campfire" row is gone.
        Assert.Equal(4, _room.Content().Children.Count);

        // A removal now edits "Playlist 4".
        _room.Remove(_room.ListedRow("Sword Clash"));
        Assert.Equal("Creaking Door", _room.Prefs.GetString("Playlist 4SFX"));
        Assert.Equal("Campfire", _room.Prefs.GetString("FavouritesAtmosphere"));
    }

    [Fact]
    public void Selecting_the_selected_tab_again_rebuilds_its_rows_once_from_what_is_stored_now()
    {
        _room.SelectTab("Playlist 4");
        _host.RunFrame();
        // Changes the stored list without telling the view, so "Dark Hall" can appear only if the
        // second tap reads the preferences again.
        _room.Prefs.SetString("Playlist 4Music", "Sea Shanty,Dark Hall");

        _room.SelectTab("Playlist 4");
        _host.RunFrame();

        Assert.Equal(["Quiet Tavern", "Creaking Door", "Sword Clash", "Sea Shanty", "Dark Hall"], _room.ShownRows().Select(r => r.Item2));
        // 1 + 2 + 2 names. Had the four old rows stayed beside the new ones, the count would be 9.
        Assert.Equal(5, _room.Content().Children.Count);
    }

    /// <summary>
    /// Both labels are near misses: "Playlist 10" begins with the valid "Playlist 1", and
    /// "favourites" differs from the real name only in case, so the match must be exact.
    /// </summary>
    [Theory]
    [InlineData("Playlist 10")]
    [InlineData("favourites")]
    public void A_tab_that_names_no_playlist_empties_the_list_and_keeps_the_previous_active_playlist(string label)
    {
        _room.AddStrayTab(label);
        _room.SelectTab("Playlist 4");
        _host.RunFrame();

        _room.SelectTab(label);
        _host.RunFrame();

        Assert.Empty(_room.Content().Children);
        Assert.Equal("Playlist 4", _room.Store().activePlaylist);
        // The stray tab counts as selected although the store still names "Playlist 4".
        Assert.Same(_room.PlaylistTab(label), _room.Room.PlaylistTabs.selectedTab);

        // Back to the favourites view: the previous playlist's rows, the other tab still drawn as selected.
        _room.SelectFavouritesCategory();
        _host.RunFrame();
        Assert.Equal(["Quiet Tavern", "Creaking Door", "Sword Clash", "Sea Shanty"], _room.ShownRows().Select(r => r.Item2));
        Assert.Equal(_room.Look.Favourites, _room.PlaylistTab(label).background.Colour);
        Assert.Equal(_room.Look.TabIdle, _room.PlaylistTab("Playlist 4").background.Colour);
    }

    [Fact]
    public void The_favourites_category_tab_rebuilds_the_active_playlist_each_time_and_leaves_the_list_alone_while_none_is_active()
    {
        // The room starts on the "Favourites" playlist.
        Assert.Equal(["Campfire"], _room.ShownRows().Select(r => r.Item2));

        // AddFromCatalogue throws while the atmosphere list is hidden, so its category has to be
        // opened first. "Rain" is therefore added while the favourites list is out of view.
        _host.Click(_room.Tagged(TabGroup.AtmoTag));
        _room.AddFromCatalogue(SoundType.Atmosphere, "Rain", "Favourites");
        _room.SelectFavouritesCategory();
        _host.RunFrame();
        Assert.Equal(["Campfire", "Rain"], _room.ShownRows().Select(r => r.Item2));

        _room.SelectFavouritesCategory();
        _host.RunFrame();
        // A second tap replaces the two rows; appending would leave 4.
        Assert.Equal(2, _room.Content().Children.Count);

        // With no active playlist nothing is rebuilt: the list keeps what it showed.
        _room.Store().activePlaylist = null;
        // A third stored name makes a rebuild visible: it would show three rows, not two.
        _room.Prefs.SetString("FavouritesAtmosphere", "Campfire,Rain,Night Forest");
        _room.SelectFavouritesCategory();
        _host.RunFrame();
        Assert.Equal(["Campfire", "Rain"], _room.ShownRows().Select(r => r.Item2));
    }

    [Fact]
    public void Hovering_colours_only_an_unselected_tab_and_leaving_returns_every_other_tab_to_idle()
    {
        _room.SelectTab("Playlist 4");
        var selected = _room.PlaylistTab("Playlist 4");
        var other = _room.PlaylistTab("Playlist 7");

        // Hovering the selected tab must not replace its selected colours with the hover colour.
        _host.Enter(selected.Node);
        Assert.Equal((_room.Look.Favourites, Colour.Black), (selected.background.Colour, selected.buttonNameLabel.TextColour));

        _host.Enter(other.Node);
        Assert.Equal(_room.Look.TabHover, other.background.Colour);
        Assert.Equal(1, _room.Room.PlaylistTabs.soundTabButtons!.Count(t => t.background.Colour == _room.Look.TabHover));

        _host.Exit(other.Node);
        Assert.Equal((_room.Look.TabIdle, _room.Look.Favourites), (other.background.Colour, other.buttonNameLabel.TextColour));
        Assert.Equal(_room.Look.Favourites, selected.background.Colour);
    }

    /// <summary>
    /// The setup stores nothing for "Playlist 8". It is still a valid name, so it becomes active,
    /// unlike a stray label.
    /// </summary>
    [Fact]
    public void A_playlist_with_three_empty_lists_shows_an_empty_list()
    {
        _room.SelectTab("Playlist 4");
        _host.RunFrame();

        _room.SelectTab("Playlist 8");
        _host.RunFrame();

        Assert.Empty(_room.Content().Children);
        Assert.Equal("Playlist 8", _room.Store().activePlaylist);
    }
}
