namespace Taleharp.Audio.Decoding;

/// <summary>
/// One voice's read of a <see cref="StreamingClip"/>: a ring of frames that a stream thread fills
/// a block ahead of the voice, and the voice empties in the mix.
/// </summary>
/// <remarks>
/// The voice side (under the mixer's lock) and the filling side share three numbers and no lock.
/// A move of the voice starts a new "run" from a frame: the voice publishes the run, the filler
/// sees it, moves its decoder there and publishes how far it has filled the ring for that run;
/// the voice publishes how far it has read, so the filler knows what it may overwrite. Frames of
/// an older run are never read. A run from before the end of the clip's first block reads that
/// block from memory and the ring only after it, so a start from the top never waits for the disk.
/// The ring holds frames in playing order: at the end of a looping clip the filler goes on at its
/// start, so a loop is seamless.
/// </remarks>
internal sealed class StreamCursor
{
    internal const int RingFrames = 1 << 16;
    private const int RingMask = RingFrames - 1;

    // A packed value holds a run number above this many bits and a frame count below.
    private const int RunShift = 40;
    private const long FrameMask = (1L << RunShift) - 1;

    // The filler tops the ring up once this much of it is free, and fills at most this much in a go.
    private const int FillFrames = 8192;

    private readonly StreamingClip _clip;
    private readonly float[] _ring;
    private readonly long _length;
    private readonly Action<string>? _log;
    private readonly StreamPump? _pump;

    // Voice side.
    private long _run;
    private long _runStart;
    private long _ringStart;
    private long _read;
    private bool _flowing;

    // Shared.
    private long _request;
    private long _filled;
    private long _consumed;
    private volatile bool _loop;
    private volatile bool _starved;
    private volatile bool _retired;

    // Filler side.
    private StreamProducer? _producer;
    private long _fillRun = -1;
    private long _fillRingStart;
    private long _written;
    private bool _silentToSeam;
    private bool _atEnd;

    // Filler side: how far the voice had read at the last look and when, to see how fast it reads.
    private long _lookedRun = -1;
    private long _lookedRead;
    private long _lookedAt;

    /// <param name="pump">Where the decoder goes when the cursor closes, for the next cursor on the clip; none closes it.</param>
    public StreamCursor(StreamingClip clip, float[] ring, bool loop, Action<string>? log, StreamPump? pump = null)
    {
        _pump = pump;
        _clip = clip;
        _ring = ring;
        _length = clip.LengthFrames;
        _loop = loop;
        _log = log;
        Seek(0);
    }

    public StreamingClip Clip => _clip;

    public float[] Ring => _ring;

    public bool IsRetired => _retired;

    /// <summary>Whether the filler goes on at the start after the end. Any thread.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Starts a run from <paramref name="frame"/>. Voice side; allocates nothing.</summary>
    public void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, _length);
        _run++;
        _runStart = frame;
        _ringStart = Math.Max(frame, Math.Min(_clip.HeadFrames, _length));
        _read = frame;
        _flowing = false;
        Volatile.Write(ref _request, (_run << RunShift) | frame);
    }

    /// <summary>
    /// Up to <paramref name="most"/> frames from <paramref name="frame"/>, where they are (the first
    /// block or the ring), without moving on; 0 when they are not there yet. Voice side.
    /// </summary>
    public int Read(long frame, int most, out ReadOnlySpan<float> frames)
    {
        if (_length == 0 || frame != _read % _length)
        {
            // The voice moved without telling: start over from where it is.
            Seek(frame);
        }

        if (_read < _ringStart)
        {
            var n = (int)Math.Min(most, _ringStart - _read);
            frames = _clip.Head.AsSpan((int)_read * 2, n * 2);
            return n;
        }

        var filled = Volatile.Read(ref _filled);
        var offset = _read - _ringStart;
        var ready = (filled >> RunShift) == _run ? (filled & FrameMask) - offset : 0;
        if (ready <= 0)
        {
            // Waiting after a move is expected; running dry while the run was flowing is not.
            if (_flowing)
            {
                _starved = true;
            }

            frames = default;
            return 0;
        }

        var slot = (int)(offset & RingMask);
        var count = (int)Math.Min(Math.Min(most, ready), RingFrames - slot);
        frames = _ring.AsSpan(slot * 2, count * 2);
        return count;
    }

    /// <summary>Moves on past <paramref name="frames"/> frames that <see cref="Read"/> gave. Voice side.</summary>
    public void Consume(int frames)
    {
        _read += frames;
        if (_read > _ringStart)
        {
            _flowing = true;
            Volatile.Write(ref _consumed, (_run << RunShift) | (_read - _ringStart));
        }
    }

    /// <summary>
    /// Copies the frames from <paramref name="frame"/> on that are there now into
    /// <paramref name="stereo"/> without moving on; the rest is zeroed. Returns how many. Voice side.
    /// </summary>
    public int Peek(long frame, Span<float> stereo)
    {
        stereo.Clear();
        if (_length == 0 || frame != _read % _length)
        {
            return 0;
        }

        var saved = _read;
        var starved = _starved;
        var done = 0;
        var frames = stereo.Length / 2;
        while (done < frames)
        {
            var n = Read(_read % _length, frames - done, out var part);
            if (n == 0)
            {
                break;
            }

            part.CopyTo(stereo[(done * 2)..]);
            done += n;
            _read += n;
            if (_read % _length == 0 && !_loop)
            {
                break;
            }
        }

        _read = saved;
        _starved = starved;
        return done;
    }

    /// <summary>Ends the cursor: the filler closes its file. Voice side, after the voice let go of it.</summary>
    public void Retire() => _retired = true;

    /// <summary>
    /// Fills the ring as far as it has room, with at most about <paramref name="budgetFrames"/>
    /// frames decoded (made, or skipped on the way to a far position); returns how many. Filler
    /// side: the stream thread, or the mixing thread when there is none.
    /// </summary>
    public int Fill(int budgetFrames) => Fill(budgetFrames, budgetFrames);

    private int Fill(int budgetFrames, int seekBudgetFrames)
    {
        if (_retired)
        {
            return 0;
        }

        var made = 0;
        var work = 0;
        _atEnd = false;
        while (made < budgetFrames && work < seekBudgetFrames)
        {
            var request = Volatile.Read(ref _request);
            var run = request >> RunShift;
            if (run != _fillRun)
            {
                Begin(run, request & FrameMask);
            }

            var consumed = Volatile.Read(ref _consumed);
            var read = (consumed >> RunShift) == run ? consumed & FrameMask : 0;
            var free = RingFrames - (_written - read);
            if (free < Math.Min(FillFrames, RingFrames / 4))
            {
                break;
            }

            var at = _fillRingStart + _written;
            var inClip = at % _length;
            if (at >= _length && inClip == 0 && !Continue())
            {
                _atEnd = true;
                break;
            }

            if (!Prepare(inClip, seekBudgetFrames - work, out var decoded))
            {
                // Still on the way to a far position: the other cursors get their turn first.
                work += decoded;
                break;
            }

            work += decoded;
            var slot = (int)(_written & RingMask);
            var count = (int)Math.Min(Math.Min(free, RingFrames - slot), Math.Min(_length - inClip, Math.Min(FillFrames, budgetFrames - made)));
            var dest = _ring.AsSpan(slot * 2, count * 2);
            count = Make(inClip, dest);
            _written += count;
            made += count;
            work += count;
            Volatile.Write(ref _filled, (run << RunShift) | _written);
        }

        if (_starved && _clip.FirstUnderrun())
        {
            _log?.Invoke($"audio: {_clip.Name}: the stream fell behind the mix near {(double)((_fillRingStart + _written) % Math.Max(1, _length)) / _clip.SampleRate:0.000} s and played silence until it caught up.");
        }

        _starved = false;
        return work;
    }

    /// <summary>
    /// Seconds until the ring holds only half of itself, at the pace the voice read it since the
    /// last call and at least at real time; 0 when a move waits to be served, infinity when the
    /// run has nothing more to fill (it ends in the ring, the cursor is retired). Filler side,
    /// after <see cref="Fill(int)"/>; <paramref name="timestamp"/> is <see cref="System.Diagnostics.Stopwatch"/>'s.
    /// </summary>
    public double SecondsToHalf(long timestamp)
    {
        var run = Volatile.Read(ref _request) >> RunShift;
        if (_retired || _length == 0)
        {
            return double.PositiveInfinity;
        }

        if (run != _fillRun)
        {
            return 0;
        }

        var consumed = Volatile.Read(ref _consumed);
        var read = (consumed >> RunShift) == run ? consumed & FrameMask : 0;
        var rate = (double)_clip.SampleRate;
        if (_lookedRun == run && timestamp > _lookedAt)
        {
            // Over at least a few mix blocks, so one block read just now is not taken for a rush.
            var seconds = Math.Max((double)(timestamp - _lookedAt) / System.Diagnostics.Stopwatch.Frequency, 0.02);
            rate = Math.Max(rate, (read - _lookedRead) / seconds);
        }

        _lookedRun = run;
        _lookedRead = read;
        _lookedAt = timestamp;
        if (_atEnd)
        {
            return double.PositiveInfinity;
        }

        var ahead = _written - read;
        return Math.Max(0, ahead - (RingFrames / 2)) / rate;
    }

    /// <summary>Fills on the mixing thread itself, when no stream thread does: waiting for it is then no underrun.</summary>
    public int FillNow(int budgetFrames)
    {
        _starved = false;
        return Fill(budgetFrames, int.MaxValue);
    }

    /// <summary>Gives the decoder to the pump for the next cursor on the clip, or closes its file. Filler side, once retired (or when the output ends).</summary>
    public void Close()
    {
        _retired = true;
        if (_producer is { } producer)
        {
            _producer = null;
            if (_pump is null)
            {
                producer.Dispose();
            }
            else
            {
                _pump.Keep(producer);
            }
        }
    }

    private void Begin(long run, long start)
    {
        _fillRun = run;
        _fillRingStart = Math.Max(start, Math.Min(_clip.HeadFrames, _length));
        _written = 0;
        _silentToSeam = false;
        Volatile.Write(ref _filled, run << RunShift);
        Restart(_fillRingStart % Math.Max(1, _length));
    }

    /// <summary>At the seam: on at the start if looping; false when the run ends here.</summary>
    private bool Continue()
    {
        if (!_loop)
        {
            return false;
        }

        if (_producer is null || _producer.NextFrame != 0 || _silentToSeam)
        {
            Restart(0);
        }

        return true;
    }

    private void Restart(long frame)
    {
        _silentToSeam = false;
        try
        {
            _producer ??= _pump?.TakeSpare(_clip) ?? new StreamProducer(_clip, _clip.OpenDecoder());
            _producer.Start(frame);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Damaged(frame, e);
        }
    }

    /// <summary>Has the decoder on its way to <paramref name="frame"/>; true once frames can be made (or are silent after damage).</summary>
    private bool Prepare(long frame, int budgetFrames, out int decoded)
    {
        decoded = 0;
        if (_silentToSeam || _producer is not { } producer)
        {
            return true;
        }

        try
        {
            if (producer.NextFrame != frame)
            {
                producer.Start(frame);
            }

            return producer.Prepare(Math.Max(1, budgetFrames), out decoded);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Damaged(frame, e);
            return true;
        }
    }

    /// <summary>Frames from <paramref name="frame"/> into <paramref name="dest"/>: decoded, or silent after damage until the seam.</summary>
    private int Make(long frame, Span<float> dest)
    {
        if (!_silentToSeam && _producer is { } producer)
        {
            try
            {
                if (producer.NextFrame != frame)
                {
                    producer.Start(frame);
                }

                return producer.Produce(dest);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Damaged(frame, e);
            }
        }

        dest.Clear();
        return dest.Length / 2;
    }

    private void Damaged(long frame, Exception e)
    {
        // The rest of this pass is silent; a loop tries the file again from its start.
        _silentToSeam = true;
        _producer?.Dispose();
        _producer = null;
        if (_clip.FirstDamage())
        {
            var detail = e is InvalidDataException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            _log?.Invoke($"audio: {_clip.Name}: decoding stopped at {(double)frame / _clip.SampleRate:0.000} s, {detail}; the rest plays as silence.");
        }
    }
}
