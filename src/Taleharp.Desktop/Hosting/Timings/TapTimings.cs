using System.Diagnostics;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Timings;

/// <summary>
/// With --timings: for each input that starts a sound, the way from the host reading the input to
/// the first audible block written to the sound server, in steps, and every few seconds the frame
/// times and the streams the mixer holds open. The frame loop and the mixer's start hook call in on
/// the main thread; the output thread only stamps the block that carries a start, without
/// allocating or locking, and the main thread writes the lines.
/// </summary>
public sealed class TapTimings(PlatformLog log)
{
    // A start whose sound has not been written after this long is reported as such and dropped.
    private const double GiveUpAfter = 1.0;

    // A start this soon after an input that acted is taken as its doing: a channel may start its
    // voice a frame or two after the click, once the background player is handed the clip.
    private const double StartWithin = 0.25;

    private const double FramesEvery = 5.0;

    private readonly double[] _frames = new double[4096];
    private readonly double[] _sorted = new double[4096];
    private int _frameCount;
    private long _framesSince = Stopwatch.GetTimestamp();

    // Main thread: the last input read, the frame that handled it, and the start it caused.
    private long _readAt;
    private long _arrivedAt;
    private uint _serverTime;
    private long _actedArrivedAt;
    private long _frameAt;
    private long _previousFrameAt;
    private long _frameNumber;
    private bool _reading;
    private long _actedReadAt;
    private long _actedFrameAt;
    private long _actedFrame;
    private long _voiceAt;
    private long _framesLater;
    private long _writtenBefore;
    private bool _pending;

    // Output thread: the starts counted so far; then what it publishes, count last.
    private long _firstSoundsSeen;
    private long _blocks;
    private long _mixedAt;
    private long _writtenAt;
    private long _queuedMicros;
    private long _written;
    private long _dry;
    private long _dryReported;

    /// <summary>
    /// Main thread: how many streams the mixer holds open now, added to each frame-time line so a
    /// run shows what a click and a focus change cost without a debugger; unset, it is left out.
    /// </summary>
    public Func<int>? OpenStreams { get; set; }

    /// <summary>
    /// Main thread: input was read from the window system just now; <paramref name="serverTime"/>
    /// is the X server's time of its last button event, 0 when unknown.
    /// </summary>
    public void InputRead(uint serverTime)
    {
        _readAt = Stopwatch.GetTimestamp();
        _arrivedAt = _readAt;
        if (serverTime == 0 || serverTime == _serverTime)
        {
            return;
        }

        // The X server's milliseconds are the monotonic clock's on Linux, cut to 32 bits; an age
        // beyond a few seconds means they are not, and the read stands for the arrival.
        _serverTime = serverTime;
        var age = (uint)(_readAt * 1000 / Stopwatch.Frequency) - serverTime;
        if (age < 5000)
        {
            _arrivedAt = _readAt - (age * Stopwatch.Frequency / 1000);
        }
    }

    /// <summary>Main thread: a frame begins; the input it reads is stamped with the last read.</summary>
    public void FrameStarted(long at)
    {
        _previousFrameAt = _frameAt;
        _frameAt = at;
        _frameNumber++;
        _reading = true;
    }

    /// <summary>Main thread: whether the frame's input acted on the scene.</summary>
    public void InputHandled(bool acted)
    {
        _reading = false;
        if (acted && !_pending)
        {
            Arm();
        }
    }

    /// <summary>Main thread, from the mixer: a voice started from the top.</summary>
    public void VoiceStarted()
    {
        // A click plays while the frame delivers its input, before it is known to have acted.
        if (_reading && !_pending)
        {
            Arm();
        }

        var now = Stopwatch.GetTimestamp();
        if (_pending || _actedFrame == 0 || Milliseconds(_actedFrameAt, now) > StartWithin * 1000)
        {
            return;
        }

        _voiceAt = now;
        _framesLater = _frameNumber - _actedFrame;
        _actedFrame = 0;
        _writtenBefore = Volatile.Read(ref _written);
        _pending = true;
    }

    /// <summary>
    /// Output thread, after each block: <paramref name="queuedBefore"/> is what the server held,
    /// in microseconds, when the block was mixed; <paramref name="firstSounds"/> is the mixer's
    /// count of first audible blocks, whose increase means the block just written carries a start.
    /// </summary>
    public void BlockWritten(long mixedAt, long queuedBefore, long firstSounds, Func<long> queuedMicros)
    {
        // Less than a millisecond left at the server when this block was mixed: it had played all
        // it had and waited, a gap in the sound. The very first block finds it empty by nature.
        if (queuedBefore is >= 0 and < 1000 && _blocks > 0)
        {
            Interlocked.Increment(ref _dry);
        }

        _blocks++;

        if (firstSounds == _firstSoundsSeen)
        {
            return;
        }

        _firstSoundsSeen = firstSounds;
        Volatile.Write(ref _mixedAt, mixedAt);
        Volatile.Write(ref _writtenAt, Stopwatch.GetTimestamp());
        Volatile.Write(ref _queuedMicros, queuedMicros());
        Interlocked.Increment(ref _written);
    }

    /// <summary>Main thread, at the end of a frame that began at <paramref name="start"/>.</summary>
    public void FrameDone(long start)
    {
        var now = Stopwatch.GetTimestamp();
        if (_frameCount < _frames.Length)
        {
            _frames[_frameCount++] = Milliseconds(start, now);
        }

        if (_pending)
        {
            ReportTap(now);
        }

        if (Stopwatch.GetElapsedTime(_framesSince, now).TotalSeconds >= FramesEvery)
        {
            ReportFrames(now);
        }
    }

    /// <summary>Takes this frame's input as the one a start that follows is timed from.</summary>
    private void Arm()
    {
        // Read by the frame itself (raylib's own polling), not while waiting: the frame's start is the read.
        var fresh = _readAt > _previousFrameAt && _readAt <= _frameAt;
        _actedReadAt = fresh ? _readAt : _frameAt;
        _actedArrivedAt = fresh ? _arrivedAt : _frameAt;
        _actedFrameAt = _frameAt;
        _actedFrame = _frameNumber;
    }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private void ReportTap(long now)
    {
        if (Volatile.Read(ref _written) == _writtenBefore)
        {
            if (Milliseconds(_voiceAt, now) > GiveUpAfter * 1000)
            {
                _pending = false;
                log.Write($"Timings: a voice started {Milliseconds(_actedArrivedAt, _voiceAt):0.0} ms after its input, and no audible block was written within {GiveUpAfter:0} s");
            }

            return;
        }

        _pending = false;
        var mixed = Volatile.Read(ref _mixedAt);
        var written = Volatile.Read(ref _writtenAt);
        var queued = Volatile.Read(ref _queuedMicros);
        var server = queued >= 0 ? $"; the sound server held {queued / 1000.0:0.0} ms before it" : "";
        var later = _framesLater;
        log.Write($"Timings: input to first sound written {Milliseconds(_actedArrivedAt, written):0.0} ms: input arrived, read +{Milliseconds(_actedArrivedAt, _actedReadAt):0.0}, frame started +{Milliseconds(_actedReadAt, _actedFrameAt):0.0}, voice started +{Milliseconds(_actedFrameAt, _voiceAt):0.0} ({(later == 0 ? "same frame" : $"{later} frames later")}), block mixed +{Milliseconds(_voiceAt, mixed):0.0}, written +{Milliseconds(mixed, written):0.0}{server}");
    }

    private void ReportFrames(long now)
    {
        var count = _frameCount;
        var seconds = Stopwatch.GetElapsedTime(_framesSince, now).TotalSeconds;
        _framesSince = now;
        _frameCount = 0;
        if (count == 0)
        {
            return;
        }

        var dry = Interlocked.Read(ref _dry);
        var gaps = dry - _dryReported;
        _dryReported = dry;
        var streams = OpenStreams is { } open ? $"; {open()} stream(s) open" : "";
        var sorted = _sorted.AsSpan(0, count);
        _frames.AsSpan(0, count).CopyTo(sorted);
        sorted.Sort();
        log.Write($"Timings: {count} frames in {seconds:0.0} s: p50 {sorted[(count - 1) / 2]:0.00} ms, p95 {sorted[(int)((count - 1) * 0.95)]:0.00} ms, max {sorted[count - 1]:0.00} ms; the sound server ran dry {gaps} times{streams}");
    }
}
