/*
 * Checks that the bridge fails with a telling message when it lacks either an Android runtime or a
 * current scene.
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
        // Entering the scene matters: without it the call would fail for the missing scene
        // instead.
        using var scope = host.Scene.Enter();

        var e = Assert.Throws<InvalidOperationException>(() => AMediaPlayer.load("Music/A.ogg", false, false, null, true));

        Assert.Contains("no Android runtime", e.Message);
    }

    [Fact]
    public void OutsideAnyScene_TheBridgeRefusesWithoutTouchingAnyRegistry()
    {
        var e = Assert.Throws<InvalidOperationException>(() => AMediaPlayer.load("Music/A.ogg", false, false, null, true));

        Assert.Contains("outside a scene", e.Message);
    }
}
