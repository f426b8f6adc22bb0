namespace Taleharp.Audio.Decoding;

/// <summary>
/// The cursors of one output's streaming voices and the thread that keeps them filled. It tops up
/// every ring when the emptiest is due to fall to half, at the pace its voice reads it (about every
/// half second at real time, so each wake-up decodes half a second in one go), and at once when a
/// voice starts, moves or starts looping; the mixing thread never wakes it (that would be a call
/// into the kernel from the audio callback). Without a thread (tests and tools), cursors are
/// filled by the mixing thread itself when they run dry.
/// </summary>
internal sealed class StreamPump : IDisposable
{
    /// <summary>
    /// The shortest and the longest sleep of the thread while streams play. A ring holds 1.37 s,
    /// so at half it still bridges a stall of the thread of over half a second; the longest sleep
    /// bounds how late a voice's move that no one woke the thread for (its end) is seen.
    /// </summary>
    internal const int MinSleepMilliseconds = 10;

    internal const int MaxSleepMilliseconds = 500;

    // Rings of ended cursors kept for the next ones, so a tap does not allocate half a megabyte.
    private const int PooledRings = 6;

    // Decoders of ended cursors, one a channel: the next cursor on the same clip (the background
    // player at the next loss of focus, a replay) moves one instead of opening and checking the file again.
    private const int SpareDecoders = 3;

    private readonly List<StreamCursor> _cursors = [];
    private readonly Stack<float[]> _rings = new();
    private readonly LinkedList<StreamProducer> _spares = new();
    private readonly Lock _gate = new();
    private readonly AutoResetEvent? _wake;
    private readonly Thread? _thread;
    private readonly Action<string>? _log;
    private volatile bool _stopping;
    private bool _started;

    public StreamPump(bool background, Action<string>? log)
    {
        _log = log;
        if (background)
        {
            _wake = new AutoResetEvent(false);
#pragma warning disable RS0030 // One owned thread keeps the streamed clips read ahead of the mixer; Dispose stops and joins it.
            _thread = new Thread(Run) { IsBackground = true, Name = "Taleharp audio streams" };
#pragma warning restore RS0030
        }
    }

    public bool InBackground => _thread is not null;

    /// <summary>Cursors not yet closed.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _cursors.Count;
            }
        }
    }

    /// <summary>A cursor on <paramref name="clip"/> from its start. Main thread; allocates its ring unless one is free.</summary>
    public StreamCursor Open(StreamingClip clip, bool loop)
    {
        float[]? ring;
        lock (_gate)
        {
            _rings.TryPop(out ring);
        }

        var cursor = new StreamCursor(clip, ring ?? new float[StreamCursor.RingFrames * 2], loop, _log, this);
        lock (_gate)
        {
            if (_stopping)
            {
                // After the output closed a voice still plays the first block, then waits in silence.
                cursor.Close();
                return cursor;
            }

            _cursors.Add(cursor);
            if (_thread is not null && !_started)
            {
                _started = true;
                _thread.Start();
            }
        }

        Wake();
        return cursor;
    }

    /// <summary>Decoders kept from ended cursors for the next ones on their clips.</summary>
    public int SpareCount
    {
        get
        {
            lock (_gate)
            {
                return _spares.Count;
            }
        }
    }

    /// <summary>A decoder an ended cursor left on the clip, the most recent; none when there is none. Filler side.</summary>
    public StreamProducer? TakeSpare(StreamingClip clip)
    {
        lock (_gate)
        {
            for (var node = _spares.First; node is not null; node = node.Next)
            {
                if (ReferenceEquals(node.Value.Clip, clip))
                {
                    _spares.Remove(node);
                    return node.Value;
                }
            }
        }

        return null;
    }

    /// <summary>Keeps an ended cursor's decoder for the next cursor on its clip; the oldest beyond a few is closed. Filler side.</summary>
    public void Keep(StreamProducer producer)
    {
        StreamProducer? dropped = producer;
        lock (_gate)
        {
            if (!_stopping)
            {
                _spares.AddFirst(producer);
                dropped = null;
                if (_spares.Count > SpareDecoders)
                {
                    dropped = _spares.Last!.Value;
                    _spares.RemoveLast();
                }
            }
        }

        dropped?.Dispose();
    }

    /// <summary>Ends a cursor the voice has let go of; its file is closed by the filling side.</summary>
    public void Retire(StreamCursor cursor)
    {
        cursor.Retire();
        if (_thread is null)
        {
            Close(cursor);
        }
        else
        {
            Wake();
        }
    }

    /// <summary>Asks the thread to look at the rings now (a voice started or moved). Not from the mixing thread.</summary>
    public void Wake()
    {
        if (!_stopping)
        {
            _wake?.Set();
        }
    }

    /// <summary>Ends the thread after its current round and closes every file.</summary>
    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        if (_thread is not null)
        {
            bool started;
            lock (_gate)
            {
                started = _started;
            }

            _wake!.Set();
            if (started)
            {
                _thread.Join();
            }

            _wake.Dispose();
        }

        StreamCursor[] left;
        lock (_gate)
        {
            left = [.. _cursors];
            _cursors.Clear();
        }

        foreach (var cursor in left)
        {
            cursor.Close();
        }

        StreamProducer[] spares;
        lock (_gate)
        {
            spares = [.. _spares];
            _spares.Clear();
        }

        foreach (var spare in spares)
        {
            spare.Dispose();
        }
    }

    private void Close(StreamCursor cursor)
    {
        cursor.Close();
        lock (_gate)
        {
            _cursors.Remove(cursor);
            if (_rings.Count < PooledRings)
            {
                _rings.Push(cursor.Ring);
            }
        }
    }

    /// <summary>Until the emptiest ring falls to half, within the bounds.</summary>
    private static int SleepMilliseconds(List<StreamCursor> round)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var seconds = double.PositiveInfinity;
        foreach (var cursor in round)
        {
            seconds = Math.Min(seconds, cursor.SecondsToHalf(now));
        }

        return (int)Math.Clamp(seconds * 1000, MinSleepMilliseconds, MaxSleepMilliseconds);
    }

    private void Run()
    {
        var round = new List<StreamCursor>();
        while (!_stopping)
        {
            round.Clear();
            lock (_gate)
            {
                round.AddRange(_cursors);
            }

            // Round robin in slices, so a cursor that just moved is served before the others are topped up fully.
            var busy = true;
            while (busy && !_stopping)
            {
                busy = false;
                foreach (var cursor in round)
                {
                    if (cursor.IsRetired)
                    {
                        Close(cursor);
                    }
                    else if (cursor.Fill(8192) > 0)
                    {
                        busy = true;
                    }
                }

                round.RemoveAll(c => c.IsRetired);
            }

            // With no stream to fill the thread sleeps until a voice opens one.
            _wake!.WaitOne(round.Count == 0 ? Timeout.Infinite : SleepMilliseconds(round));
        }
    }
}
