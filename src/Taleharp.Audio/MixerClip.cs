namespace Taleharp.Audio;

/// <summary>
/// A clip whose samples the mixer can read: decoded from a file (<see cref="DecodedClip"/>), or
/// made on the fly by a subclass. Frames are interleaved stereo floats at the mixer's rate.
/// </summary>
public abstract class MixerClip : AudioClip
{
    protected MixerClip(string name, long lengthFrames, int sampleRate)
        : base(name, lengthFrames, sampleRate)
    {
    }

    /// <summary>Frames from the start that can be read now; a voice that reaches this point waits there, silent.</summary>
    public virtual long ReadyFrames => LengthFrames;

    /// <summary>
    /// Bytes of samples the clip keeps in memory for as long as it lives: all its frames for a
    /// decoded one (once decoded), only the first block for one streamed from its file.
    /// </summary>
    public virtual long HeldBytes => LengthFrames * 2 * sizeof(float);

    /// <summary>
    /// Writes the frames from <paramref name="startFrame"/> on into <paramref name="stereo"/> (two
    /// floats a frame), as many as fit and the clip holds, and returns how many. Called on the
    /// device's thread under the mixer's lock, so it must be quick and must not allocate.
    /// </summary>
    public abstract int CopyFrames(long startFrame, Span<float> stereo);
}
