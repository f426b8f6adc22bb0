using Taleharp.Audio.Decoding;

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
/// Short clips decode in the background after their first block; long ones stream, a ring per
/// voice that a stream thread keeps ahead of the mix. A voice that reaches frames not decoded yet
/// stays at that frame and plays silence until they arrive, so its position is always what was
/// heard.
/// </remarks>
public sealed class MixerAudioOutput : IAudioOutput, IDisposable
{
    public const int DefaultSampleRate = 48_000;

    // Frames a made clip is read in; the whole mix of one block never allocates.
    private const int ScratchFrames = 1024;

    /// <summary>The most frames <see cref="RenderBuses"/> mixes at once: what one bus buffer holds.</summary>
    public const int BusFrames = 4096;

    private static readonly int BusCount = Enum.GetValues<AudioBus>().Length;

    /// <summary>Clips longer than this at the engine rate (10 s at 48 kHz, some 4 MB decoded) are streamed from their file.</summary>
    internal const long DefaultStreamAboveFrames = 480_000;

    private readonly DecodeScheduler? _scheduler;
    private readonly StreamPump _streams;
    private readonly ResampleKernels _kernels = new();
    private readonly OpenClips _open = new();
    private readonly ClipOpenQueue? _opener;
    private readonly Dictionary<ClipRegion, PendingClip> _opening = [];
    private readonly float[] _scratch = new float[ScratchFrames * 2];
    private readonly float[][] _buses = NewBuses();
    private readonly float[] _playersMix = new float[BusFrames * 2];
    private readonly float[] _masterGains = new float[BusFrames];
    private int _busFramesMixed;
    private float _masterTarget = 1f;
    private float _master = 1f;
    private MixerVoice[] _voices = [];
    private IMixTap[] _taps = [];
    private volatile bool _hasDevice = true;
    private volatile bool _disposed;
    private long _renderedFrames;
    private long _firstSounds;

    /// <param name="sampleRate">The rate clips are decoded to and <see cref="Render"/> produces.</param>
    /// <param name="decodeInBackground">
    /// False decodes a whole clip inside <see cref="OpenClip"/>, on the caller's thread, with no
    /// thread of its own (for tests and tools). True decodes on a few threads that this output
    /// starts when it first needs them and ends when it is disposed.
    /// </param>
    /// <param name="openInBackground">
    /// Whether <see cref="BeginOpenClip"/> opens on a thread of this output's (as it does by
    /// default when decoding in the background) or at once, on the caller's thread.
    /// </param>
    public MixerAudioOutput(int sampleRate = DefaultSampleRate, bool decodeInBackground = true, bool? openInBackground = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
        RampFrames = Math.Max(1, sampleRate / 200);
        _scheduler = decodeInBackground ? new DecodeScheduler(Math.Clamp(Environment.ProcessorCount - 1, 1, 3)) : null;
        _streams = new StreamPump(decodeInBackground, line => DecodeLog?.Invoke(line));
        _opener = openInBackground ?? decodeInBackground ? new ClipOpenQueue() : null;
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

    /// <summary>
    /// Called on the thread that started a voice from the top, after the start took effect, so a
    /// host can time the way from an input to the sound. Null by default.
    /// </summary>
    public Action? VoiceStarted { get; set; }

    /// <summary>
    /// How many voices started from the top have produced their first audible block so far; read on
    /// the device thread after <see cref="Render"/>, an increase means that block holds a start.
    /// </summary>
    public long FirstSounds => Volatile.Read(ref _firstSounds);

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

    public long ClockFrames => RenderedFrames;

    /// <summary>The clock at the start of the block being mixed; under the lock, in <see cref="Render"/>.</summary>
    internal long BlockStart => _renderedFrames;

    /// <summary>
    /// Streams open now: one per voice given a long clip, each with its ring and, once it is
    /// filled, a decoder of its own on the file. What a click costs beyond the clip itself.
    /// </summary>
    public int OpenStreams => _streams.Count;

    /// <summary>Clips longer than this many frames are streamed from their file; shorter ones are decoded whole.</summary>
    internal long StreamAboveFrames { get; init; } = DefaultStreamAboveFrames;

    /// <summary>The voices' stream cursors and the thread that fills them.</summary>
    internal StreamPump Streams => _streams;

    internal ResampleKernels Kernels => _kernels;

    internal OpenClips OpenClips => _open;

    /// <summary>How many frames a volume change, pause or stop fades over (5 ms), so none clicks.</summary>
    internal int RampFrames { get; }

    /// <summary>
    /// The gain of everything the output plays, 0 to 1, on top of every voice's own volume; a
    /// change glides over a few milliseconds, so a slider or a mute never clicks.
    /// </summary>
    public float MasterVolume
    {
        get => Volatile.Read(ref _masterTarget);
        set => Volatile.Write(ref _masterTarget, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
    }

    internal object Gate { get; } = new();

    /// <summary>The voices mixed now: made and not yet disposed.</summary>
    internal IReadOnlyList<IAudioVoice> Voices => Volatile.Read(ref _voices);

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

    /// <summary>
    /// Decodes a file, or a byte range of one: a short one whole, a long one as a
    /// <see cref="StreamingClip"/> read from the file as it plays. While anything still holds the
    /// clip of a region (path, offset, length, and the file's last write time), opening it again
    /// hands out that same clip, so a channel and a media player on one file share one decode and
    /// one copy of the samples. A file rewritten since is decoded afresh.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The output was disposed.</exception>
    public AudioClip OpenClip(string filePath, long offset = 0, long length = -1)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var key = OpenClips.KeyOf(filePath, offset, length);
        if (key is { } region && _open.Find(region) is { } shared)
        {
            (shared as DecodedClip)?.DecodeRest();
            return shared;
        }

        var clip = ClipOpener.Open(filePath, offset, length, SampleRate, _scheduler, _kernels, StreamAboveFrames, DecodeLog);
        if (key is { } opened)
        {
            _open.Add(opened, clip);
        }

        return clip;
    }

    /// <summary>
    /// As <see cref="OpenClip"/>, without the wait: a clip already open is handed out as it is,
    /// any other as a <see cref="PendingClip"/> whose file opens on this output's opener thread
    /// (one open of a region at a time however often it is asked for). A file that is not there
    /// throws <see cref="IOException"/> here, at once; every other failure comes in the clip.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The output was disposed.</exception>
    public AudioClip BeginOpenClip(string filePath, long offset = 0, long length = -1) => BeginOpen(filePath, offset, length, ahead: false);

    /// <summary>
    /// As <see cref="BeginOpenClip"/>, for a clip opened ahead of its first play: one short enough
    /// to be decoded whole holds only its first block (about 170 ms, 64 kB) until a voice plays it,
    /// or it is opened again to be played; the rest is then decoded behind that block, sample for
    /// sample what a whole decode gives. A clip already open is handed out as it is.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The output was disposed.</exception>
    public AudioClip BeginPrepareClip(string filePath, long offset = 0, long length = -1) => BeginOpen(filePath, offset, length, ahead: true);

    private AudioClip BeginOpen(string filePath, long offset, long length, bool ahead)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_opener is null)
        {
            return ahead ? Prepare(filePath, offset, length) : OpenClip(filePath, offset, length);
        }

        if (OpenClips.KeyOf(filePath, offset, length) is not { } region)
        {
            throw new FileNotFoundException($"There is no file {filePath}.", filePath);
        }

        if (_open.Find(region) is { } shared)
        {
            if (!ahead)
            {
                (shared as DecodedClip)?.DecodeRest();
            }

            return shared;
        }

        lock (_opening)
        {
            if (_opening.TryGetValue(region, out var opening))
            {
                if (!ahead)
                {
                    opening.WantWhole();
                }

                return opening;
            }
        }

        var pending = BeginOpen(Path.GetFileName(filePath), () =>
        {
            try
            {
                var clip = ClipOpener.Open(filePath, offset, length, SampleRate, _scheduler, _kernels, StreamAboveFrames, DecodeLog, ahead);
                _open.Add(region, clip);
                return clip;
            }
            finally
            {
                lock (_opening)
                {
                    _opening.Remove(region);
                }
            }
        }, region);
        if (!ahead)
        {
            pending.WantWhole();
        }

        return pending;
    }

    /// <summary>The open of <see cref="BeginPrepareClip"/> on the caller's thread, where this output has no opener.</summary>
    private AudioClip Prepare(string filePath, long offset, long length)
    {
        var key = OpenClips.KeyOf(filePath, offset, length);
        if (key is { } region && _open.Find(region) is { } shared)
        {
            return shared;
        }

        var clip = ClipOpener.Open(filePath, offset, length, SampleRate, _scheduler, _kernels, StreamAboveFrames, DecodeLog, ahead: true);
        if (key is { } opened)
        {
            _open.Add(opened, clip);
        }

        return clip;
    }

    /// <summary>A clip that <paramref name="open"/> makes on the opener thread; for tests, an open they hold back.</summary>
    internal PendingClip BeginOpen(string name, Func<MixerClip> open, ClipRegion? region = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var pending = new PendingClip(name, SampleRate);
        if (region is { } key)
        {
            lock (_opening)
            {
                _opening[key] = pending;
            }
        }

        if (_opener is { } opener)
        {
            opener.Enqueue(pending, open);
            return pending;
        }

        pending.SettleWith(open);
        return pending;
    }

    /// <summary>
    /// Ends the decoder and stream threads and closes their files; a clip still decoding keeps
    /// what it has and the rest is silent, and so is a stream after what its ring holds.
    /// Voices and <see cref="Render"/> go on working (the device may still pull a last block),
    /// but no clip can be opened any more.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _opener?.Dispose();
        _scheduler?.Dispose();
        _streams.Dispose();
    }

    /// <summary>
    /// Mixes the next frames of every voice, every bus together, into
    /// <paramref name="interleavedStereo"/> (left, right, left, ...), replacing what it held, and
    /// moves the voices on: the one output of a host that cannot send buses apart. Allocates
    /// nothing; the sum is soft-limited into [-1, 1].
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        var frames = interleavedStereo.Length / 2;
        for (var done = 0; done < frames;)
        {
            var n = Math.Min(BusFrames, frames - done);
            RenderBuses(n);
            SumBuses(BusMask.All, interleavedStereo.Slice(done * 2, n * 2));
            done += n;
        }

        interleavedStereo[(frames * 2)..].Clear();
    }

    /// <summary>
    /// Mixes the next <paramref name="frames"/> (at most <see cref="BusFrames"/>) of every voice into
    /// its bus's buffer, read through <see cref="BusBlock"/> and <see cref="SumBuses"/> until the next
    /// call, and moves the voices on. The players' buses take the master volume; the taps get their
    /// sum, limited. On the device's thread; allocates nothing.
    /// </summary>
    public void RenderBuses(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frames, BusFrames);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var length = frames * 2;
        foreach (var bus in _buses)
        {
            bus.AsSpan(0, length).Clear();
        }

        lock (Gate)
        {
            foreach (var voice in _voices)
            {
                voice.Mix(_buses[(int)voice.Bus].AsSpan(0, length), _scratch);
            }

            _renderedFrames += frames;
        }

        _busFramesMixed = frames;

        // The cue is the game master's own preview: the players' master volume and mute leave it alone.
        if (MasterRamp(frames) is { } gains)
        {
            ApplyGains(_buses[(int)AudioBus.Atmosphere], gains);
            ApplyGains(_buses[(int)AudioBus.Effects], gains);
            ApplyGains(_buses[(int)AudioBus.Music], gains);
        }

        var taps = Volatile.Read(ref _taps);
        if (taps.Length > 0)
        {
            var players = _playersMix.AsSpan(0, length);
            SumBuses(BusMask.Players, players);
            foreach (var tap in taps)
            {
                tap.Mixed(players, SampleRate);
            }
        }
    }

    /// <summary>The last block <see cref="RenderBuses"/> mixed into one bus, after the master.</summary>
    public ReadOnlySpan<float> BusBlock(AudioBus bus) => _buses[(int)bus].AsSpan(0, _busFramesMixed * 2);

    /// <summary>
    /// Writes the sum of the buses in <paramref name="buses"/> of the last block into
    /// <paramref name="output"/> (which holds as many frames), soft-limited: what one output plays.
    /// </summary>
    public void SumBuses(BusMask buses, Span<float> output)
    {
        var length = Math.Min(output.Length, _busFramesMixed * 2);
        var target = output[..length];
        target.Clear();
        for (var b = 0; b < BusCount; b++)
        {
            if (((int)buses & (1 << b)) == 0)
            {
                continue;
            }

            var source = _buses[b].AsSpan(0, length);
            for (var i = 0; i < length; i++)
            {
                target[i] += source[i];
            }
        }

        SoftLimit(target);
    }

    /// <summary>Starts handing every rendered block to <paramref name="tap"/>, on the device's thread.</summary>
    public void AddTap(IMixTap tap)
    {
        ArgumentNullException.ThrowIfNull(tap);
        lock (Gate)
        {
            _taps = [.. _taps, tap];
        }
    }

    public void RemoveTap(IMixTap tap)
    {
        lock (Gate)
        {
            _taps = Array.FindAll(_taps, t => !ReferenceEquals(t, tap));
        }
    }

    /// <summary>A voice's first audible block; under the lock, in <see cref="Render"/>.</summary>
    internal void CountFirstSound() => Volatile.Write(ref _firstSounds, _firstSounds + 1);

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

    /// <summary>The master's gain for each of the next frames, gliding to its target; none while it stays at full.</summary>
    private float[]? MasterRamp(int frames)
    {
        var target = Volatile.Read(ref _masterTarget);
        if (_master == target && target == 1f)
        {
            return null;
        }

        var step = 1f / RampFrames;
        for (var i = 0; i < frames; i++)
        {
            if (_master != target)
            {
                _master = Math.Abs(target - _master) <= step ? target : _master + (target > _master ? step : -step);
            }

            _masterGains[i] = _master;
        }

        return _masterGains;
    }

    private void ApplyGains(float[] stereo, float[] gains)
    {
        for (var f = 0; f < _busFramesMixed; f++)
        {
            stereo[2 * f] *= gains[f];
            stereo[(2 * f) + 1] *= gains[f];
        }
    }

    private static float[][] NewBuses()
    {
        var buses = new float[BusCount][];
        for (var b = 0; b < buses.Length; b++)
        {
            buses[b] = new float[BusFrames * 2];
        }

        return buses;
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
