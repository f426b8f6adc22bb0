/*
 * Calls the listener proxies by Java method name, as Android's callbacks arrive, and checks the id
 * each hands to its delegate and the interface it stands for.
 */
using Taleharp.Media;
using Taleharp.Platform;

namespace Taleharp.Tests.Media;

public sealed class ListenerProxyTests : BridgeFixture
{
    [Fact]
    public void EachProxy_ImplementsItsAndroidInterface_AndReportsTheIDAndroidGivesIt()
    {
        // Both player proxies must report this queued session id, 31; the load-complete proxy
        // reports its sample argument, 12, not the status 0 after it.
        Bridge.SessionIds.Enqueue(31);
        var player = Bridge.New("android.media.MediaPlayer");
        var seen = new List<int>();

        AndroidProxy[] proxies = [new OnPreparedListener(seen.Add), new OnCompletionListener(seen.Add), new OnLoadCompleteListener(seen.Add)];
        proxies[0].Invoke("onPrepared", player);
        proxies[1].Invoke("onCompletion", player);
        proxies[2].Invoke("onLoadComplete", Bridge.CurrentActivity, 12, 0);

        Assert.Equal([31, 31, 12], seen);
        Assert.Equal(
            ["android.media.MediaPlayer$OnPreparedListener", "android.media.MediaPlayer$OnCompletionListener", "android.media.SoundPool$OnLoadCompleteListener"],
            proxies.Select(p => p.InterfaceName));
    }

    [Fact]
    public void AMethodTheProxyDoesNotImplement_IsReported()
    {
        var proxy = new OnPreparedListener(_ => { });

        Assert.Throws<MissingMethodException>(() => proxy.Invoke("onError", Bridge.CurrentActivity, 1, 2));
    }
}
