using Taleharp.Catalogue;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Playlists;

public sealed class FavouritesTabGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PlaylistScreen _screen;

    public FavouritesTabGroupTests()
    {
        _screen = new PlaylistScreen(_host, "Playlist 10", "favourites");
        _screen.Prefs.SetString("Playlist 4Music", "Sea Shanty");
        _screen.Prefs.SetString("Playlist 4SFX", "Creaking Door,Sword Clash");
        _screen.Prefs.SetString("Playlist 4Atmosphere", "Quiet Tavern");
        _screen.Prefs.SetString("FavouritesAtmosphere", "Campfire");
        _host.ClearLog();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Selecting_a_playlist_tab_logs_it_colours_it_shows_its_rows_and_makes_it_active()
    {
        _screen.SelectTab("Favourites");
        _host.RunFrame();

        _screen.SelectTab("Playlist 4");

        Assert.Equal(["Favourites", "Playlist 4"], _host.LogLines);
        Assert.Equal("Playlist 4", _screen.Manager.activePlaylist);
        var tab = _screen.Tab("Playlist 4");
        Assert.Equal((PlaylistScreen.Active, Colour.Black), (tab.background.Colour, tab.buttonNameLabel.TextColour));
        Assert.All(
            _screen.Tabs.soundTabButtons!.Where(t => t != tab),
            t => Assert.Equal((PlaylistScreen.Idle, PlaylistScreen.Active), (t.background.Colour, t.buttonNameLabel.TextColour)));

        _host.RunFrame();
        Assert.Equal(
            [(SoundType.Atmosphere, "Quiet Tavern"), (SoundType.SFX, "Creaking Door"), (SoundType.SFX, "Sword Clash"), (SoundType.Music, "Sea Shanty")],
            _screen.ShownRows);
        Assert.Equal(4, _screen.Content.Children.Count);

        // A removal now edits "Playlist 4".
        _screen.Remove(_screen.Row("Sword Clash"));
        Assert.Equal("Creaking Door", _screen.Prefs.GetString("Playlist 4SFX"));
        Assert.Equal("Campfire", _screen.Prefs.GetString("FavouritesAtmosphere"));
    }

    [Fact]
    public void Selecting_the_selected_tab_again_rebuilds_its_rows_once_with_additions_made_since()
    {
        _screen.SelectTab("Playlist 4");
        _host.RunFrame();
        _screen.AddFromCatalogue(SoundType.Music, "Dark Hall", "Playlist 4");

        _screen.SelectTab("Playlist 4");
        _host.RunFrame();

        Assert.Equal(["Quiet Tavern", "Creaking Door", "Sword Clash", "Sea Shanty", "Dark Hall"], _screen.ShownRows.Select(r => r.Item2));
        Assert.Equal(5, _screen.Content.Children.Count);
    }

    [Theory]
    [InlineData("Playlist 10")]
    [InlineData("favourites")]
    public void A_tab_that_names_no_playlist_empties_the_list_and_keeps_the_previous_active_playlist(string label)
    {
        _screen.SelectTab("Playlist 4");
        _host.RunFrame();

        _screen.SelectTab(label);
        _host.RunFrame();

        Assert.Empty(_screen.Content.Children);
        Assert.Equal("Playlist 4", _screen.Manager.activePlaylist);
        Assert.Same(_screen.Tab(label), _screen.Tabs.selectedTab);

        // Back to the favourites view: the previous playlist's rows, the other tab still drawn as selected.
        _screen.SelectFavouritesCategory();
        _host.RunFrame();
        Assert.Equal(["Quiet Tavern", "Creaking Door", "Sword Clash", "Sea Shanty"], _screen.ShownRows.Select(r => r.Item2));
        Assert.Equal(PlaylistScreen.Active, _screen.Tab(label).background.Colour);
        Assert.Equal(PlaylistScreen.Idle, _screen.Tab("Playlist 4").background.Colour);
    }

    [Fact]
    public void The_favourites_category_tab_rebuilds_the_active_playlist_each_time_and_nothing_before_one_is_active()
    {
        _screen.SelectFavouritesCategory();
        _host.RunFrame();
        Assert.Empty(_screen.Content.Children);

        _screen.SelectTab("Favourites");
        _host.Click(_screen.AtmoCategoryTab);
        _screen.AddFromCatalogue(SoundType.Atmosphere, "Rain", "Favourites");
        _screen.SelectFavouritesCategory();
        _host.RunFrame();
        Assert.Equal(["Campfire", "Rain"], _screen.ShownRows.Select(r => r.Item2));

        _screen.SelectFavouritesCategory();
        _host.RunFrame();
        Assert.Equal(2, _screen.Content.Children.Count);
    }

    [Fact]
    public void Hovering_colours_only_an_unselected_tab_and_leaving_returns_every_other_tab_to_idle()
    {
        _screen.SelectTab("Playlist 4");
        var selected = _screen.Tab("Playlist 4");
        var other = _screen.Tab("Playlist 7");

        _host.Enter(selected.Node);
        Assert.Equal((PlaylistScreen.Active, Colour.Black), (selected.background.Colour, selected.buttonNameLabel.TextColour));

        _host.Enter(other.Node);
        Assert.Equal(PlaylistScreen.Hover, other.background.Colour);
        Assert.Equal(1, _screen.Tabs.soundTabButtons!.Count(t => t.background.Colour == PlaylistScreen.Hover));

        _host.Exit(other.Node);
        Assert.Equal((PlaylistScreen.Idle, PlaylistScreen.Active), (other.background.Colour, other.buttonNameLabel.TextColour));
        Assert.Equal(PlaylistScreen.Active, selected.background.Colour);
    }

    [Fact]
    public void A_playlist_with_three_empty_lists_shows_an_empty_list()
    {
        _screen.SelectTab("Playlist 4");
        _host.RunFrame();

        _screen.SelectTab("Playlist 8");
        _host.RunFrame();

        Assert.Empty(_screen.Content.Children);
        Assert.Equal("Playlist 8", _screen.Manager.activePlaylist);
    }
}
