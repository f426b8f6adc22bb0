using Taleharp.Catalogue;
using Taleharp.Platform;

namespace Taleharp.Tests.Browser;

/// <summary>From a tab to a sound: the effects view's "Doors" tab, then one of its rows.</summary>
public sealed class SoundBrowserTests : IDisposable
{
    private readonly BrowserScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    [Fact]
    public void Doors_lists_its_nine_effects_and_tapping_Creaking_Door_plays_it_and_hands_its_stream_to_the_tracker()
    {
        _screen.AddPlayback();
        var view = _screen.AddView(SoundType.SFX, "Animals", "Combat", "Doors", "Explosions", "Inventory", "Magic", "Monsters", "Roll Results", "Misc");
        _screen.Start();

        _screen.Host.Click(view.Tab("Doors"));
        _screen.Host.RunFrame();

        Assert.Equal(9, view.Content.Children.Count);
        Assert.Equal(SoundLibrary.SFXDoorsList(), view.RowNames);
        Assert.All(view.Rows, r =>
        {
            Assert.Equal(BrowserScreen.SfxIcon, r._soundIcon.Picture);
            Assert.Equal(Colour.Black, r._soundIcon.Colour);
            Assert.True(r.moreButton.ActiveInHierarchy);
            Assert.False(r.removeButton.ActiveInHierarchy);
        });

        var row = view.Rows.Single(r => r._text.Text == "Creaking Door");
        _screen.Host.ClearLog();
        _screen.Host.Click(row.Node);

        var sfx = _screen.Audio!.sfxPlayer;
        Assert.Equal("Audio/SFX/Creaking Door", sfx.Clip?.Name);
        Assert.True(sfx.IsPlaying);
        Assert.False(_screen.Audio.atmoPlayer.IsPlaying);
        Assert.False(_screen.Audio.musicPlayer.IsPlaying);
        Assert.Equal(["Audio/SFX/Creaking Door"], _screen.Host.Clips.Requests);
        Assert.Contains("effect \"SFX/Creaking Door.mp3\"", _screen.ClipTracker!.ToString(), StringComparison.Ordinal);
        Assert.Contains("mediaplayer: load(\"SFX/Creaking Door.mp3\", False, False, , True)", _screen.Host.LogLines);
        Assert.Equal(1, _screen.Android.PlayersCreated);
    }
}
