namespace Taleharp.Android;

/// <summary>The states of Android's media player that decide which calls it accepts.</summary>
public enum MediaPlayerState
{
    Idle,
    Initialized,
    Preparing,
    Prepared,
    Started,
    Paused,
    PlaybackCompleted,
    Stopped,
    Error,
    Released,
}
