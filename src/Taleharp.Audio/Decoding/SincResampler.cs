using System.Collections.Concurrent;
using System.Numerics;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// Converts a stream of stereo frames to another rate with a Kaiser-windowed sinc (32 taps at
/// upsampling). The output has exactly ceil(input * to / from) frames. The clip is treated as
/// periodic at its ends, so a looped clip has no seam: the frames past the end are taken from the
/// start, and once the end is known the first frames are computed again with the end as history.
/// </summary>
internal sealed class SincResampler
{
    private const int ZeroCrossings = 16;
    private const int MaxPhases = 1024;
    private const double Rolloff = 0.95;
    private const double KaiserBeta = 8.6;

    private static readonly ConcurrentDictionary<(int, int), float[]> s_tables = new();

    private readonly long _from;
    private readonly long _to;
    private readonly int _phases;
    private readonly int _taps;
    private readonly int _half;
    private readonly float[] _table;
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

    public SincResampler(int from, int to, long sourceLength)
    {
        var gcd = Gcd(from, to);
        _from = from / gcd;
        _to = to / gcd;
        _phases = (int)Math.Min(_to, MaxPhases);
        var cutoff = Math.Min(1.0, (double)to / from) * Rolloff;
        _half = (int)Math.Ceiling(ZeroCrossings / cutoff);
        _taps = 2 * _half;
        _table = s_tables.GetOrAdd(((int)_from, (int)_to), _ => BuildTable(_phases, _half, cutoff));
        _sourceLength = sourceLength;
        _outputLength = OutputLength(from, to, sourceLength);
        _head = new float[_taps * 2];
        _tail = new float[_taps * 2];

        // Frames before the start read as silence until the end is known.
        _buffer = new float[(_taps + 8192) * 2];
        _bufferStart = -_taps;
        _bufferFrames = _taps;
    }

    public long OutputLengthFrames => _outputLength;

    public static long OutputLength(int from, int to, long sourceLength) =>
        (long)(((BigInteger)sourceLength * to + from - 1) / from);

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
        Span<float> pad = stackalloc float[256];
        var padded = 0L;
        while (_produced < _outputLength)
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
            Compute(window, -_taps, n, result.AsSpan(n * 2, 2));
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

            Compute(_buffer, _bufferStart, _produced, _out.AsSpan(count * 2, 2));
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

    private void Compute(float[] buffer, long bufferStart, long outputFrame, Span<float> result)
    {
        var position = outputFrame * _from;
        var index = position / _to;
        var phase = (int)((position % _to) * _phases / _to);
        var first = (int)(index - _half + 1 - bufferStart);
        var taps = _table.AsSpan(phase * _taps, _taps);
        var src = buffer.AsSpan(first * 2, _taps * 2);
        float left = 0, right = 0;
        for (var k = 0; k < taps.Length; k++)
        {
            left += src[k * 2] * taps[k];
            right += src[(k * 2) + 1] * taps[k];
        }

        result[0] = left;
        result[1] = right;
    }

    private static float[] BuildTable(int phases, int half, double cutoff)
    {
        var taps = 2 * half;
        var table = new float[phases * taps];
        var norm = Bessel0(KaiserBeta);
        for (var p = 0; p < phases; p++)
        {
            var frac = (double)p / phases;
            double sum = 0;
            for (var k = 0; k < taps; k++)
            {
                var x = k - half + 1 - frac;
                var w = Math.Abs(x) >= half ? 0 : Bessel0(KaiserBeta * Math.Sqrt(1 - (x / half * (x / half)))) / norm;
                var s = x == 0 ? 1 : Math.Sin(Math.PI * cutoff * x) / (Math.PI * cutoff * x);
                var v = cutoff * s * w;
                table[(p * taps) + k] = (float)v;
                sum += v;
            }

            // Unity gain at DC for every phase, so no phase-dependent ripple.
            for (var k = 0; k < taps; k++)
            {
                table[(p * taps) + k] = (float)(table[(p * taps) + k] / sum);
            }
        }

        return table;
    }

    private static double Bessel0(double x)
    {
        double sum = 1, term = 1;
        for (var k = 1; k < 50; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
            if (term < sum * 1e-12)
            {
                break;
            }
        }

        return sum;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }

        return a;
    }
}
