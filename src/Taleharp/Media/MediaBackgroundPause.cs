using Taleharp.Ui;

namespace Taleharp.Media;

/// <summary>The pause monitor: passes the application's pause and resume on to the media player bridge.</summary>
public sealed class MediaBackgroundPause : Component
{
    protected override void OnApplicationPause(bool isPaused) => AMediaPlayer.HandleApplicationPause(isPaused);
}
