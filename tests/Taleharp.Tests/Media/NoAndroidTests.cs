using Taleharp.Media;
using Taleharp.Testing;

namespace Taleharp.Tests.Media;

public sealed class NoAndroidTests : IDisposable
{
    public NoAndroidTests() => AMediaPlayer.ResetForTests();

    public void Dispose() => AMediaPlayer.ResetForTests();

    [Fact]
    public void OnAPlatformWithoutAndroid_TheBridgeSaysSo()
    {
        using var host = new HeadlessHost();

        var e = Assert.Throws<InvalidOperationException>(() => AMediaPlayer.load("Music/A.ogg", false, false, null, true));

        Assert.Contains("no Android runtime", e.Message);
    }
}
