/*
 * Reads a WAV stream in two stages. The constructor walks the chunks up to the sample data, checks
 * the format and fixes the length in frames. Read then turns blocks of raw bytes into floats and
 * hands them to ToStereo. The stream must be seekable, as its length and position are used
 * throughout. _frame alone says where the next read begins, so seeking and rewinding only change
 * that number. Reads share two buffers and must not overlap.
 */
using System.Buffers.Binary;

namespace Taleharp.Audio.Decoding;

/// <summary>RIFF WAVE with PCM (8, 16, 24, 32 bit), float (32, 64 bit), A-law or µ-law (8 bit) samples.</summary>
internal sealed class WavDecoder : SourceDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatALaw = 6;
    private const ushort FormatMuLaw = 7;
    private const ushort FormatExtensible = 0xFFFE;

    private readonly Stream _stream;
    private readonly int _channels;
    private readonly int _bytesPerSample;
    private readonly bool _float;

    // The 256 values of a companded (A-law or µ-law) byte; null for linear samples.
    private readonly float[]? _expand;
    private readonly long _dataStart;
    /// <summary>
    /// Caps one read: 4096 frames of 16-bit stereo, or 64 of the largest frame accepted (32
    /// channels of 8 bytes).
    /// </summary>
    private readonly byte[] _raw = new byte[16384];
    private readonly float[] _samples;
    private long _frame;

    public WavDecoder(Stream stream)
    {
        _stream = stream;
        Span<byte> header = stackalloc byte[12];
        stream.ReadExactly(header);
        ushort format = 0;
        var channels = 0;
        var rate = 0;
        var bits = 0;
        var blockAlign = 0;
        var haveFormat = false;
        var position = 12L;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];

        // Every chunk moves the position on by at least its 8-byte header, so this ends at the file's end.
        while (true)
        {
            if (position + 8 > stream.Length)
            {
                throw new InvalidDataException("WAV file has no data chunk.");
            }

            // Set from the running position each time, so whatever was left unread of the previous
            // chunk is skipped.
            stream.Position = position;
            stream.ReadExactly(chunk);
            var id = BinaryPrimitives.ReadUInt32BigEndian(chunk);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var body = position + 8;
            if (id == 0x666D7420)
            {
                // "fmt "
                if (size < 16)
                {
                    throw new InvalidDataException("WAV format chunk is too short.");
                }

                var n = (int)Math.Min(size, (uint)fmt.Length);
                stream.ReadExactly(fmt[..n]);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible form keeps the real format code in the first two bytes of its
                // sub-format, at offset 24. A chunk too short to hold it leaves the extensible
                // code in place, which is rejected below.
                if (format == FormatExtensible && n >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                haveFormat = true;
            }
            else if (id == 0x64617461)
            {
                // "data": a size past the end (a truncated or still-recording file) means "up to the end".
                if (!haveFormat)
                {
                    throw new InvalidDataException("WAV data chunk comes before its format.");
                }

                _dataStart = body;
                SampleRate = rate;
                break;
            }

            // Chunks are padded to an even length: a 5-byte body moves the position on by 5 + 1.
            // The sum is a long, so a size near 4 GB does not wrap.
            position = body + size + (size & 1);
        }

        if (format is not (FormatPcm or FormatFloat or FormatALaw or FormatMuLaw))
        {
            throw new InvalidDataException($"WAV sample format {format} is not PCM, float, A-law or µ-law.");
        }

        if (channels is < 1 or > 32 || rate is < 1000 or > 768_000)
        {
            throw new InvalidDataException($"WAV declares {channels} channels at {rate} Hz.");
        }

        var valid = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => bits == 8,
        };
        _bytesPerSample = bits / 8;
        // Frames must be tightly packed, 6 bytes for 24-bit stereo, because Read finds samples by
        // multiplying. Passing this check also means blockAlign is not zero when it divides below.
        if (!valid || blockAlign != _bytesPerSample * channels)
        {
            var kind = format switch { FormatPcm => "PCM", FormatFloat => "float", FormatALaw => "A-law", _ => "µ-law" };
            throw new InvalidDataException($"WAV with {bits}-bit {kind} samples is not supported.");
        }

        _expand = format switch { FormatALaw => ALaw, FormatMuLaw => MuLaw, _ => null };

        _channels = channels;
        _float = format == FormatFloat;
        var dataBytes = Math.Min(DeclaredDataSize(stream), stream.Length - _dataStart);
        // The division drops a partial frame at the end: 10 bytes of 4-byte frames count as 2.
        LengthFrames = Math.Min(dataBytes / blockAlign, MaxFrames);
        _samples = new float[_raw.Length / _bytesPerSample];
        // Needed because DeclaredDataSize moved the stream back to the chunk's size field.
        stream.Position = _dataStart;
    }

    public override int Read(Span<float> stereo)
    {
        var frameBytes = _bytesPerSample * _channels;
        var frames = FramesToRead(stereo, _raw.Length / frameBytes, _frame);
        if (frames <= 0)
        {
            return 0;
        }

        _stream.Position = _dataStart + (_frame * frameBytes);
        // A file that ends early gives fewer bytes instead of throwing; only the whole frames
        // among them are converted and counted.
        var got = _stream.ReadAtLeast(_raw.AsSpan(0, frames * frameBytes), frames * frameBytes, throwOnEndOfStream: false);
        frames = got / frameBytes;
        var count = frames * _channels;
        var raw = _raw.AsSpan();
        for (var i = 0; i < count; i++)
        {
            var at = i * _bytesPerSample;
            // Linear samples are scaled to -1 up to just under 1. 8-bit ones are unsigned around
            // 128, so 0 gives -1 and 255 about 0.992. 24-bit ones go into the top three bytes of
            // an int so that the sign comes out right: FF FF FF becomes -256, or -1/8388608. A
            // double too big for a float turns infinite in the cast, and Sanitise makes it 0.
            _samples[i] = _bytesPerSample switch
            {
                1 when _expand is not null => _expand[raw[at]],
                1 => (raw[at] - 128) / 128f,
                2 => BinaryPrimitives.ReadInt16LittleEndian(raw[at..]) / 32768f,
                3 => ((raw[at] << 8) | (raw[at + 1] << 16) | (raw[at + 2] << 24)) / 2147483648f,
                4 when _float => Sanitise(BinaryPrimitives.ReadSingleLittleEndian(raw[at..])),
                4 => BinaryPrimitives.ReadInt32LittleEndian(raw[at..]) / 2147483648f,
                _ => Sanitise((float)BinaryPrimitives.ReadDoubleLittleEndian(raw[at..])),
            };
        }

        ToStereo(_samples, _channels, frames, stereo);
        _frame += frames;
        return frames;
    }

    public override long Position => _frame;

    public override bool SeeksQuickly => true;

    /// <summary>
    /// LengthFrames itself is allowed, the position just after the last frame.
    /// </summary>
    public override void Seek(long frame) => _frame = Math.Clamp(frame, 0, LengthFrames);

    protected override void Rewind() => _frame = 0;

    public override void Dispose() => _stream.Dispose();

    /// <summary>
    /// Built once and shared by all decoders, so the tables must not be written to.
    /// </summary>
    private static readonly float[] ALaw = Table(ExpandALaw);

    private static readonly float[] MuLaw = Table(ExpandMuLaw);

    private static float[] Table(Func<int, int> expand)
    {
        var table = new float[256];
        for (var b = 0; b < 256; b++)
        {
            table[b] = expand(b) / 32768f;
        }

        return table;
    }

    /// <summary>G.711 A-law: even bits inverted, then a sign, a 3-bit segment and a 4-bit step.</summary>
    private static int ExpandALaw(int code)
    {
        code ^= 0x55;
        var segment = (code >> 4) & 7;
        var magnitude = ((code & 0x0F) << 4) + 8;
        if (segment > 0)
        {
            // From segment 1 up a leading bit is added and each segment doubles the step. Segment
            // 0 ends at 248 and segment 1 starts at 264, so the 16 spacing carries on. The largest
            // magnitude is 504 << 6 = 32256.
            magnitude = (magnitude + 0x100) << (segment - 1);
        }

        return (code & 0x80) != 0 ? magnitude : -magnitude;
    }

    /// <summary>G.711 µ-law: all bits inverted, then a sign, a 3-bit exponent and a 4-bit mantissa, biased by 0x84.</summary>
    private static int ExpandMuLaw(int code)
    {
        code = ~code & 0xFF;
        // The bias is added before the shift and removed after it, so byte 0xFF gives exactly 0
        // and byte 0x00 gives 32124, negated below. A set sign bit means negative here, the
        // reverse of A-law.
        var magnitude = ((((code & 0x0F) << 3) + 0x84) << ((code >> 4) & 7)) - 0x84;
        return (code & 0x80) != 0 ? -magnitude : magnitude;
    }

    /// <summary>Float files may hold anything; NaN and infinities would poison the whole mix.</summary>
    private static float Sanitise(float s) => float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;

    private long DeclaredDataSize(Stream stream)
    {
        Span<byte> size = stackalloc byte[4];
        // The size is the last four bytes of the chunk header, directly before the data, so
        // _dataStart must already be set.
        stream.Position = _dataStart - 4;
        stream.ReadExactly(size);
        return BinaryPrimitives.ReadUInt32LittleEndian(size);
    }
}
