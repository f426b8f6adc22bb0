/*
 * Answers the runtime's GetStatic reads, which find this object by its Java class name, with the
 * same numbers Android uses.
 */
namespace Taleharp.Android;

/// <summary>The static side of "android.media.AudioManager": its stream types.</summary>
internal sealed class EmulatedAudioManagerClass() : JavaObject("android.media.AudioManager")
{
    /// <summary>
    /// Zero is a real stream type, so a player's StreamType starts at -1 until one is set.
    /// </summary>
    [JavaField]
    public int STREAM_VOICE_CALL => 0;

    [JavaField]
    public int STREAM_SYSTEM => 1;

    [JavaField]
    public int STREAM_RING => 2;

    [JavaField]
    public int STREAM_MUSIC => 3;

    [JavaField]
    public int STREAM_ALARM => 4;

    [JavaField]
    public int STREAM_NOTIFICATION => 5;
}
