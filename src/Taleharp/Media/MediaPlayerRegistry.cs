using Taleharp.Platform;

namespace Taleharp.Media;

/// <summary>What the media player bridge keeps for one scene: its set-up, its players and its pause monitor.</summary>
internal sealed class MediaPlayerRegistry
{
    public bool Debug;
    public bool HasOBB;
    public AndroidObject? Assets;
    public int StreamMusic;
    public Dictionary<int, AndroidMediaPlayer> MediaPlayers = [];
    public UiNode? PauseMonitor;
    public bool IsSetUp;
    public Exception? SetUpError;
    public IAndroidBridge? Android;
    public PlatformLog? Log;
}
