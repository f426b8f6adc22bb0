using NLayer;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// MPEG audio through NLayer, a managed decoder. When the encoder left a LAME/Info tag, the
/// encoder delay and padding it records are cut, so the clip holds exactly the encoded sound and
/// loops without a gap. A clean stream is indexed at open and decoded frame by frame, so a seek
/// starts a fresh decode a few frames before the frame asked for (<see cref="Mp3FrameIndex"/>).
/// </summary>
internal sealed class Mp3Decoder : SourceDecoder
{
    /// <summary>The smallest MPEG frames carry about 30 frames of sound per byte.</summary>
    private const int MaxFramesPerByte = 30;

    /// <summary>The delay every layer III decoder adds on top of the encoder's.</summary>
    private const int DecoderDelay = 529;

    private readonly Stream _audio;
    private readonly MpegFile _file;
    private readonly int _channels;
    private readonly float[] _block;
    private readonly long _skipAtStart;
    private readonly Mp3FrameIndex? _index;
    private readonly MpegFrameDecoder? _frames;
    private readonly Mp3Frame _mpegFrame = new();
    private long _toSkip;
    private long _frame;

    // The indexed decode: the next frame to decode, and what is left of the last one decoded.
    private int _next;
    private int _decodedAt;
    private int _decodedLeft;

    public Mp3Decoder(Stream stream)
        : this(stream, seekIndex: true)
    {
    }

    /// <param name="stream">The file.</param>
    /// <param name="seekIndex">False decodes through NLayer's own reader even when the stream could be indexed, as a reference.</param>
    internal Mp3Decoder(Stream stream, bool seekIndex)
    {
        // The decoder library reads a leading tag into memory whole: it is shown only what follows.
        var start = AudioStart(stream);
        _audio = start == 0 ? stream : new RangeStream(stream, start, stream.Length - start);
        var bytes = _audio.Length;
        var gapless = Mp3GaplessInfo.Read(_audio);
        _audio.Position = 0;
        var overrunning = OverrunningTags(_audio);
        _file = new MpegFile(overrunning.Count == 0 ? _audio : new MaskedStream(_audio, overrunning));
        try
        {
            _channels = _file.Channels;
            if (_channels is < 1 or > 2 || _file.SampleRate is < 8000 or > 48000)
            {
                throw new InvalidDataException($"MPEG stream declares {_channels} channels at {_file.SampleRate} Hz.");
            }

            SampleRate = _file.SampleRate;
            var decoded = _file.Length / sizeof(float) / _channels;
            var length = decoded;
            if (gapless is { } g && g.Delay + g.Padding < decoded)
            {
                _skipAtStart = g.Delay + DecoderDelay;
                _toSkip = _skipAtStart;
                length = Math.Max(0, decoded - g.Delay - g.Padding);
            }

            LengthFrames = Plausible(length, bytes, MaxFramesPerByte);
            _block = new float[4608 * _channels];
            // The index reads the file itself: an "ID3" that the frames back to back show to be inside
            // a frame's data (a long file holds a few by chance) is sound, not a tag to hide.
            if (seekIndex && Mp3FrameIndex.Build(_audio) is { } index
                && (long)index.Count * index.SamplesPerFrame == decoded && index.SampleRate == SampleRate && (index.Mono ? 1 : 2) == _channels)
            {
                _index = index;
                _frames = new MpegFrameDecoder();
            }

            _audio.Position = 0;
        }
        catch
        {
            _file.Dispose();
            throw;
        }
    }

    public override int Read(Span<float> stereo)
    {
        if (_index is { } index)
        {
            return ReadIndexed(stereo, index);
        }

        while (true)
        {
            var frames = FramesToRead(stereo, _block.Length / _channels, _frame);
            if (frames <= 0)
            {
                return 0;
            }

            var want = (int)Math.Min(_block.Length / _channels, frames + _toSkip);
            var got = _file.ReadSamples(_block.AsSpan(0, want * _channels)) / _channels;
            if (got <= 0)
            {
                return 0;
            }

            var skip = (int)Math.Min(_toSkip, got);
            _toSkip -= skip;
            var usable = Math.Min(got - skip, frames);
            if (usable <= 0)
            {
                // Each round consumes input, so skipping the encoder delay ends.
                continue;
            }

            ToStereo(_block.AsSpan(skip * _channels), _channels, usable, stereo);
            _frame += usable;
            return usable;
        }
    }

    public override long Position => _frame;

    public override bool SeeksQuickly => _index is not null;

    public override bool SeeksWithoutDecoding => false;

    /// <summary>
    /// Starts a fresh decode two frames before the frame that holds <paramref name="frame"/>,
    /// drops what those decode, and keeps that frame from the sample on; close ahead it decodes
    /// on instead.
    /// </summary>
    public override void Seek(long frame)
    {
        if (_index is not { } index || _frames is null)
        {
            base.Seek(frame);
            return;
        }

        frame = Math.Clamp(frame, 0, LengthFrames);
        var raw = frame + _skipAtStart;
        var spf = index.SamplesPerFrame;
        var target = (int)Math.Min(raw / spf, index.Count);
        if (frame >= _frame && target <= _next + 1)
        {
            var decoded = 0;
            while (!DecodeToward(frame, int.MaxValue, ref decoded))
            {
            }

            return;
        }

        _frames.Reset();
        _toSkip = 0;
        _frame = frame;
        _decodedLeft = 0;
        if (target >= index.Count)
        {
            _next = index.Count;
            return;
        }

        // The two frames before the target prime the overlap of the hybrid filter bank and the
        // synthesis window, each reaching a granule back; a primer before them fills the reservoir.
        var first = Math.Max(0, target - 2);
        var reservoir = index.ReservoirStart(first);
        if (reservoir > 0)
        {
            _mpegFrame.LoadPrimer(_audio, index, reservoir, first);
            _frames.DecodeFrame(_mpegFrame, _block);
        }
        else
        {
            first = 0;
        }

        for (_next = first; _next < target; _next++)
        {
            _mpegFrame.Load(_audio, index.Offset(_next), index.Length(_next));
            _frames.DecodeFrame(_mpegFrame, _block);
        }

        if (DecodeNext(index) != spf)
        {
            throw new InvalidDataException($"the MPEG frame at byte {index.Offset(target)} does not decode after its pre-roll");
        }

        var within = (int)(raw % spf);
        _decodedAt = within;
        _decodedLeft = spf - within;
    }

    public override void Dispose()
    {
        _file.Dispose();
        _audio.Dispose();
    }

    protected override void Rewind()
    {
        // The decoder's seek to the very start is exact (it is to any other frame only within a frame).
        if (_frames is null)
        {
            _file.Position = 0;
        }
        else
        {
            _frames.Reset();
            _next = 0;
            _decodedLeft = 0;
        }

        _toSkip = _skipAtStart;
        _frame = 0;
    }

    private int ReadIndexed(Span<float> stereo, Mp3FrameIndex index)
    {
        while (true)
        {
            var frames = FramesToRead(stereo, index.SamplesPerFrame, _frame);
            if (frames <= 0)
            {
                return 0;
            }

            if (_decodedLeft == 0 && DecodeNext(index) < 0)
            {
                return 0;
            }

            var skip = (int)Math.Min(_toSkip, _decodedLeft);
            _toSkip -= skip;
            _decodedAt += skip;
            _decodedLeft -= skip;
            var usable = Math.Min(_decodedLeft, frames);
            if (usable <= 0)
            {
                // Each round decodes a frame, so skipping the encoder delay ends.
                continue;
            }

            ToStereo(_block.AsSpan(_decodedAt * _channels), _channels, usable, stereo);
            _decodedAt += usable;
            _decodedLeft -= usable;
            _frame += usable;
            return usable;
        }
    }

    /// <summary>Decodes the next indexed frame into the block; the frames it gave, or -1 after the last.</summary>
    private int DecodeNext(Mp3FrameIndex index)
    {
        if (_next >= index.Count || _frames is null)
        {
            return -1;
        }

        _mpegFrame.Load(_audio, index.Offset(_next), index.Length(_next));
        _next++;
        _decodedAt = 0;
        _decodedLeft = _frames.DecodeFrame(_mpegFrame, _block) / _channels;
        return _decodedLeft;
    }

    /// <summary>
    /// Where the MPEG data begins: after the ID3v2 tags at the start, found by seeking from one
    /// header to the next. A tag whose size runs past the end is damage, not a tag that big: only
    /// its header is passed over, and the frames after it are the sound.
    /// </summary>
    private static long AudioStart(Stream stream)
    {
        Span<byte> head = stackalloc byte[10];
        var length = stream.Length;
        long at = 0;
        while (true)
        {
            stream.Position = at;
            if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length
                || !head.StartsWith("ID3"u8) || head[3] == 0xFF || head[4] == 0xFF
                || ((head[6] | head[7] | head[8] | head[9]) & 0x80) != 0)
            {
                stream.Position = 0;
                return at;
            }

            var size = ((head[6] & 0x7F) << 21) | ((head[7] & 0x7F) << 14) | ((head[8] & 0x7F) << 7) | (head[9] & 0x7F);
            var end = at + 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0);
            at = end <= length ? end : at + 10;
        }
    }

    /// <summary>
    /// Where an ID3 tag claims to run past the end of the file. NLayer would set aside the
    /// claimed size (up to 256 MB) for it, so its first byte is hidden and the tag read as junk.
    /// </summary>
    private static List<long> OverrunningTags(Stream stream)
    {
        var found = new List<long>();
        var length = stream.Length;
        var buffer = new byte[1 << 16];
        long at = 0;
        while (at < length)
        {
            stream.Position = at;
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (read < 10)
            {
                break;
            }

            var span = buffer.AsSpan(0, read);
            for (var i = span.IndexOf("ID3"u8); i >= 0 && i + 10 <= read; i = NextTag(span, i))
            {
                var size = ((span[i + 6] & 0x7F) << 21) | ((span[i + 7] & 0x7F) << 14) | ((span[i + 8] & 0x7F) << 7) | (span[i + 9] & 0x7F);
                if (at + i + 10 + size > length)
                {
                    found.Add(at + i);
                }
            }

            // Overlap so a header across the boundary is seen; every round moves on.
            at += Math.Max(1, read - 9);
            if (read < buffer.Length)
            {
                break;
            }
        }

        stream.Position = 0;
        return found;
    }

    private static int NextTag(ReadOnlySpan<byte> span, int from)
    {
        var next = span[(from + 1)..].IndexOf("ID3"u8);
        return next < 0 ? -1 : from + 1 + next;
    }
}
