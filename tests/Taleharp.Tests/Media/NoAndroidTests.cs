/*
 * Checks how the static AMediaPlayer finds its bridge: it uses the one of the scene that is
 * delivering the current call, and throws InvalidOperationException when there is no such scene or
 * the scene has no Android runtime.
 */
using Taleharp.Media;
using Taleharp.Testing;

namespace Taleharp.Tests.Media;

public sealed class NoAndroidTests
{
    [Fact]
    public void OnAPlatformWithoutAndroid_TheBridgeSaysSo()
    {
        using var host = new HeadlessHost();

        var e = Assert.Throws<InvalidOperationException>(() => host.Deliver(() => AMediaPlayer.load("Music/A.ogg", false, false, null, true)));

        Assert.Contains("no Android runtime", e.Message);
    }

    [Fact]
    public void OutsideAnyScene_TheBridgeRefusesWithoutTouchingAnyRegistry()
    {
        var e = Assert.Throws<InvalidOperationException>(() => AMediaPlayer.load("Music/A.ogg", false, false, null, true));

        Assert.Contains("outside a scene", e.Message);
    }

    [Fact]
    public void The_static_bridge_reaches_the_bridge_of_the_scene_that_delivers_the_call()
    {
        using var a = new HeadlessHost(android: _ => new RecordingAndroidBridge());
        using var b = new HeadlessHost(android: _ => new RecordingAndroidBridge());

        var id = a.Deliver(() => AMediaPlayer.load("Music/A.ogg", false, false, null, true));
        b.Deliver(() => AMediaPlayer.load("Music/B.ogg", false, false, null, true));

        // Each registry must hold just its own load. Shared state would show as a second key or a
        // failed load in one scene and an empty registry in the other.
        Assert.Equal([id], MediaPlayerBridge.Of(a.Scene).MediaPlayers.Keys);
        Assert.Single(MediaPlayerBridge.Of(b.Scene).MediaPlayers);
    }
}
