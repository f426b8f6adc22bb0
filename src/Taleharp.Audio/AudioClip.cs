namespace Taleharp.Audio;

/// <summary>
/// Sound data that a voice can play. The audio output that made the clip knows its samples;
/// to the system a clip is a name and a length.
/// </summary>
public abstract class AudioClip
{
    protected AudioClip(string name, long lengthFrames, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthFrames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        LengthFrames = lengthFrames;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>
    /// Length in sample frames (one frame holds every channel's sample for one instant); 0 for a
    /// <see cref="PendingClip"/> until its file is open.
    /// </summary>
    public virtual long LengthFrames { get; }

    public int SampleRate { get; }

    /// <summary>
    /// Where the file is damaged, when a damaged stretch was passed over and the clip plays on after
    /// it (a moment is missing there): for the host to tell the user once. Null for a whole file.
    /// </summary>
    public TimeSpan? DamagedAt { get; internal set; }

    public double LengthSeconds => (double)LengthFrames / SampleRate;

    public override string ToString() => $"{Name} ({LengthSeconds:0.###} s)";
}
