namespace Taleharp.Desktop.Audio;

/// <summary>
/// One playback stream of the sound server, on one sink (none: the default), and what the clock
/// stream knows of it. Touched only with the main loop's lock held or on its thread.
/// </summary>
internal sealed class SinkStream(string? sink, IntPtr handle)
{
    public string? Sink { get; } = sink;

    public IntPtr Handle { get; set; } = handle;

    public int State { get; set; }

    public bool Ready => State == PulseNative.StreamReady && Handle != IntPtr.Zero;

    public bool Dead => State is PulseNative.StreamFailed or PulseNative.StreamTerminated || Handle == IntPtr.Zero;

    /// <summary>The sink list's version when it failed: a stream is tried again on that sink only once the list changed.</summary>
    public int DiedAtListing { get; set; } = -1;

    /// <summary>Whether its first write filled it up to the clock stream's level.</summary>
    public bool Primed { get; set; }

    /// <summary>How many more frames it asks for than the clock stream does, smoothed: its sink's drift.</summary>
    public double Drift { get; set; }

    /// <summary>Writes to go before the next frame may be dropped or repeated.</summary>
    public int Settle { get; set; }

    /// <summary>The buses it plays in the block being written.</summary>
    public Taleharp.Audio.BusMask Buses { get; set; }
}
