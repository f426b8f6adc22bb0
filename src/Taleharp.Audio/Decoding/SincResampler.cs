namespace Taleharp.Audio.Decoding;

/// <summary>
/// Converts a stream of stereo frames to another rate through a <see cref="ResampleKernel"/>. The
/// output has exactly ceil(input * to / from) frames. The clip is treated as periodic at its ends,
/// so a looped clip has no seam: the frames past the end are taken from the start, and once the
/// end is known the first frames are computed again with the end as history.
/// </summary>
internal sealed class SincResampler
{
    private readonly ResampleKernel _kernel;
    private readonly long _from;
    private readonly long _to;
    private readonly int _taps;
    private readonly int _half;
    private readonly long _sourceLength;
    private readonly long _outputLength;
    private readonly float[] _head;
    private readonly float[] _tail;
    private int _tailAt;
    private float[] _buffer;
    private long _bufferStart;
    private int _bufferFrames;
    private long _received;
    private long _produced;
    private float[] _out = new float[4096 * 2];

    public SincResampler(ResampleKernel kernel, long sourceLength)
    {
        _kernel = kernel;
        _from = kernel.From;
        _to = kernel.To;
        _half = kernel.Half;
        _taps = kernel.Taps;
        _sourceLength = sourceLength;
        _outputLength = kernel.OutputLength(sourceLength);
        _head = new float[_taps * 2];
        _tail = new float[_taps * 2];

        // Frames before the start read as silence until the end is known.
        _buffer = new float[(_taps + 8192) * 2];
        _bufferStart = -_taps;
        _bufferFrames = _taps;
    }

    public long OutputLengthFrames => _outputLength;

    /// <summary>Adds source frames; the frames they complete go to <paramref name="sink"/>.</summary>
    public void Push(ReadOnlySpan<float> stereo, DecodedClip sink)
    {
        var frames = (int)Math.Min(stereo.Length / 2, _sourceLength - _received);
        if (frames <= 0)
        {
            return;
        }

        var headNeeded = (int)Math.Max(0, Math.Min(_taps - _received, frames));
        if (headNeeded > 0)
        {
            stereo[..(headNeeded * 2)].CopyTo(_head.AsSpan((int)_received * 2));
        }

        Append(stereo[..(frames * 2)]);
        KeepTail(stereo[..(frames * 2)]);
        _received += frames;
        Produce(_received, sink);
    }

    /// <summary>
    /// Ends the stream: the frames still owed are made with the start of the clip after its end
    /// (or silence when <paramref name="periodic"/> is false, as after damaged data).
    /// </summary>
    public void Finish(bool periodic, DecodedClip sink)
    {
        var wrap = periodic && _received >= _taps;

        // After damage only the output frames that still read a decoded frame are made: the rest
        // is silence the clip already reads as such, however long the file said it was.
        var owed = wrap || _received >= _sourceLength ? _outputLength : Math.Min(_outputLength, _kernel.OutputLength(_received + _half));
        Span<float> pad = stackalloc float[256];
        var padded = 0L;
        while (_produced < owed)
        {
            // Feed frames past the end until every owed output frame has its window.
            pad.Clear();
            var n = pad.Length / 2;
            if (wrap)
            {
                for (var i = 0; i < n; i++)
                {
                    var src = (int)((padded + i) % _taps);
                    pad[i * 2] = _head[src * 2];
                    pad[(i * 2) + 1] = _head[(src * 2) + 1];
                }
            }

            Append(pad);
            padded += n;
            Produce(_received + padded, sink);
        }
    }

    /// <summary>
    /// The first output frames computed again with the end of the clip as their history; null
    /// when the clip is too short or was not complete. Call after <see cref="Finish"/>.
    /// </summary>
    public float[]? StartWithWrappedHistory()
    {
        if (_received < _taps || _received < _sourceLength)
        {
            return null;
        }

        var window = new float[_taps * 4];
        _tail.AsSpan(_tailAt * 2).CopyTo(window);
        _tail.AsSpan(0, _tailAt * 2).CopyTo(window.AsSpan((_taps - _tailAt) * 2));
        _head.CopyTo(window.AsSpan(_taps * 2));
        var count = (int)Math.Min(_outputLength, (((_half - 1) * _to) / _from) + 1);
        var result = new float[count * 2];
        for (var n = 0; n < count; n++)
        {
            _kernel.Compute(window, -_taps, n, result.AsSpan(n * 2, 2));
        }

        return result;
    }

    /// <summary>The last source frames in a ring, oldest at <see cref="_tailAt"/>.</summary>
    private void KeepTail(ReadOnlySpan<float> stereo)
    {
        var frames = stereo.Length / 2;
        var from = Math.Max(0, frames - _taps);
        for (var i = from; i < frames; i++)
        {
            _tail[_tailAt * 2] = stereo[i * 2];
            _tail[(_tailAt * 2) + 1] = stereo[(i * 2) + 1];
            _tailAt = (_tailAt + 1) % _taps;
        }
    }

    private void Append(ReadOnlySpan<float> stereo)
    {
        var frames = stereo.Length / 2;
        if ((_bufferFrames + frames) * 2 > _buffer.Length)
        {
            // Keep only the window the next output frame needs.
            var keepFrom = Math.Max(_bufferStart, FirstSourceOf(_produced));
            var drop = (int)(keepFrom - _bufferStart);
            _buffer.AsSpan(drop * 2, (_bufferFrames - drop) * 2).CopyTo(_buffer);
            _bufferFrames -= drop;
            _bufferStart = keepFrom;
            if ((_bufferFrames + frames) * 2 > _buffer.Length)
            {
                Array.Resize(ref _buffer, (_bufferFrames + frames) * 2);
            }
        }

        stereo.CopyTo(_buffer.AsSpan(_bufferFrames * 2));
        _bufferFrames += frames;
    }

    private long FirstSourceOf(long outputFrame) => ((outputFrame * _from) / _to) - _half + 1;

    private void Produce(long available, DecodedClip sink)
    {
        var count = 0;
        while (_produced < _outputLength)
        {
            var last = ((_produced * _from) / _to) + _half;
            if (last >= available)
            {
                break;
            }

            _kernel.Compute(_buffer, _bufferStart, _produced, _out.AsSpan(count * 2, 2));
            _produced++;
            count++;
            if (count * 2 == _out.Length)
            {
                sink.Append(_out);
                count = 0;
            }
        }

        if (count > 0)
        {
            sink.Append(_out.AsSpan(0, count * 2));
        }
    }
}
