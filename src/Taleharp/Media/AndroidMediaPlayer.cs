using Taleharp.Platform;

namespace Taleharp.Media;

/// <summary>One entry of the media player registry: an Android player and what the bridge knows of it.</summary>
public sealed class AndroidMediaPlayer(AndroidObject javaPlayer, int id, bool playInBackground)
{
    public AndroidObject? JavaPlayer = javaPlayer;

    public int ID = id;

    /// <summary>True: the background pause and resume leave this player sounding.</summary>
    public bool PlayInBackground = playInBackground;

    /// <summary>Paused by pauseAll and not yet started again by resumeAll.</summary>
    public bool IsAllPaused;

    /// <summary>Whether the player sounded at the last background pause.</summary>
    public bool WasPlaying;

    /// <summary>The player's volume shapers, by the slot the caller named them by; they go with the player.</summary>
    public Dictionary<int, AndroidObject> Shapers = [];
}
