namespace Taleharp.Audio;

/// <summary>The machine's audio output: voices that sound together, and the decoding of sound files.</summary>
public interface IAudioOutput
{
    /// <summary>False when no audio device could be opened; voices then keep time silently.</summary>
    bool HasDevice { get; }

    /// <summary>The gain of everything the output plays, 0 to 1, on top of each voice's own volume.</summary>
    float MasterVolume { get; set; }

    /// <summary>The rate of <see cref="ClockFrames"/>.</summary>
    int SampleRate { get; }

    /// <summary>Frames mixed since the start: the audio clock, which goes on whatever the window does.</summary>
    long ClockFrames { get; }

    IAudioVoice CreateVoice();

    /// <summary>
    /// Decodes a sound file, or a byte range of one (a file stored inside a package). Throws
    /// <see cref="InvalidDataException"/> for data that is not a sound it can play and
    /// <see cref="IOException"/> when the file cannot be read.
    /// </summary>
    AudioClip OpenClip(string filePath, long offset = 0, long length = -1);

    /// <summary>
    /// As <see cref="OpenClip"/>, but may hand back at once a <see cref="PendingClip"/> whose file
    /// opens off the caller's thread; it then fails in the clip, not here (except for a file that
    /// is not there). An output that cannot do that opens the file now.
    /// </summary>
    AudioClip BeginOpenClip(string filePath, long offset = 0, long length = -1) => OpenClip(filePath, offset, length);

    /// <summary>
    /// As <see cref="BeginOpenClip"/>, for a clip opened ahead of its first play (what is on
    /// screen): an output may keep only its first block until it is played or opened again.
    /// </summary>
    AudioClip BeginPrepareClip(string filePath, long offset = 0, long length = -1) => BeginOpenClip(filePath, offset, length);
}
