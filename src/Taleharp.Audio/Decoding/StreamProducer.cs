namespace Taleharp.Audio.Decoding;

/// <summary>
/// Makes a streaming clip's frames at the mixer's rate from any frame on: the decoder is moved
/// to the source frames that frame needs and the rate conversion primed from there, so a stream
/// started at frame n gives the samples a whole decode has at n. Across the seam the source is
/// read as periodic (the end before the start, the start after the end), as the whole decode
/// does. One thread at a time.
/// </summary>
internal sealed class StreamProducer : IDisposable
{
    private const int ReadFrames = 4096;

    private readonly StreamingClip _clip;
    private readonly StreamSource _source;
    private readonly SourceDecoder _decoder;
    private readonly float[] _read = new float[ReadFrames * 2];
    private readonly bool _fillHeadSource;

    // The source window of the rate conversion: frames from _bufferStart, which may be before 0
    // or past the end (read across the seam).
    private readonly float[] _buffer;
    private long _bufferStart;
    private int _bufferFrames;
    private long _decoderAt = -1;
    private long _next;
    private long _seekTarget;
    private bool _seeking;

    // The last source frames as this stream decodes its way through them, for a clip that does not know them yet.
    private float[]? _learning;
    private long _learnedFrom = -1;

    /// <param name="fillHeadSource">
    /// True for the producer that makes the first block when the clip is opened: it keeps the
    /// first source frames in the clip's <see cref="StreamSource.HeadSource"/> as it decodes them,
    /// so the file is not read twice for them.
    /// </param>
    public StreamProducer(StreamingClip clip, SourceDecoder decoder, bool fillHeadSource = false)
    {
        _clip = clip;
        _source = clip.Source;
        _decoder = decoder;
        _fillHeadSource = fillHeadSource;
        _buffer = _source.Kernel is { } kernel ? new float[(kernel.Taps + ReadFrames) * 2] : [];
        _decoderAt = decoder.Position;
    }

    public StreamingClip Clip => _clip;

    /// <summary>The next frame <see cref="Produce"/> makes.</summary>
    public long NextFrame => _next;

    /// <summary>Makes frames from <paramref name="frame"/> on next; <see cref="Prepare"/> then moves the decoder there.</summary>
    public void Start(long frame)
    {
        _next = Math.Clamp(frame, 0, _clip.LengthFrames);
        if (_source.Kernel is { } kernel)
        {
            _bufferStart = kernel.FirstSource(_next);
            _bufferFrames = 0;
            _seekTarget = Math.Clamp(_bufferStart, 0, _source.SourceFrames);
        }
        else
        {
            _seekTarget = _next;
        }

        _seeking = _decoderAt != _seekTarget;
    }

    /// <summary>
    /// Moves the decoder on towards where <see cref="Start"/> asked, by at most about
    /// <paramref name="budgetFrames"/> decoded frames; true once <see cref="Produce"/> can go.
    /// </summary>
    public bool Prepare(int budgetFrames, out int decoded)
    {
        decoded = 0;
        if (!_seeking)
        {
            return true;
        }

        _decoderAt = -1;
        _learnedFrom = -1;
        if (!_decoder.SeekToward(_seekTarget, budgetFrames, out decoded))
        {
            return false;
        }

        _decoderAt = _seekTarget;
        _seeking = false;
        return true;
    }

    /// <summary>
    /// Writes the next frames into <paramref name="stereo"/>, up to the clip's end, and returns how
    /// many. Where the data ends early the frames are silent. Throws on damaged data.
    /// </summary>
    public int Produce(Span<float> stereo)
    {
        var frames = (int)Math.Min(stereo.Length / 2, _clip.LengthFrames - _next);
        if (frames <= 0)
        {
            return 0;
        }

        if (_source.Kernel is { } kernel)
        {
            ProduceConverted(kernel, stereo[..(frames * 2)]);
        }
        else
        {
            ReadSource(_next, stereo[..(frames * 2)]);
        }

        _next += frames;
        return frames;
    }

    public void Dispose() => _decoder.Dispose();

    private void ProduceConverted(ResampleKernel kernel, Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        kernel.Locate(_next, out var index, out var remainder);
        for (var i = 0; i < frames; i++)
        {
            var first = index - kernel.Half + 1;
            var end = first + kernel.Taps;
            if (first > _bufferStart + _bufferFrames)
            {
                // Nothing buffered is read any more.
                _bufferStart = first;
                _bufferFrames = 0;
            }

            var have = _bufferStart + _bufferFrames;
            if (have < end)
            {
                if ((_buffer.Length / 2) - _bufferFrames < end - have)
                {
                    // Drop the frames no later output frame reads (outputs only move on).
                    var drop = (int)(first - _bufferStart);
                    _buffer.AsSpan(drop * 2, (_bufferFrames - drop) * 2).CopyTo(_buffer);
                    _bufferFrames -= drop;
                    _bufferStart = first;
                }

                var room = (_buffer.Length / 2) - _bufferFrames;
                var want = (int)Math.Min(room, Math.Max(end - have, ReadFrames));
                ReadPeriodic(have, _buffer.AsSpan(_bufferFrames * 2, want * 2));
                _bufferFrames += want;
            }

            kernel.Compute(_buffer.AsSpan(0, _bufferFrames * 2), _bufferStart, index, remainder, stereo.Slice(i * 2, 2));
            kernel.Step(ref index, ref remainder);
        }
    }

    /// <summary>Source frames from <paramref name="first"/> on, where before 0 is the end and past the end the start.</summary>
    private void ReadPeriodic(long first, Span<float> stereo)
    {
        var length = _source.SourceFrames;
        var taps = _source.Kernel!.Taps;
        var frames = stereo.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var v = first + done;
            int n;
            if (v < 0)
            {
                n = (int)Math.Min(frames - done, -v);
                var tail = _clip.TailSource;
                for (var i = 0; i < n; i++)
                {
                    // The tail holds the last taps frames; earlier history than that is silence.
                    var at = (int)(v + i + taps);
                    stereo[(done + i) * 2] = at >= 0 ? tail[at * 2] : 0;
                    stereo[((done + i) * 2) + 1] = at >= 0 ? tail[(at * 2) + 1] : 0;
                }
            }
            else if (v >= length)
            {
                n = frames - done;
                var head = _source.HeadSource;
                for (var i = 0; i < n; i++)
                {
                    var at = (int)((v + i - length) % taps);
                    stereo[(done + i) * 2] = head[at * 2];
                    stereo[((done + i) * 2) + 1] = head[(at * 2) + 1];
                }
            }
            else
            {
                n = (int)Math.Min(frames - done, length - v);
                ReadSource(v, stereo.Slice(done * 2, n * 2));
            }

            done += n;
        }
    }

    /// <summary>Source frames from <paramref name="first"/>, inside the file; silence past where the data ends.</summary>
    private void ReadSource(long first, Span<float> stereo)
    {
        if (_decoderAt != first)
        {
            MoveDecoder(first);
        }

        var frames = stereo.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var want = Math.Min(frames - done, ReadFrames);
            var got = _decoder.Read(_read.AsSpan(0, want * 2));
            if (got <= 0)
            {
                stereo[(done * 2)..].Clear();
                _decoderAt = -1;
                throw new InvalidDataException($"the data ends at source frame {first + done} of {_source.SourceFrames}");
            }

            var samples = _read.AsSpan(0, got * 2);
            DecodeJob.Sanitise(samples);
            samples.CopyTo(stereo[(done * 2)..]);
            Learn(_decoderAt, samples);
            var headSource = _source.HeadSource;
            if (_fillHeadSource && _decoderAt * 2 < headSource.Length)
            {
                var n = (int)Math.Min(samples.Length, headSource.Length - (_decoderAt * 2));
                samples[..n].CopyTo(headSource.AsSpan((int)_decoderAt * 2));
            }

            done += got;
            _decoderAt += got;
        }
    }

    /// <summary>Keeps the last source frames as they pass, and hands them to the clip once the decode reached the end through all of them.</summary>
    private void Learn(long first, ReadOnlySpan<float> samples)
    {
        if (_source.Kernel is not { } kernel || _clip.TailKnown)
        {
            return;
        }

        var tailStart = _source.SourceFrames - kernel.Taps;
        var end = first + (samples.Length / 2);
        if (end <= tailStart)
        {
            return;
        }

        _learning ??= new float[kernel.Taps * 2];
        var from = Math.Max(first, tailStart);
        if (_learnedFrom < 0 || from != first)
        {
            _learnedFrom = from;
        }

        samples[(int)((from - first) * 2)..].CopyTo(_learning.AsSpan((int)((from - tailStart) * 2)));
        if (end >= _source.SourceFrames && _learnedFrom == tailStart)
        {
            _clip.LearnTail(_learning);
        }
    }

    private void MoveDecoder(long frame)
    {
        _decoderAt = -1;
        _learnedFrom = -1;
        _decoder.Seek(frame);
        _decoderAt = frame;
    }
}
