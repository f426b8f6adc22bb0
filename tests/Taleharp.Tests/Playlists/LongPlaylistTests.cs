/*
 * Opens playlists longer than one batch in a headless room and counts the live rows after each
 * scroll, with FavouritesManager.RowBatch as the unit of growth. Show taps a tab and Frame lays
 * out the scene around one frame, so row heights and the scroll range are current before a test
 * scrolls. The last test needs no view: it compares StoredNameList.Split with string.Split.
 */
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Playlists;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Playlists;

/// <summary>
/// A stored list of any length opens at once: the view builds its rows a batch at a time, in list
/// order, the next batch when it is scrolled near the end, and drops the rest when it is refilled.
/// </summary>
public sealed class LongPlaylistTests : IDisposable
{
    private readonly HeadlessRoom _room = new();
    private readonly ScrollView _scroll;

    /// <summary>
    /// Finds the scroll view by the list node it holds. Single throws when no view or more than one
    /// holds it, which fails the setup at once.
    /// </summary>
    public LongPlaylistTests() =>
        _scroll = _room.Scene.FindComponents<ScrollView>().Single(v => ReferenceEquals(v.Content, _room.Content()));

    public void Dispose() => _room.Dispose();

    private HeadlessHost Host => _room.Host;

    /// <summary>
    /// Needs at least one live row that has been laid out, so call it only after Show; First throws
    /// on an empty list.
    /// </summary>
    private float RowHeight => _room.LiveRows().First().Node.ScreenRect.Height;

    [Fact]
    public void A_playlist_of_ten_million_names_builds_one_batch_of_rows_and_the_next_as_it_scrolls()
    {
        const int count = 10_000_000;
        // The index modulo 4 repeats just "Axe 0" to "Axe 3", so the full count in the store also
        // shows that duplicates are kept.
        _room.Prefs.SetString("FavouritesSFX", string.Join(",", Enumerable.Range(0, count).Select(i => "Axe " + (i % 4))));
        Show("Favourites");

        Assert.Equal(count, _room.Store().favouriteSfxSounds.Length);
        Assert.Equal(FavouritesManager.RowBatch, _room.LiveRows().Count());
        Assert.Equal(Enumerable.Range(0, FavouritesManager.RowBatch).Select(i => "Axe " + (i % 4)), _room.ShownRows().Select(r => r.Item2));

        // Scrolling to the middle of the built rows builds nothing; near their end, one more batch.
        _scroll.ScrollBy(FavouritesManager.RowBatch * RowHeight / 2);
        Frame();
        Assert.Equal(FavouritesManager.RowBatch, _room.LiveRows().Count());
        _scroll.ScrollBy(_scroll.MaxScroll);
        Frame();
        Assert.Equal(2 * FavouritesManager.RowBatch, _room.LiveRows().Count());
        // The last row has index 2 * RowBatch - 1. With a batch of 100 that would be 199, and 199
        // % 4 = 3 gives "Axe 3".
        Assert.Equal("Axe " + ((2 * FavouritesManager.RowBatch - 1) % 4), _room.LiveRows().Last()._text.Text);
    }

    [Fact]
    public void Rows_come_in_list_order_across_the_three_types_and_a_refilled_view_forgets_the_old_ones()
    {
        // Fifty short of a batch, so the first batch ends inside the effects. All names together
        // make RowBatch + 51, which the second batch completes as long as RowBatch is at least 51.
        var atmospheres = Enumerable.Range(0, FavouritesManager.RowBatch - 50).Select(i => $"Atmo {i}").ToList();
        var effects = Enumerable.Range(0, 100).Select(i => $"Effect {i}").ToList();
        _room.Prefs.SetString("Playlist 2Atmosphere", string.Join(",", atmospheres));
        _room.Prefs.SetString("Playlist 2SFX", string.Join(",", effects));
        _room.Prefs.SetString("Playlist 2Music", "Sea Shanty");
        _room.Prefs.SetString("Playlist 3Music", "Old Europe");

        Show("Playlist 2");
        var expected = atmospheres.Select(n => ((string?)SoundType.Atmosphere, n)).Concat(effects.Select(n => ((string?)SoundType.SFX, n))).Append((SoundType.Music, "Sea Shanty")).ToList();
        Assert.Equal(expected.Take(FavouritesManager.RowBatch), _room.ShownRows());

        _scroll.ScrollBy(_scroll.MaxScroll);
        Frame();
        Assert.Equal(expected, _room.ShownRows());

        // Another playlist, then this one again: each shows its own rows from the first.
        Show("Playlist 3");
        Assert.Equal([(SoundType.Music, "Old Europe")], _room.ShownRows());
        // Scrolling a one-row playlist to its end must not bring in names from the playlist shown
        // before.
        _scroll.ScrollBy(_scroll.MaxScroll);
        Frame();
        Assert.Equal([(SoundType.Music, "Old Europe")], _room.ShownRows());
        Show("Playlist 2");
        Assert.Equal(expected.Take(FavouritesManager.RowBatch), _room.ShownRows());
    }

    /// <summary>
    /// Spaces around a name are part of it, so " Axe 1 " is not "Axe 1", and "Axe 1,,Axe 1" gives
    /// three names with an empty one in the middle.
    /// </summary>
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
        _room.SelectTab(playlist);
        Frame();
    }

    private void Frame()
    {
        // The first layout gives the frame current sizes to judge the scroll position by; the
        // second places the rows which that frame built.
        Host.Scene.ApplyLayout();
        Host.RunFrame();
        Host.Scene.ApplyLayout();
    }
}
