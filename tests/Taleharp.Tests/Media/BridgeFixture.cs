using Taleharp.Media;
using Taleharp.Testing;

namespace Taleharp.Tests.Media;

/// <summary>
/// A headless scene whose Android runtime is a recording bridge, with the media player bridge not
/// yet set up. Tests call the scene's bridge, as the scene's own code does.
/// </summary>
public class BridgeFixture : IDisposable
{
    public BridgeFixture()
    {
        Host = new HeadlessHost(android: _ => Bridge);
    }

    public RecordingAndroidBridge Bridge { get; } = new();

    public HeadlessHost Host { get; }

    /// <summary>The host scene's media player bridge, which the scene's own code holds.</summary>
    public MediaPlayerBridge Player => MediaPlayerBridge.Of(Host.Scene);

    public List<string> BridgeLines => Host.LogLines.Where(l => l.StartsWith("mediaplayer: ", StringComparison.Ordinal)).ToList();

    public int MonitorCount => Host.Root.Children.Count(n => n.Name == "Application Pause Monitor" && !n.IsDestroyed);

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Loads a player that the bridge has started, as the hand-over leaves it.</summary>
    public int LoadPlaying(string file, bool playInBackground = true)
    {
        var id = Player.load(file, false, false, null, playInBackground);
        Player.play(id);
        return id;
    }
}
