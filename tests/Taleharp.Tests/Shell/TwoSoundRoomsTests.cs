using Taleharp.Browser;
using Taleharp.Media;
using Taleharp.Playback;
using Taleharp.Shell;
using Taleharp.Testing;

namespace Taleharp.Tests.Shell;

public sealed class TwoSoundRoomsTests
{
    [Fact]
    public void Two_rooms_in_one_process_share_no_playing_playlists_single_instances_or_media_players()
    {
        using var a = new HeadlessRoom();
        using var b = new HeadlessRoom();

        // A plays a catalogue sound and opens the playlist menu from its row, one step at a time with B.
        a.ClickNode(a.Tagged("sfxButton"));
        a.Click("Doors");
        a.ClickNode(a.Row("Creaking Door"));
        AssertQuiet(b);
        a.ClickNode(a.Row("Creaking Door").FindDescendant("MoreButton")!);
        Assert.True(a.Room.PlaylistMenu.ActiveSelf);
        Assert.False(b.Room.PlaylistMenu.ActiveSelf);
        a.Click("Playlist 3");

        Assert.True(a.Room.SfxChannel.IsPlaying);
        Assert.Equal("Creaking Door", a.Prefs.GetString("Playlist 3SFX"));
        Assert.Single(MediaPlayers(a));
        Assert.True(a.Android.PlayersCreated > 0);
        AssertQuiet(b);

        // B plays music of its own; A's effect goes on and A's players stay A's.
        b.ClickNode(b.Tagged("musicButton"));
        b.Click("Battle");
        var firstTune = b.Nodes.First(n => n.Name == "SoundRow" && n.ActiveInHierarchy);
        b.ClickNode(firstTune);
        Assert.True(b.Room.MusicChannel.IsPlaying);
        Assert.False(a.Room.MusicChannel.IsPlaying);
        Assert.True(a.Room.SfxChannel.IsPlaying);
        Assert.Single(MediaPlayers(a));
        Assert.Single(MediaPlayers(b));
        Assert.False(b.Prefs.HasKey("Playlist 3SFX"));

        // Each scene resolves the named single instances to its own, also when one delivers inside the other.
        a.Host.Deliver(() =>
        {
            AssertInstancesOf(a);
            b.Host.Deliver(() => AssertInstancesOf(b));
            AssertInstancesOf(a);
        });

        Assert.Null(AudioManager.Instance);
    }

    private static void AssertQuiet(HeadlessRoom room)
    {
        room.Host.RunFrame();
        Assert.All(new[] { room.Room.AtmoChannel, room.Room.SfxChannel, room.Room.MusicChannel }, c => Assert.False(c.IsPlaying));
        Assert.False(room.Room.PlaylistMenu.ActiveSelf);
        Assert.Empty(MediaPlayers(room));
        Assert.Equal(0, room.Android.PlayersCreated);
    }

    private static void AssertInstancesOf(HeadlessRoom room)
    {
        Assert.Same(room.Room.Audio, AudioManager.Instance);
        Assert.Same(room.Room.Playlists, FavouritesManager.Instance);
        Assert.Same(room.Room.Controller, UIManagerSoundRoom.Instance);
    }

    private static ICollection<int> MediaPlayers(HeadlessRoom room) =>
        [.. MediaPlayerBridge.Of(room.Scene).MediaPlayers.Keys];
}
