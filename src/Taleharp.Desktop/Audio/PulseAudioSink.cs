using System.Diagnostics;
using Taleharp.Audio;
using Taleharp.Desktop.Hosting.Timings;

namespace Taleharp.Desktop.Audio;

/// <summary>
/// The mix played through a PulseAudio (or PipeWire) sound server on a thread of its own. When
/// the server goes away the stream is freed, the silent clock takes over so positions keep real
/// time, and the server is asked again every half second; once it answers, playing goes on where
/// the channels are. A server that stops answering without going away (a write that does not
/// return) is noticed by the host's watch, which lets the silent clock keep time until the write
/// returns. Each change is reported once to the given receiver.
/// </summary>
public sealed class PulseAudioSink : IDisposable
{
    /// <summary>
    /// Milliseconds mixed and written at a time. A block waits for room at the server after it
    /// was mixed, so a start lands in the server up to one block late: short blocks keep a tap
    /// immediate.
    /// </summary>
    private const int BlockMilliseconds = 5;

    /// <summary>
    /// What the server is asked to hold, and to ask for again once a block has played: three blocks
    /// keep the sound whole when this thread is late by a block or two, and a start is heard within
    /// about as long.
    /// </summary>
    private const int TargetMilliseconds = 15;

    /// <summary>How long before the server has room the next block is mixed: its write then waits about this long.</summary>
    private const int LeadMicroseconds = 1000;

    // The client library's thread that receives the server's requests for more sound.
    private const string ClientThread = "threaded-ml";

    // Asking a missing server costs a failed connect on a local socket; asking this often is what
    // lets the sound return within a couple of seconds of the server.
    private static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(0.5);

    // A write blocks for one block at most while the server runs; longer means it hangs.
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(1);

    private readonly MixerAudioOutput _mixer;
    private readonly Action<string> _report;
    private readonly float[] _block;
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread _thread;

    // A write returns every 10 ms while the server plays; one that has not for a second hangs.
    // Armed after half a second of writes: the first ones into a new stream may wait for the sink.
    private readonly PullWatch _writesWatch = new(TimeSpan.FromSeconds(1), armAt: 50);

    // Who pulls the mix while the stream is not written: changed by this thread and, for a hung
    // write, by the host's watch, under this lock.
    private readonly object _handover = new();
    private readonly Func<long> _latency;
    private readonly WritePacer _pacer = new(BlockMilliseconds * 1000, LeadMicroseconds);
    private IntPtr _stream;
    private SilentAudioDevice? _silent;
    private long _writes;
    private volatile bool _connected;
    private bool _hung;
    private bool _disposed;

    private PulseAudioSink(MixerAudioOutput mixer, Action<string> report, IntPtr stream)
    {
        _mixer = mixer;
        _report = report;
        _block = new float[BlockFrames(mixer.SampleRate) * 2];
        _stream = stream;
        _latency = () => _stream == IntPtr.Zero ? -1 : PulseSimple.Latency(_stream);
        _connected = stream != IntPtr.Zero;
        mixer.HasDevice = _connected;
        if (!_connected)
        {
            _silent = new SilentAudioDevice(mixer);
        }

#pragma warning disable RS0030 // The sound server's writes block for a block's time each: they get a thread of their own, joined on dispose.
        _thread = new Thread(Run) { IsBackground = true, Name = "Taleharp sound server output" };
#pragma warning restore RS0030
        _thread.Start();
    }

    /// <summary>Stamps the blocks that carry a voice's first sound, with --timings.</summary>
    public TapTimings? Timings { get; set; }

    /// <summary>Whether the server takes the mix now.</summary>
    public bool Connected => _connected;

    /// <summary>
    /// Connects to the sound server and starts playing <paramref name="mixer"/>; null, with the
    /// reason in <paramref name="failure"/>, when the client library is missing or no server answers.
    /// </summary>
    public static PulseAudioSink? TryOpen(MixerAudioOutput mixer, Action<string> report, out string failure)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(report);
        if (!PulseSimple.IsAvailable())
        {
            failure = "the PulseAudio client library (libpulse-simple.so.0) is not installed.";
            return null;
        }

        var stream = PulseSimple.Connect(mixer.SampleRate, TargetFrames(mixer.SampleRate), BlockFrames(mixer.SampleRate), out var why);
        if (stream == IntPtr.Zero)
        {
            failure = $"no sound server answered ({why}).";
            return null;
        }

        failure = "";
        return new PulseAudioSink(mixer, report, stream);
    }

    /// <summary>
    /// Keeps time silently and plays through the sound server as soon as one answers; null when the
    /// client library is missing, so nothing could ever be asked.
    /// </summary>
    public static PulseAudioSink? StartWaiting(MixerAudioOutput mixer, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(report);
        return PulseSimple.IsAvailable() ? new PulseAudioSink(mixer, report, IntPtr.Zero) : null;
    }

    /// <summary>
    /// Called now and then by the host, with its clock: a write that has not returned for a second
    /// is a server that hangs, and the silent clock keeps time until the write returns.
    /// </summary>
    public void Watch(TimeSpan now)
    {
        if (!_connected || !_writesWatch.Stalled(Interlocked.Read(ref _writes), now))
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
        _stop.Set();

        // A server that stopped answering without closing its socket keeps a write blocked for
        // good; the thread is left to the process's end rather than holding up the close.
        if (_thread.Join(StopWait))
        {
            _stop.Dispose();
            return;
        }

        lock (_handover)
        {
            _silent?.Dispose();
            _silent = null;
        }
    }

    private static int BlockFrames(int sampleRate) => sampleRate * BlockMilliseconds / 1000;

    private static int TargetFrames(int sampleRate) => sampleRate * TargetMilliseconds / 1000;

    private void Run()
    {
        OutputThreadPriority.RaiseCurrent();
        if (_stream != IntPtr.Zero)
        {
            OutputThreadPriority.RaiseNamed(ClientThread);
        }

        while (!_stop.IsSet)
        {
            if (_stream != IntPtr.Zero)
            {
                Play();
            }
            else if (!_stop.Wait(RetryEvery))
            {
                TryReconnect();
            }
        }

        if (_stream != IntPtr.Zero)
        {
            PulseSimple.Free(_stream);
            _stream = IntPtr.Zero;
        }

        lock (_handover)
        {
            _silent?.Dispose();
            _silent = null;
        }
    }

    private void Play()
    {
        TakeBackFromHang();
        var timings = Timings;
        MicroSleep.For(_pacer.WaitBeforeMix(PulseSimple.Latency(_stream)));
        var queuedBefore = PulseSimple.Latency(_stream);
        _pacer.Mixing(queuedBefore);
        var mixedAt = timings is null ? 0 : Stopwatch.GetTimestamp();
        try
        {
            _mixer.Render(_block);
        }
        catch (Exception e)
        {
            // A block that cannot be mixed is silence; the next one is tried as usual.
            Array.Clear(_block);
            _report($"Audio: a block could not be mixed ({e.GetType().Name}: {e.Message}); it plays as silence");
        }

        if (PulseSimple.Write(_stream, _block, out var failure))
        {
            Interlocked.Increment(ref _writes);
            _pacer.Written(PulseSimple.Latency(_stream));
            timings?.BlockWritten(mixedAt, queuedBefore, _mixer.FirstSounds, _latency);
            return;
        }

        PulseSimple.Free(_stream);
        _stream = IntPtr.Zero;
        lock (_handover)
        {
            // A write that hung and then failed: the silent clock already keeps time.
            _connected = false;
            _hung = false;
            _mixer.HasDevice = false;
            _silent ??= new SilentAudioDevice(_mixer);
        }

        _report($"Audio: the sound server stopped taking sound ({failure}); Taleharp plays silently, keeping time, and looks for it every {RetryEvery.TotalSeconds:0.#} s");
    }

    /// <summary>A write that hung has returned: the stream pulls the mix again, not the silent clock.</summary>
    private void TakeBackFromHang()
    {
        lock (_handover)
        {
            if (!_hung)
            {
                return;
            }

            _silent?.Dispose();
            _silent = null;
            _hung = false;
            _mixer.HasDevice = true;
        }

        _report("Audio: the sound server answers again");
    }

    private void TryReconnect()
    {
        var stream = PulseSimple.Connect(_mixer.SampleRate, TargetFrames(_mixer.SampleRate), BlockFrames(_mixer.SampleRate), out _);
        if (stream == IntPtr.Zero)
        {
            return;
        }

        // The silent clock stops before the stream starts, so only one of them pulls the mix.
        lock (_handover)
        {
            _silent?.Dispose();
            _silent = null;
            _stream = stream;
            Interlocked.Exchange(ref _writes, 0);
            _connected = true;
            _mixer.HasDevice = true;
        }

        OutputThreadPriority.RaiseNamed(ClientThread);
        _report($"Audio: a sound server answers; playing through it at {_mixer.SampleRate} Hz");
    }
}
