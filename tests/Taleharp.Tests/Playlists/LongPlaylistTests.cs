using System.Numerics;
using Taleharp.Catalogue;
using Taleharp.Platform;
using Taleharp.Playlists;
using Taleharp.Testing;

namespace Taleharp.Tests.Playlists;

/// <summary>
/// A stored list of any length opens at once: the view builds its rows a batch at a time, in list
/// order, the next batch when it is scrolled near the end, and drops the rest when it is refilled.
/// </summary>
public sealed class LongPlaylistTests : IDisposable
{
    private const float RowHeight = 40f;

    private readonly HeadlessHost _host = new();
    private readonly PlaylistScreen _screen;
    private readonly ScrollView _scroll;

    public LongPlaylistTests()
    {
        _screen = new PlaylistScreen(_host);
        var viewport = _host.Node("Viewport");
        viewport.AnchorMin = viewport.AnchorMax = new Vector2(0f, 1f);
        viewport.OffsetMin = new Vector2(0f, -400f);
        viewport.OffsetMax = new Vector2(600f, 0f);
        viewport.AddChild(_screen.Content);
        _screen.Content.AddComponent<VerticalLayout>();
        _scroll = viewport.AddComponent(new ScrollView { Content = _screen.Content });
        var row = _screen.RowTemplate.Node;
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(1f, 1f);
        row.OffsetMin = new Vector2(0f, -RowHeight);
        row.OffsetMax = Vector2.Zero;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_playlist_of_ten_million_names_builds_one_batch_of_rows_and_the_next_as_it_scrolls()
    {
        const int count = 10_000_000;
        _screen.Prefs.SetString("FavouritesSFX", string.Join(",", Enumerable.Range(0, count).Select(i => "Axe " + (i % 4))));
        Show("Favourites");

        Assert.Equal(count, _screen.Manager.favouriteSfxSounds.Length);
        Assert.Equal(FavouritesManager.RowBatch, _screen.LiveRows.Count());
        Assert.Equal(Enumerable.Range(0, FavouritesManager.RowBatch).Select(i => "Axe " + (i % 4)), _screen.ShownRows.Select(r => r.Item2));

        // Scrolling to the middle of the built rows builds nothing; near their end, one more batch.
        _scroll.ScrollBy(FavouritesManager.RowBatch * RowHeight / 2);
        Frame();
        Assert.Equal(FavouritesManager.RowBatch, _screen.LiveRows.Count());
        _scroll.ScrollBy(_scroll.MaxScroll);
        Frame();
        Assert.Equal(2 * FavouritesManager.RowBatch, _screen.LiveRows.Count());
        Assert.Equal("Axe " + ((2 * FavouritesManager.RowBatch - 1) % 4), _screen.LiveRows.Last()._text.Text);
    }

    [Fact]
    public void Rows_come_in_list_order_across_the_three_types_and_a_refilled_view_forgets_the_old_ones()
    {
        var atmospheres = Enumerable.Range(0, FavouritesManager.RowBatch - 50).Select(i => $"Atmo {i}").ToList();
        var effects = Enumerable.Range(0, 100).Select(i => $"Effect {i}").ToList();
        _screen.Prefs.SetString("Playlist 2Atmosphere", string.Join(",", atmospheres));
        _screen.Prefs.SetString("Playlist 2SFX", string.Join(",", effects));
        _screen.Prefs.SetString("Playlist 2Music", "Sea Shanty");
        _screen.Prefs.SetString("Playlist 3Music", "Old Europe");

        Show("Playlist 2");
        var expected = atmospheres.Select(n => ((string?)SoundType.Atmosphere, n)).Concat(effects.Select(n => ((string?)SoundType.SFX, n))).Append((SoundType.Music, "Sea Shanty")).ToList();
        Assert.Equal(expected.Take(FavouritesManager.RowBatch), _screen.ShownRows);

        _scroll.ScrollBy(_scroll.MaxScroll);
        Frame();
        Assert.Equal(expected, _screen.ShownRows);

        // Another playlist, then this one again: each shows its own rows from the first.
        Show("Playlist 3");
        Assert.Equal([(SoundType.Music, "Old Europe")], _screen.ShownRows);
        _scroll.ScrollBy(_scroll.MaxScroll);
        Frame();
        Assert.Equal([(SoundType.Music, "Old Europe")], _screen.ShownRows);
        Show("Playlist 2");
        Assert.Equal(expected.Take(FavouritesManager.RowBatch), _screen.ShownRows);
    }

    [Theory]
    [InlineData("")]
    [InlineData(",")]
    [InlineData("Axe 1")]
    [InlineData("Axe 1,,Axe 1")]
    [InlineData(",Axe 1,")]
    [InlineData("Axe 1,Axe 2,Axe 1, Axe 1 ,Axe 1")]
    public void A_stored_value_splits_at_every_comma_keeping_empty_and_repeated_names(string value)
    {
        Assert.Equal(value.Split(','), StoredNameList.Split(value));
    }

    private void Show(string playlist)
    {
        _screen.SelectFavouritesCategory();
        _screen.SelectTab(playlist);
        Frame();
    }

    private void Frame()
    {
        _host.Scene.ApplyLayout();
        _host.RunFrame();
        _host.Scene.ApplyLayout();
    }
}
