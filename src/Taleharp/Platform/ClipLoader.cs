using Taleharp.Audio;

namespace Taleharp.Platform;

/// <summary>Loads a packaged clip by its resource path ("Audio/SFX/Creaking Door"); none when there is no such clip.</summary>
public abstract class ClipLoader
{
    /// <summary>
    /// The clip of a path, handed out at once: one whose file still opens is a
    /// <see cref="PendingClip"/>, which plays as soon as it is open; a file that turns out not to
    /// open is told by <see cref="Pump"/>.
    /// </summary>
    public abstract AudioClip? Load(string path);

    /// <summary>
    /// On the main thread, once a frame: what the clips opening in the background came to (the
    /// log line and the notice of a file that could not be opened, the room they take).
    /// </summary>
    public virtual void Pump()
    {
    }

    /// <summary>
    /// Opens the clip of a path ahead of its first tap, off the main thread where it can, for the
    /// caller to hold (<see cref="Playback.ReadyClips"/>); the tap then finds it open. Nothing is
    /// kept for replay and nothing is told; none where this loader does not open ahead, or the path
    /// names no file it has.
    /// </summary>
    public virtual AudioClip? Prepare(string path) => null;

    /// <summary>
    /// The factor a clip this loader handed out plays at, on top of its channel's volume: 1, unless
    /// the loader levels the clip (a sound of the user's own, measured at import).
    /// </summary>
    public virtual float GainOf(AudioClip clip) => 1f;

    /// <summary>The sound name of a clip this loader handed out when its file is not named after it (an own sound's is its hash); none otherwise.</summary>
    public virtual string? SoundNameOf(AudioClip clip) => null;

    /// <summary>
    /// Where the background player finds a sound that is no packaged stream asset: its path under
    /// the persistent data folder; none for the packaged ones.
    /// </summary>
    public virtual string? DataPathOf(string soundType, string soundName) => null;

    /// <summary>
    /// Whether this loader has a sound of that name beyond the catalogue's (one of the user's own);
    /// a stored name is played only when the catalogue or this knows it, never joined into a path as it stands.
    /// </summary>
    public virtual bool Knows(string soundType, string soundName) => false;
}
