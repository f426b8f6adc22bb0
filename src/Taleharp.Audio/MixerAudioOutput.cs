using Taleharp.Audio.Decoding;
using Taleharp.Platform;

namespace Taleharp.Audio;

/// <summary>
/// The audio engine: voices mixed into interleaved stereo floats at one rate, pulled by a device
/// (or by <see cref="SilentAudioDevice"/> when there is none).
/// </summary>
/// <remarks>
/// Threads: voices are driven from the main thread, <see cref="Render"/> runs on the device's
/// thread. Both take one small lock; the main thread holds it only to read or write a few fields of
/// a voice, the device thread for one block of mixing. Decoding, file access and allocation never
/// happen under it, so neither side waits more than a few microseconds.
/// Clips decode in the background after their first block; a voice that reaches frames not decoded
/// yet stays at that frame and plays silence until they arrive, so its position is always what was
/// heard.
/// </remarks>
public sealed class MixerAudioOutput : IAudioOutput
{
    public const int DefaultSampleRate = 48_000;

    private readonly DecodeScheduler? _scheduler;
    private MixerVoice[] _voices = [];
    private volatile bool _hasDevice = true;
    private long _renderedFrames;

    /// <param name="sampleRate">The rate clips are decoded to and <see cref="Render"/> produces.</param>
    /// <param name="decodeInBackground">False decodes a whole clip inside <see cref="OpenClip"/> (for tests and tools).</param>
    public MixerAudioOutput(int sampleRate = DefaultSampleRate, bool decodeInBackground = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
        RampFrames = Math.Max(1, sampleRate / 200);
        _scheduler = decodeInBackground ? DecodeScheduler.Shared : null;
    }

    public int SampleRate { get; }

    /// <summary>Set by the host: false when no device could be opened and the mix is only timed.</summary>
    public bool HasDevice
    {
        get => _hasDevice;
        set => _hasDevice = value;
    }

    /// <summary>
    /// Receives a line when a clip's decoding stops early on damaged data. Called on a decoder
    /// thread; the receiver passes it on to its own thread.
    /// </summary>
    public Action<string>? DecodeLog { get; set; }

    /// <summary>Frames produced by <see cref="Render"/> since the start: the engine's clock.</summary>
    public long RenderedFrames
    {
        get
        {
            lock (Gate)
            {
                return _renderedFrames;
            }
        }
    }

    /// <summary>How many frames a volume change, pause or stop fades over (5 ms), so none clicks.</summary>
    internal int RampFrames { get; }

    internal object Gate { get; } = new();

    public IAudioVoice CreateVoice()
    {
        var voice = new MixerVoice(this);

        // The array is copied outside the lock so the device thread never waits on an allocation.
        while (true)
        {
            var old = Volatile.Read(ref _voices);
            var grown = new MixerVoice[old.Length + 1];
            old.CopyTo(grown, 0);
            grown[^1] = voice;
            lock (Gate)
            {
                if (ReferenceEquals(_voices, old))
                {
                    _voices = grown;
                    return voice;
                }
            }
        }
    }

    public AudioClip OpenClip(string filePath, long offset = 0, long length = -1) =>
        ClipOpener.Open(filePath, offset, length, SampleRate, _scheduler, DecodeLog);

    /// <summary>
    /// Mixes the next frames of every voice into <paramref name="interleavedStereo"/> (left, right,
    /// left, ...), replacing what it held, and moves the voices on. Allocates nothing; the sum is
    /// soft-limited into [-1, 1].
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
        var frames = interleavedStereo.Length / 2;
        var output = interleavedStereo[..(frames * 2)];
        lock (Gate)
        {
            foreach (var voice in _voices)
            {
                voice.Mix(output);
            }

            _renderedFrames += frames;
        }

        SoftLimit(output);
    }

    internal void Remove(MixerVoice voice)
    {
        while (true)
        {
            var old = Volatile.Read(ref _voices);
            var at = Array.IndexOf(old, voice);
            if (at < 0)
            {
                return;
            }

            var shrunk = new MixerVoice[old.Length - 1];
            old.AsSpan(0, at).CopyTo(shrunk);
            old.AsSpan(at + 1).CopyTo(shrunk.AsSpan(at));
            lock (Gate)
            {
                if (ReferenceEquals(_voices, old))
                {
                    _voices = shrunk;
                    return;
                }
            }
        }
    }

    /// <summary>Linear up to the knee, then bends smoothly towards full scale instead of clipping.</summary>
    private static void SoftLimit(Span<float> samples)
    {
        const float knee = 0.9f;
        const float room = 1f - knee;
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            var a = Math.Abs(s);
            if (a > knee)
            {
                samples[i] = MathF.CopySign(knee + (room * MathF.Tanh((a - knee) / room)), s);
            }
        }
    }
}
