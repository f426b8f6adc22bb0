/*
 * Follows one sound from end to end in a built room: the effects view is opened, its "Doors" tab
 * fills the list, and a tap on one row starts the effects channel and passes the file to the clip
 * tracker. The frame after the tab tap comes before the rows are counted and read.
 */
using Taleharp.Catalogue;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Browser;

/// <summary>From a tab to a sound: the effects view's "Doors" tab, then one of its rows.</summary>
public sealed class SoundBrowserTests : IDisposable
{
    private readonly HeadlessRoom _room = new();

    public void Dispose() => _room.Dispose();

    [Fact]
    public void Doors_lists_its_nine_effects_and_tapping_Creaking_Door_plays_it_and_hands_its_stream_to_the_tracker()
    {
        var view = _room.OpenView(SoundType.SFX);

        _room.Host.Click(view.Tab("Doors"));
        _room.Host.RunFrame();

        Assert.Equal(9, view.Content.Children.Count);
        Assert.Equal(SoundLibrary.SFXDoorsList(), view.RowNames);
        Assert.All(view.Rows, r =>
        {
            Assert.Equal(_room.Look.SfxPicture, r._soundIcon.Picture);
            Assert.Equal(Colour.Black, r._soundIcon.Colour);
            Assert.True(r.moreButton.ActiveInHierarchy);
            Assert.False(r.removeButton.ActiveInHierarchy);
        });

        var row = view.Rows.Single(r => r._text.Text == "Creaking Door");
        _room.Host.ClearLog();
        _room.Host.Click(row.Node);

        var sfx = _room.Room.SfxChannel;
        Assert.Equal("Audio/SFX/Creaking Door", sfx.Clip?.Name);
        Assert.True(sfx.IsPlaying);
        Assert.False(_room.Room.AtmoChannel.IsPlaying);
        Assert.False(_room.Room.MusicChannel.IsPlaying);
        // One tap makes one request: a second load, or the clip of another row, would break this
        // equality.
        Assert.Equal(["Audio/SFX/Creaking Door"], _room.Host.Clips.Requests);
        Assert.Contains("effect \"SFX/Creaking Door.mp3\"", _room.Room.ClipManager.ToString(), StringComparison.Ordinal);
        // The media player gets "SFX/Creaking Door.mp3", while the channel's clip is named
        // "Audio/SFX/Creaking Door", with a folder in front and no extension.
        Assert.Contains("mediaplayer: load(\"SFX/Creaking Door.mp3\", False, False, , True)", _room.Host.LogLines);
        Assert.Equal(1, _room.Android.PlayersCreated);
    }
}
