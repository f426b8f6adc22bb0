/*
 * Tests a single sound row: what filling it shows, what tapping it plays, and how a list of rows
 * is destroyed. Each case copies the room's row template under a bare "List" node through CopyRow,
 * so no catalogue view or tab is involved. setSoundInformation gives the copy its type, name and
 * buttons, and a click then plays through the room's audio manager on the channel of that type.
 */
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Browser;

public sealed class SoundListingTests : IDisposable
{
    private readonly HeadlessRoom _room = new();
    private readonly UiNode _list;

    public SoundListingTests()
    {
        _list = _room.Host.Node("List");

        // A picture of its own on the template shows which rows keep it.
        _room.Room.RowTemplate._soundIcon.Picture = new Picture("template icon");
        // Empties the log after the set-up, because one test compares the whole log with a single
        // expected line.
        _room.Host.ClearLog();
    }

    public void Dispose() => _room.Dispose();

    private SoundListing CopyRow() => _room.Scene.Instantiate(_room.Room.RowTemplate, _list);

    /// <summary>
    /// Types are matched exactly: lower case "music", "Music " with a blank and the empty string
    /// choose no icon, so the row keeps the picture that the constructor put on the template.
    /// </summary>
    public static TheoryData<string, string> IconsByType => new()
    {
        { SoundType.Atmosphere, "atmosphere icon" },
        { SoundType.SFX, "sfx icon" },
        { SoundType.Music, "music icon" },
        { "music", "template icon" },
        { "Music ", "template icon" },
        { "", "template icon" },
    };

    [Theory]
    [MemberData(nameof(IconsByType))]
    public void A_catalogue_row_shows_name_and_its_type_icon_in_black_and_keeps_the_template_buttons(string soundType, string picture)
    {
        var row = CopyRow();

        row.setSoundInformation(soundType, "Creaking Door", false);

        Assert.Equal("Creaking Door", row._text.Text);
        Assert.Equal(picture, row._soundIcon.Picture!.Name);
        Assert.Equal(Colour.Black, row._soundIcon.Colour);
        Assert.True(row.moreButton.ActiveSelf);
        Assert.False(row.removeButton.ActiveSelf);
    }

    [Fact]
    public void A_playlist_row_swaps_the_more_button_for_the_remove_button_and_a_later_catalogue_fill_leaves_them()
    {
        var row = CopyRow();

        row.setSoundInformation(SoundType.SFX, "Creaking Door", true);
        Assert.True(row.removeButton.ActiveSelf);
        Assert.False(row.moreButton.ActiveSelf);

        // The flag is false now, yet the buttons stay swapped: a fill with true changes them and a
        // fill with false leaves them as they are. Only the name follows the second fill.
        row.setSoundInformation(SoundType.Music, "Sea Shanty", false);
        Assert.True(row.removeButton.ActiveSelf);
        Assert.False(row.moreButton.ActiveSelf);
        Assert.Equal("Sea Shanty", row._text.Text);

        // Each copy has buttons of its own: the template is untouched.
        Assert.True(_room.Room.RowTemplate.moreButton.ActiveSelf);
        Assert.False(_room.Room.RowTemplate.removeButton.ActiveSelf);
    }

    [Fact]
    public void Tapping_a_row_plays_what_its_label_shows_now_on_its_type_channel()
    {
        var row = CopyRow();
        row.setSoundInformation(SoundType.Music, "Sea Shanty", false);
        // Changed after the fill, so the two names differ: the clip "Audio/Music/Dark Hall" proves
        // that the tap reads the label, while the channel still comes from the type given to the
        // fill.
        row._text.Text = "Dark Hall";

        _room.Host.Click(row.Node);

        Assert.Equal("Audio/Music/Dark Hall", _room.Room.MusicChannel.Clip?.Name);
        Assert.True(_room.Room.MusicChannel.IsPlaying);
        Assert.False(_room.Room.SfxChannel.IsPlaying);
    }

    [Theory]
    [InlineData("music")]
    [InlineData(null)]
    public void A_row_of_an_unknown_type_or_not_yet_filled_plays_nothing_when_tapped(string? soundType)
    {
        var row = CopyRow();
        // Null stands for a row that was copied but never filled.
        if (soundType is not null)
        {
            row.setSoundInformation(soundType, "Sea Shanty", false);
        }

        _room.Host.Click(row.Node);

        Assert.Empty(_room.Host.Clips.Requests);
        Assert.All(new[] { _room.Room.AtmoChannel, _room.Room.SfxChannel, _room.Room.MusicChannel }, c => Assert.Null(c.Clip));
        Assert.Equal(0, _room.Android.PlayersCreated);
        Assert.DoesNotContain(_room.Host.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Tapping_a_row_without_an_audio_manager_logs_and_plays_nothing()
    {
        var row = CopyRow();
        // Destroyed at once, since no frame runs between here and the tap.
        _room.Room.Audio.Node.Destroy(immediately: true);
        row.setSoundInformation(SoundType.SFX, "Creaking Door", false);

        _room.Host.Click(row.Node);

        Assert.Equal(["No audio manager to play \"Creaking Door\"."], _room.Host.LogLines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(60)]
    public void Deferred_destruction_keeps_every_row_until_the_frame_ends_then_none_survives(int count)
    {
        var rows = Enumerable.Range(0, count).Select(_ => CopyRow().Node).ToArray();
        // Collected before the destruction, so that the parts inside each row can still be checked
        // once the list is empty.
        var grandchildren = rows.SelectMany(r => r.Children).ToArray();

        Transforms.DestroyChildren(_list, false);

        // Nothing has left the list yet, and the order is unchanged. With a count of 0 both sides
        // are empty and the call must simply do nothing.
        Assert.Equal(rows, _list.Children);
        _room.Host.RunFrame();
        Assert.Empty(_list.Children);
        Assert.All(rows.Concat(grandchildren), n => Assert.True(n.IsDestroyed));
    }

    [Fact]
    public void Immediate_destruction_removes_every_row_at_once()
    {
        var rows = Enumerable.Range(0, 5).Select(_ => CopyRow().Node).ToArray();

        Transforms.DestroyChildren(_list, true);

        Assert.Empty(_list.Children);
        Assert.All(rows, n => Assert.True(n.IsDestroyed));
        // Only the children go; the list node itself stays usable.
        Assert.False(_list.IsDestroyed);
    }
}
