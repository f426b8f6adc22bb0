using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Taleharp.Audio;
using Taleharp.Desktop.Hosting.Timings;
using Taleharp.Platform;

namespace Taleharp.Desktop.Audio;

/// <summary>
/// The mix played through a PulseAudio (or PipeWire) sound server with its asynchronous API: the
/// server's requests for more sound wake the client library's one thread, which mixes the buses
/// and writes them, so nothing polls. The stream on the default sink is the clock; a bus sent to
/// another sink is written to that sink's stream in the same request, a frame dropped or repeated
/// now and then as the two sinks' clocks drift apart. When the server goes away the streams are
/// freed, the silent clock keeps time, and the server is asked again every half second; a server
/// that stops asking without going away is noticed by the host's watch. Each change is reported
/// once to the given receiver.
/// </summary>
public sealed unsafe class PulseAudioSink : IDisposable
{
    /// <summary>The sink "Taleharp for streaming" makes; its monitor is the microphone other apps pick.</summary>
    public const string StreamingSinkName = "taleharp_streaming";

    /// <summary>
    /// What the server holds at first, and the most it asks for at a time: a start is heard within
    /// about the two, as with the blocking writes before.
    /// </summary>
    private const int BaseTargetMilliseconds = 15;

    private const int RequestMilliseconds = 5;

    // An underrun raises the buffer by a step, up to the most; a calm half minute lowers it again.
    private const int StepMilliseconds = 10;
    private const int MaxTargetMilliseconds = 80;
    private const long CalmMilliseconds = 30_000;

    // A machine whose tasks wait for cores starves the sound server: the buffer goes up before the
    // first underrun, to what the underruns under stress-ng on 14 of 15 cores raised it to.
    private const int BusyTargetMilliseconds = 40;
    private static readonly TimeSpan LookEvery = TimeSpan.FromSeconds(1);

    // The client library's thread that receives the server's requests for more sound.
    private const string ClientThread = "threaded-ml";

    // A sink that asks for this much more or less than the clock stream, on average, has drifted.
    private const int DriftSlackFrames = 48;

    // Writes after a frame was dropped or repeated before the next may be: the average must follow.
    private const int SettleWrites = 40;

    // Asking a missing server costs a failed connect on a local socket; asking this often is what
    // lets the sound return within a couple of seconds of the server.
    private static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(0.5);

    // How long a connect, a stream's start or the module's removal at exit may take.
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(2);

    private static readonly AudioBus[] Buses = Enum.GetValues<AudioBus>();

    private readonly MixerAudioOutput _mixer;
    private readonly Action<string> _report;
    private readonly IntPtr _loop;
    private readonly GCHandle _self;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private readonly AutoResetEvent _answered = new(false);
    private readonly float[] _other = new float[(MixerAudioOutput.BusFrames + 1) * 2];
    private readonly float[] _silence = new float[MixerAudioOutput.BusFrames * 2];
    private readonly Func<long> _latency;
    private readonly ConcurrentQueue<string> _problems = new();

    // A request that has not come for a second while connected is a server that hangs. Armed
    // after a few hundred: the first ones into a new stream may wait for the sink.
    private readonly PullWatch _writesWatch = new(TimeSpan.FromSeconds(1), armAt: 100);

    private const int AnswerRequests = 3;
    private const long RearmWrites = 100;

    // Who pulls the mix while no stream asks: changed by the main loop's thread, the supervisor
    // and, for a hung server, the host's watch, under this lock.
    private readonly object _handover = new();
    private SilentAudioDevice? _silent;
    private volatile bool _connected;
    private bool _hung;
    private long _writes;

    // Requests since a hang was said: the first may be one the server sent before it stopped.
    private int _requestsSinceHang;

    // After a hang the watch waits for this many writes again before it can say another one.
    private long _watchFrom;

    // With the main loop's lock held or on its thread.
    private IntPtr _context;
    private SinkStream? _master;
    private readonly List<SinkStream> _others = [];
    private readonly SinkStream?[] _routed = new SinkStream?[Buses.Length];
    private readonly SinkStream?[] _effective = new SinkStream?[Buses.Length];
    private List<OutputSink> _listing = [];
    private uint _leftoverModule = PulseNative.InvalidIndex;
    private uint _streamingModule = PulseNative.InvalidIndex;
    private bool _streamingLoading;
    private bool _firstListing = true;
    private int _targetMs = BaseTargetMilliseconds;
    private int _floorMs = BaseTargetMilliseconds;
    private long _lastUnderflow;
    private volatile bool _lost;

    // Set on the main thread, read by the supervisor.
    private readonly object _wants = new();
    private readonly string?[] _wanted = new string?[Buses.Length];
    private bool _streamingWanted;

    // The supervisor's own.
    private readonly CpuPressure _pressure = new();
    private readonly LoadFloor _loadFloor = new(BaseTargetMilliseconds, BusyTargetMilliseconds, TimeSpan.FromMilliseconds(CalmMilliseconds));

    private volatile OutputSink[] _sinks = [];
    private int _sinkVersion;
    private volatile bool _stop;
    private bool _disposed;

    private PulseAudioSink(MixerAudioOutput mixer, Action<string> report, IntPtr loop)
    {
        _mixer = mixer;
        _report = report;
        _loop = loop;
        _self = GCHandle.Alloc(this);
        _latency = () => _master is { Ready: true } m ? Latency(m.Handle) : -1;
#pragma warning disable RS0030 // Sleeps on an event but for the half-second retries while no server answers; joined on dispose.
        _thread = new Thread(Supervise) { IsBackground = true, Name = "Taleharp sound server output" };
#pragma warning restore RS0030
    }

    /// <summary>Stamps the blocks that carry a voice's first sound, with --timings.</summary>
    public TapTimings? Timings { get; set; }

    /// <summary>Whether the server takes the mix now.</summary>
    public bool Connected => _connected;

    /// <summary>The server's sinks as last listed; empty while none answers.</summary>
    public IReadOnlyList<OutputSink> Sinks => _sinks;

    /// <summary>Grows each time <see cref="Sinks"/> is listed anew.</summary>
    public int SinkVersion => Volatile.Read(ref _sinkVersion);

    /// <summary>
    /// Connects to the sound server and starts playing <paramref name="mixer"/>; null, with the
    /// reason in <paramref name="failure"/>, when the client library is missing or no server answers.
    /// </summary>
    public static PulseAudioSink? TryOpen(MixerAudioOutput mixer, Action<string> report, out string failure)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(report);
        if (!PulseNative.IsAvailable())
        {
            failure = $"the PulseAudio client library ({PulseNative.Library}) is not installed.";
            return null;
        }

        var sink = Create(mixer, report, out failure);
        if (sink is null)
        {
            return null;
        }

        if (!sink.Connect(out var why))
        {
            sink.Dispose();
            failure = $"no sound server answered ({why}).";
            return null;
        }

        sink._thread.Start();
        return sink;
    }

    /// <summary>
    /// Keeps time silently and plays through the sound server as soon as one answers; null when the
    /// client library is missing, so nothing could ever be asked.
    /// </summary>
    public static PulseAudioSink? StartWaiting(MixerAudioOutput mixer, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(report);
        if (!PulseNative.IsAvailable() || Create(mixer, report, out _) is not { } sink)
        {
            return null;
        }

        lock (sink._handover)
        {
            mixer.HasDevice = false;
            sink._silent = new SilentAudioDevice(mixer);
        }

        sink._lost = true;
        sink._thread.Start();
        return sink;
    }

    /// <summary>Where each bus should play: a sink's name, or none for the default. From the host's thread.</summary>
    public void SetRoutes(Func<AudioBus, string?> sinkOf)
    {
        ArgumentNullException.ThrowIfNull(sinkOf);
        var changed = false;
        lock (_wants)
        {
            foreach (var bus in Buses)
            {
                var sink = sinkOf(bus);
                changed |= _wanted[(int)bus] != sink;
                _wanted[(int)bus] = sink;
            }
        }

        if (changed)
        {
            _wake.Set();
        }
    }

    /// <summary>Makes or removes the "Taleharp for streaming" sink. From the host's thread.</summary>
    public void SetStreamingSink(bool on)
    {
        lock (_wants)
        {
            _streamingWanted = on;
        }

        _wake.Set();
    }

    /// <summary>What the output could not do since the last call, one line at a time.</summary>
    public bool TryTakeProblem(out string problem) => _problems.TryDequeue(out problem!);

    /// <summary>
    /// Called now and then by the host, with its clock: a server that has not asked for sound for
    /// a second hangs, and the silent clock keeps time until it asks again.
    /// </summary>
    public void Watch(TimeSpan now)
    {
        var writes = Interlocked.Read(ref _writes);
        if (!_connected || writes < Interlocked.Read(ref _watchFrom) || !_writesWatch.Stalled(writes, now))
        {
            return;
        }

        lock (_handover)
        {
            if (_hung || !_connected)
            {
                return;
            }

            _hung = true;
            _requestsSinceHang = 0;
            _mixer.HasDevice = false;
            _silent = new SilentAudioDevice(_mixer);
        }

        _report($"Audio: the sound server stopped answering for {_writesWatch.Limit.TotalSeconds:0} s; Taleharp plays silently, keeping time, until it answers");
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stop = true;
        _wake.Set();
        _answered.Set();
        if (_thread.IsAlive)
        {
            _thread.Join(AnswerWait);
        }

        RemoveStreamingSinkAtExit();
        PulseNative.LoopLock(_loop);
        TearDown();
        PulseNative.LoopUnlock(_loop);
        PulseNative.LoopStop(_loop);
        PulseNative.LoopFree(_loop);
        _self.Free();
        _pressure.Dispose();
        lock (_handover)
        {
            _silent?.Dispose();
            _silent = null;
        }
    }

    private static PulseAudioSink? Create(MixerAudioOutput mixer, Action<string> report, out string failure)
    {
        var loop = PulseNative.LoopNew();
        if (loop == IntPtr.Zero || PulseNative.LoopStart(loop) < 0)
        {
            if (loop != IntPtr.Zero)
            {
                PulseNative.LoopFree(loop);
            }

            failure = "the client library's main loop did not start.";
            return null;
        }

        failure = "";
        var sink = new PulseAudioSink(mixer, report, loop);
        OutputThreadPriority.RaiseNamedRealtime(ClientThread);
        return sink;
    }

    private static int Frames(int sampleRate, int milliseconds) => sampleRate * milliseconds / 1000;

    private static PulseAudioSink Of(IntPtr user) => (PulseAudioSink)GCHandle.FromIntPtr(user).Target!;

    private static long Latency(IntPtr stream) =>
        PulseNative.StreamLatency(stream, out var micros, out var negative) < 0 ? -1 : negative != 0 ? 0 : (long)Math.Min(micros, long.MaxValue);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnContextState(IntPtr context, IntPtr user) => Of(user).ContextStateChanged(context);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnStreamState(IntPtr stream, IntPtr user) => Of(user).StreamStateChanged(stream);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnWrite(IntPtr stream, nuint bytes, IntPtr user) => Of(user).Fill(stream, bytes);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnUnderflow(IntPtr stream, IntPtr user) => Of(user).Underflowed(stream);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSinkInfo(IntPtr context, PulseNative.SinkInfo* info, int eol, IntPtr user) => Of(user).Listed(info, eol);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnEvent(IntPtr context, int type, uint index, IntPtr user) => Of(user).ServerEvent(type);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnModuleLoaded(IntPtr context, uint index, IntPtr user) => Of(user).ModuleLoaded(index);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnModuleUnloaded(IntPtr context, int success, IntPtr user) => Of(user)._answered.Set();

    private IntPtr User => GCHandle.ToIntPtr(_self);

    private PulseNative.BufferAttr Attr(int targetMs)
    {
        const int frameBytes = 2 * sizeof(float);
        return new PulseNative.BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = (uint)(Frames(_mixer.SampleRate, targetMs) * frameBytes),
            PreBuf = uint.MaxValue,
            MinReq = (uint)(Frames(_mixer.SampleRate, RequestMilliseconds) * frameBytes),
            FragSize = uint.MaxValue,
        };
    }

    /// <summary>Makes a context and the clock stream on the default sink, and waits until both answer; off the main loop's thread.</summary>
    private bool Connect(out string failure)
    {
        PulseNative.LoopLock(_loop);
        _context = PulseNative.ContextNew(PulseNative.LoopApi(_loop), "Taleharp");
        if (_context == IntPtr.Zero)
        {
            PulseNative.LoopUnlock(_loop);
            failure = "no context could be made";
            return false;
        }

        PulseNative.ContextSetStateCallback(_context, &OnContextState, User);
        PulseNative.SetSubscribeCallback(_context, &OnEvent, User);
        if (PulseNative.ContextConnect(_context, null, PulseNative.ContextNoAutospawn, IntPtr.Zero) < 0)
        {
            failure = PulseNative.Describe(PulseNative.ContextErrno(_context));
            TearDown();
            PulseNative.LoopUnlock(_loop);
            return false;
        }

        PulseNative.LoopUnlock(_loop);
        if (!WaitFor(() => PulseNative.ContextState(_context) == PulseNative.ContextReady, () => PulseNative.ContextState(_context) is PulseNative.ContextFailed or PulseNative.ContextTerminated))
        {
            PulseNative.LoopLock(_loop);
            failure = PulseNative.Describe(PulseNative.ContextErrno(_context));
            TearDown();
            PulseNative.LoopUnlock(_loop);
            return false;
        }

        PulseNative.LoopLock(_loop);
        _lost = false;
        _firstListing = true;
        PulseNative.Release(PulseNative.Subscribe(_context, PulseNative.SubscribeSinkMask | PulseNative.SubscribeServerMask, IntPtr.Zero, IntPtr.Zero));
        PulseNative.Release(PulseNative.GetSinkInfoList(_context, &OnSinkInfo, User));
        _master = OpenStream(null);
        PulseNative.LoopUnlock(_loop);
        if (_master is null || !WaitFor(() => _master.Ready, () => _master.Dead))
        {
            PulseNative.LoopLock(_loop);
            failure = "the server did not take a playback stream";
            TearDown();
            PulseNative.LoopUnlock(_loop);
            return false;
        }

        OutputThreadPriority.RaiseNamedRealtime(ClientThread);
        failure = "";
        return true;
    }

    /// <summary>Waits for a state the main loop's callbacks change; false when it failed or took too long.</summary>
    private bool WaitFor(Func<bool> done, Func<bool> failed)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            PulseNative.LoopLock(_loop);
            var ok = done();
            var bad = !ok && failed();
            PulseNative.LoopUnlock(_loop);
            if (ok || bad || _stop)
            {
                return ok;
            }

            var left = AnswerWait - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            _answered.WaitOne(left);
        }
    }

    /// <summary>Frees the streams and the context; with the main loop's lock held.</summary>
    private void TearDown()
    {
        if (_master is not null)
        {
            CloseStream(_master);
            _master = null;
        }

        foreach (var s in _others)
        {
            CloseStream(s);
        }

        _others.Clear();
        Array.Clear(_routed);
        Array.Clear(_effective);
        if (_context != IntPtr.Zero)
        {
            PulseNative.ContextSetStateCallback(_context, null, IntPtr.Zero);
            PulseNative.SetSubscribeCallback(_context, null, IntPtr.Zero);
            PulseNative.ContextDisconnect(_context);
            PulseNative.ContextUnref(_context);
            _context = IntPtr.Zero;
        }

        _streamingModule = PulseNative.InvalidIndex;
        _leftoverModule = PulseNative.InvalidIndex;
        _streamingLoading = false;
    }

    private SinkStream? OpenStream(string? sink)
    {
        var format = new PulseNative.SampleFormatInfo { Format = PulseNative.SampleFloat32Le, Rate = (uint)_mixer.SampleRate, Channels = 2 };
        var handle = PulseNative.StreamNew(_context, "Soundboard", in format, IntPtr.Zero);
        if (handle == IntPtr.Zero)
        {
            return null;
        }

        var stream = new SinkStream(sink, handle);
        PulseNative.StreamSetStateCallback(handle, &OnStreamState, User);
        if (sink is null)
        {
            PulseNative.StreamSetWriteCallback(handle, &OnWrite, User);
            PulseNative.StreamSetUnderflowCallback(handle, &OnUnderflow, User);
        }

        var attr = Attr(_targetMs);
        const int flags = PulseNative.StreamInterpolateTiming | PulseNative.StreamAutoTimingUpdate | PulseNative.StreamAdjustLatency;
        if (PulseNative.StreamConnectPlayback(handle, sink, in attr, flags, IntPtr.Zero, IntPtr.Zero) < 0)
        {
            CloseStream(stream);
            return null;
        }

        return stream;
    }

    private static void CloseStream(SinkStream stream)
    {
        if (stream.Handle == IntPtr.Zero)
        {
            return;
        }

        PulseNative.StreamSetStateCallback(stream.Handle, null, IntPtr.Zero);
        PulseNative.StreamSetWriteCallback(stream.Handle, null, IntPtr.Zero);
        PulseNative.StreamSetUnderflowCallback(stream.Handle, null, IntPtr.Zero);
        PulseNative.StreamDisconnect(stream.Handle);
        PulseNative.StreamUnref(stream.Handle);
        stream.Handle = IntPtr.Zero;
        stream.State = PulseNative.StreamTerminated;
    }

    private void ContextStateChanged(IntPtr context)
    {
        if (context != _context)
        {
            return;
        }

        var state = PulseNative.ContextState(context);
        if (state is PulseNative.ContextFailed or PulseNative.ContextTerminated)
        {
            Lose(PulseNative.Describe(PulseNative.ContextErrno(context)));
        }

        _answered.Set();
    }

    private void StreamStateChanged(IntPtr handle)
    {
        var stream = _master?.Handle == handle ? _master : _others.Find(s => s.Handle == handle);
        if (stream is null)
        {
            return;
        }

        stream.State = PulseNative.StreamState(handle);
        if (stream.Dead && stream.DiedAtListing < 0)
        {
            stream.DiedAtListing = SinkVersion;
        }
        if (stream == _master && stream.Dead && !_lost && _connected)
        {
            Lose(PulseNative.Describe(PulseNative.ContextErrno(_context)));
        }

        _answered.Set();
        _wake.Set();
    }

    /// <summary>The server is gone: the silent clock keeps time and the supervisor asks again. On the main loop's thread.</summary>
    private void Lose(string why)
    {
        if (_lost)
        {
            return;
        }

        _lost = true;
        var wasConnected = false;
        lock (_handover)
        {
            wasConnected = _connected;
            _connected = false;
            _hung = false;
            _mixer.HasDevice = false;
            _silent ??= new SilentAudioDevice(_mixer);
        }

        if (wasConnected)
        {
            _report($"Audio: the sound server stopped taking sound ({why}); Taleharp plays silently, keeping time, and looks for it every {RetryEvery.TotalSeconds:0.#} s");
        }

        _wake.Set();
    }

    /// <summary>The server asks the clock stream for more: every bus is mixed and written where it plays.</summary>
    private void Fill(IntPtr handle, nuint bytes)
    {
        if (_master is not { } master || master.Handle != handle || _lost)
        {
            return;
        }

        var frames = (int)(bytes / (2 * sizeof(float)));
        lock (_handover)
        {
            // A hung server answers again once it keeps asking; until then the silent clock keeps time.
            if (_hung && ++_requestsSinceHang < AnswerRequests)
            {
                WriteSilence(master, frames);
                return;
            }

            TakeOver();
            Interlocked.Increment(ref _writes);
            var timings = Timings;
            var queuedBefore = timings is null ? 0 : Latency(handle);
            var mixedAt = timings is null ? 0 : Stopwatch.GetTimestamp();
            Route(master);
            while (frames > 0)
            {
                var n = Math.Min(frames, MixerAudioOutput.BusFrames);
                try
                {
                    _mixer.RenderBuses(n);
                }
                catch (Exception e)
                {
                    // A block that cannot be mixed is silence; the next one is tried as usual.
                    _mixer.RenderBuses(0);
                    _problems.Enqueue($"Audio: a block could not be mixed ({e.GetType().Name}: {e.Message}); it plays as silence");
                }

                WriteMaster(master, n);
                foreach (var other in _others)
                {
                    if (other.Buses != BusMask.None && other.Ready)
                    {
                        WriteOther(other, n);
                    }
                }

                frames -= n;
            }

            timings?.BlockWritten(mixedAt, queuedBefore, _mixer.FirstSounds, _latency);
        }

        LowerAfterCalm();
    }

    /// <summary>Whatever kept time while no stream asked (a start, a hang, a loss) stops: this stream pulls the mix now.</summary>
    private void TakeOver()
    {
        if (_silent is null && _connected)
        {
            return;
        }

        _silent?.Dispose();
        _silent = null;
        _mixer.HasDevice = true;
        _connected = true;
        if (_hung)
        {
            _hung = false;
            Interlocked.Exchange(ref _watchFrom, Interlocked.Read(ref _writes) + RearmWrites);
            _problems.Enqueue("Audio: the sound server answers again");
        }
    }

    /// <summary>Which stream each bus plays on in this request: its own sink's once it plays, else where it was, else the clock's.</summary>
    private void Route(SinkStream master)
    {
        master.Buses = BusMask.None;
        foreach (var other in _others)
        {
            other.Buses = BusMask.None;
        }

        var moved = false;
        foreach (var bus in Buses)
        {
            var b = (int)bus;
            var target = _routed[b] ?? master;
            var now = _effective[b];
            if (target.Ready)
            {
                now = target;
            }
            else if (now is null || !now.Ready)
            {
                now = master;
            }

            moved |= now != _effective[b];
            _effective[b] = now;
            now.Buses |= (BusMask)(1 << b);
        }

        if (moved)
        {
            _wake.Set();
        }
    }

    private void WriteSilence(SinkStream stream, int frames)
    {
        fixed (float* silence = _silence)
        {
            while (frames > 0)
            {
                var n = Math.Min(frames, MixerAudioOutput.BusFrames);
                PulseNative.StreamWrite(stream.Handle, silence, (nuint)(n * 2 * sizeof(float)), IntPtr.Zero, 0, 0);
                frames -= n;
            }
        }
    }

    private void WriteMaster(SinkStream master, int frames)
    {
        var size = (nuint)(frames * 2 * sizeof(float));
        var want = size;
        if (PulseNative.StreamBeginWrite(master.Handle, out var data, ref want) < 0 || want < size)
        {
            // The server's memory is smaller than this block: written from our own instead.
            _mixer.SumBuses(master.Buses, _other.AsSpan(0, frames * 2));
            fixed (float* own = _other)
            {
                PulseNative.StreamWrite(master.Handle, own, size, IntPtr.Zero, 0, 0);
            }

            return;
        }

        _mixer.SumBuses(master.Buses, new Span<float>(data, frames * 2));
        PulseNative.StreamWrite(master.Handle, data, size, IntPtr.Zero, 0, 0);
    }

    /// <summary>
    /// Writes a block to a stream on another sink, which the clock stream does not pace: it is
    /// first filled to the clock stream's level, and then, when it asks for more or less than the
    /// clock stream on average (its sink's clock runs apart), a frame is repeated or dropped.
    /// </summary>
    private void WriteOther(SinkStream stream, int frames)
    {
        var writable = (long)(PulseNative.StreamWritableSize(stream.Handle) / (2 * sizeof(float)));
        _mixer.SumBuses(stream.Buses, _other.AsSpan(0, frames * 2));
        var write = frames;
        if (!stream.Primed)
        {
            var pad = (int)Math.Clamp(writable - frames, 0, MixerAudioOutput.BusFrames);
            if (pad > 0)
            {
                fixed (float* zero = _silence)
                {
                    PulseNative.StreamWrite(stream.Handle, zero, (nuint)(pad * 2 * sizeof(float)), IntPtr.Zero, 0, 0);
                }
            }

            stream.Primed = true;
            stream.Drift = 0;
            stream.Settle = SettleWrites;
        }
        else
        {
            stream.Drift += ((writable - frames) - stream.Drift) * 0.02;
            if (stream.Settle > 0)
            {
                stream.Settle--;
            }
            else if (stream.Drift > DriftSlackFrames && frames > 0)
            {
                _other[frames * 2] = _other[(frames * 2) - 2];
                _other[(frames * 2) + 1] = _other[(frames * 2) - 1];
                write = frames + 1;
                stream.Settle = SettleWrites;
            }
            else if (stream.Drift < -DriftSlackFrames && frames > 1)
            {
                write = frames - 1;
                stream.Settle = SettleWrites;
            }
        }

        fixed (float* data = _other)
        {
            PulseNative.StreamWrite(stream.Handle, data, (nuint)(write * 2 * sizeof(float)), IntPtr.Zero, 0, 0);
        }
    }

    /// <summary>The clock stream ran dry: the machine is busy, so the server is given more to hold.</summary>
    private void Underflowed(IntPtr handle)
    {
        if (_master?.Handle != handle)
        {
            return;
        }

        _lastUnderflow = Environment.TickCount64;
        if (_targetMs < MaxTargetMilliseconds)
        {
            SetTarget(Math.Min(MaxTargetMilliseconds, _targetMs + StepMilliseconds));
        }

        // Rare (a busy machine), so a line is affordable here; the soak bench reads it.
        _problems.Enqueue($"Audio: the sound server ran out of sound; it holds {_targetMs} ms now");
    }

    private void LowerAfterCalm()
    {
        if (_targetMs > _floorMs && Environment.TickCount64 - _lastUnderflow > CalmMilliseconds)
        {
            _lastUnderflow = Environment.TickCount64;
            SetTarget(Math.Max(_floorMs, _targetMs - (StepMilliseconds / 2)));
            _problems.Enqueue($"Audio: calm for {CalmMilliseconds / 1000} s; the sound server holds {_targetMs} ms now");
        }
    }

    private void SetTarget(int milliseconds)
    {
        _targetMs = milliseconds;
        var attr = Attr(milliseconds);
        if (_master is { Ready: true } m)
        {
            PulseNative.Release(PulseNative.StreamSetBufferAttr(m.Handle, in attr, IntPtr.Zero, IntPtr.Zero));
        }

        foreach (var other in _others)
        {
            if (other.Ready)
            {
                PulseNative.Release(PulseNative.StreamSetBufferAttr(other.Handle, in attr, IntPtr.Zero, IntPtr.Zero));
            }
        }
    }

    private void ServerEvent(int type)
    {
        var facility = type & PulseNative.EventFacilityMask;
        var kind = type & PulseNative.EventTypeMask;

        // A sink came or went, or the server's default changed; a sink's volume moving is no news.
        if ((facility == PulseNative.EventFacilitySink && kind != PulseNative.EventChange) || facility == PulseNative.EventFacilityServer)
        {
            PulseNative.Release(PulseNative.GetSinkInfoList(_context, &OnSinkInfo, User));
        }
    }

    private void Listed(PulseNative.SinkInfo* info, int eol)
    {
        if (eol == 0 && info is not null)
        {
            var name = Marshal.PtrToStringUTF8(info->Name) ?? "";
            var description = Marshal.PtrToStringUTF8(info->Description) ?? name;
            _listing.Add(new OutputSink(name, description));
            if (name == StreamingSinkName && _firstListing)
            {
                _leftoverModule = info->OwnerModule;
            }

            return;
        }

        _sinks = [.. _listing];
        _listing = [];
        _firstListing = false;
        Interlocked.Increment(ref _sinkVersion);
        _wake.Set();
    }

    private void ModuleLoaded(uint index)
    {
        _streamingLoading = false;
        if (index == PulseNative.InvalidIndex)
        {
            _problems.Enqueue($"Taleharp for streaming could not be made: {PulseNative.Describe(PulseNative.ContextErrno(_context))}.");
        }
        else
        {
            _streamingModule = index;
            _report($"Audio: made the sink \"{StreamingSinkName}\" (Taleharp for streaming), module {index}");
        }

        _wake.Set();
    }

    /// <summary>The supervisor: connects again after a loss, and moves streams and the streaming sink as the host asks.</summary>
    private void Supervise()
    {
        while (!_stop)
        {
            if (_lost)
            {
                Reconnect();
                continue;
            }

            var asked = _wake.WaitOne(LookEvery);
            if (_stop || _lost)
            {
                continue;
            }

            var floor = _loadFloor.Next(_pressure.Sample(Environment.TickCount64), Environment.TickCount64);
            PulseNative.LoopLock(_loop);
            try
            {
                if (floor != _floorMs)
                {
                    _floorMs = floor;
                    if (_targetMs < floor)
                    {
                        SetTarget(floor);
                    }

                    _problems.Enqueue(floor > BaseTargetMilliseconds
                        ? $"Audio: the machine is busy; the sound server holds {_targetMs} ms now"
                        : $"Audio: the machine is calm again; the sound server's buffer comes back down to {BaseTargetMilliseconds} ms");
                }

                if (asked && _context != IntPtr.Zero && PulseNative.ContextState(_context) == PulseNative.ContextReady)
                {
                    ApplyRoutes();
                    ApplyStreamingSink();
                }
            }
            finally
            {
                PulseNative.LoopUnlock(_loop);
            }
        }
    }

    private void Reconnect()
    {
        PulseNative.LoopLock(_loop);
        TearDown();
        PulseNative.LoopUnlock(_loop);
        _sinks = [];
        Interlocked.Increment(ref _sinkVersion);
        while (!_stop)
        {
            _wake.WaitOne(RetryEvery);
            if (_stop)
            {
                return;
            }

            if (Connect(out _))
            {
                _report($"Audio: a sound server answers; playing through it at {_mixer.SampleRate} Hz");
                _wake.Set();
                return;
            }
        }
    }

    /// <summary>Opens a stream for each sink a bus is sent to and closes those no bus plays on; with the lock held.</summary>
    private void ApplyRoutes()
    {
        string?[] wanted;
        lock (_wants)
        {
            wanted = [.. _wanted];
        }

        foreach (var bus in Buses)
        {
            var name = wanted[(int)bus];
            if (name is null)
            {
                _routed[(int)bus] = null;
                continue;
            }

            // A sink that refused its stream is asked again only once the sinks changed, not in a loop.
            var stream = _others.Find(s => s.Sink == name && (!s.Dead || s.DiedAtListing == SinkVersion));
            if (stream is null && OpenStream(name) is { } opened)
            {
                _others.Add(opened);
                stream = opened;
            }

            _routed[(int)bus] = stream;
        }

        for (var i = _others.Count - 1; i >= 0; i--)
        {
            var s = _others[i];
            if (Array.IndexOf(_routed, s) < 0 && Array.IndexOf(_effective, s) < 0)
            {
                CloseStream(s);
                _others.RemoveAt(i);
            }
        }
    }

    /// <summary>Loads or unloads the null sink "Taleharp for streaming"; one a killed run left is taken over or removed. With the lock held.</summary>
    private void ApplyStreamingSink()
    {
        bool wanted;
        lock (_wants)
        {
            wanted = _streamingWanted;
        }

        if (_leftoverModule != PulseNative.InvalidIndex)
        {
            var leftover = _leftoverModule;
            _leftoverModule = PulseNative.InvalidIndex;
            if (wanted && _streamingModule == PulseNative.InvalidIndex)
            {
                _streamingModule = leftover;
                _report($"Audio: took over the sink \"{StreamingSinkName}\" a run before left, module {leftover}");
            }
            else
            {
                PulseNative.Release(PulseNative.UnloadModule(_context, leftover, &OnModuleUnloaded, User));
                _report($"Audio: removed the sink \"{StreamingSinkName}\" a run before left, module {leftover}");
            }
        }

        if (wanted && _streamingModule == PulseNative.InvalidIndex && !_streamingLoading)
        {
            _streamingLoading = true;
            var op = PulseNative.LoadModule(_context, "module-null-sink", $"sink_name={StreamingSinkName} rate={_mixer.SampleRate} sink_properties='device.description=\"Taleharp for streaming\"'", &OnModuleLoaded, User);
            if (op == IntPtr.Zero)
            {
                _streamingLoading = false;
                _problems.Enqueue($"Taleharp for streaming could not be made: {PulseNative.Describe(PulseNative.ContextErrno(_context))}.");
            }

            PulseNative.Release(op);
        }
        else if (!wanted && _streamingModule != PulseNative.InvalidIndex)
        {
            PulseNative.Release(PulseNative.UnloadModule(_context, _streamingModule, &OnModuleUnloaded, User));
            _report($"Audio: removed the sink \"{StreamingSinkName}\", module {_streamingModule}");
            _streamingModule = PulseNative.InvalidIndex;
        }
    }

    /// <summary>The app's own sink never outlives it: removed at exit, waiting for the server a moment at most.</summary>
    private void RemoveStreamingSinkAtExit()
    {
        PulseNative.LoopLock(_loop);
        var module = _streamingModule;
        var live = !_hung && _context != IntPtr.Zero && PulseNative.ContextState(_context) == PulseNative.ContextReady;
        if (module != PulseNative.InvalidIndex && live)
        {
            _answered.Reset();
            PulseNative.Release(PulseNative.UnloadModule(_context, module, &OnModuleUnloaded, User));
            _streamingModule = PulseNative.InvalidIndex;
        }

        PulseNative.LoopUnlock(_loop);
        if (module != PulseNative.InvalidIndex && live)
        {
            _answered.WaitOne(TimeSpan.FromSeconds(0.5));
            _report($"Audio: removed the sink \"{StreamingSinkName}\", module {module}");
        }
    }
}
