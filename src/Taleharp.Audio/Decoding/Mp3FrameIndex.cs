namespace Taleharp.Audio.Decoding;

/// <summary>
/// Where each layer III frame of a clean MPEG stream begins, found at open by hopping from one
/// frame header to the next. A stream is indexed only when NLayer would decode it frame by frame
/// from the start with nothing resynced, dropped or checked by CRC: one version, rate and
/// channel count, no free format, frames back to back to the end (or an ID3v1 tag), and every
/// frame's bit reservoir filled by the frames before it. Anything else gets no index and decodes
/// as before.
/// </summary>
internal sealed class Mp3FrameIndex
{
    private const int Chunk = 1 << 16;

    private static readonly int[] Mpeg1Kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] Mpeg2Kbps = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];
    private static readonly int[] Mpeg1Rates = [44100, 48000, 32000, 0];

    private readonly int[] _offsets;

    private Mp3FrameIndex(int[] offsets, int count, long end, bool mpeg1, bool mono, int sampleRate)
    {
        _offsets = offsets;
        Count = count;
        End = end;
        Mpeg1 = mpeg1;
        Mono = mono;
        SampleRate = sampleRate;
    }

    /// <summary>Sound frames, the Xing/Info frame not among them.</summary>
    public int Count { get; }

    /// <summary>Where the last frame ends.</summary>
    public long End { get; }

    public bool Mpeg1 { get; }

    public bool Mono { get; }

    public int SampleRate { get; }

    public int SamplesPerFrame => Mpeg1 ? 1152 : 576;

    /// <summary>How far back a frame's main data may begin: the reach of main_data_begin.</summary>
    public int ReservoirReach => Mpeg1 ? 511 : 255;

    public long Offset(int frame) => _offsets[frame];

    public int Length(int frame) => (int)((frame + 1 < Count ? _offsets[frame + 1] : End) - _offsets[frame]);

    /// <summary>Bytes of a frame that go into the bit reservoir: all but the header and the side information.</summary>
    public int MainDataBytes(int frame) => Length(frame) - 4 - SideInfoBytes;

    public int SideInfoBytes => SideInfo(Mpeg1, Mono);

    /// <summary>
    /// The first frame whose main data a primer for a decode from <paramref name="frame"/> holds:
    /// all the reservoir bytes <paramref name="frame"/> may draw on. Zero means from the start.
    /// </summary>
    public int ReservoirStart(int frame)
    {
        var start = frame;
        var bytes = 0;
        while (start > 0 && bytes < ReservoirReach)
        {
            start--;
            bytes += MainDataBytes(start);
        }

        return start;
    }

    /// <summary>The index of the stream, or null when it is not clean enough to start a decode in its middle.</summary>
    public static Mp3FrameIndex? Build(Stream stream)
    {
        var length = stream.Length;
        if (length > int.MaxValue)
        {
            return null;
        }

        var buffer = new byte[Chunk];
        long bufferAt = 0;
        var buffered = 0;
        var offsets = new int[1024];
        var count = 0;
        long at = 0;
        var first = true;
        var mpeg1 = false;
        var mono = false;
        var versionBits = -1;
        var rateIndex = -1;
        var reservoir = 0;
        while (at < length)
        {
            if (at + 6 > bufferAt + buffered)
            {
                stream.Position = at;
                bufferAt = at;
                buffered = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            }

            var head = buffer.AsSpan((int)(at - bufferAt), Math.Min(buffered - (int)(at - bufferAt), 40));
            if (head.Length < 6 || head[0] != 0xFF || (head[1] & 0xE0) != 0xE0)
            {
                // Only an ID3v1 tag may follow the last frame: anything else NLayer would search for frames in.
                var rest = length - at;
                if (rest == 128 && head.Length >= 3 && head.StartsWith("TAG"u8))
                {
                    break;
                }

                return null;
            }

            var version = (head[1] >> 3) & 3;
            var layer = (head[1] >> 1) & 3;
            var noCrc = (head[1] & 1) != 0;
            var kbpsIndex = head[2] >> 4;
            var rate = (head[2] >> 2) & 3;
            var isMono = head[3] >> 6 == 3;
            if (version == 1 || layer != 1 || !noCrc || kbpsIndex is 0 or 15 || rate == 3)
            {
                return null;
            }

            if (first)
            {
                versionBits = version;
                rateIndex = rate;
                mpeg1 = version == 3;
                mono = isMono;
            }
            else if (version != versionBits || rate != rateIndex || isMono != mono)
            {
                return null;
            }

            var sampleRate = Rate(version, rate);
            var kbps = mpeg1 ? Mpeg1Kbps[kbpsIndex] : Mpeg2Kbps[kbpsIndex];
            var frameLength = ((mpeg1 ? 144 : 72) * kbps * 1000 / sampleRate) + ((head[2] >> 1) & 1);
            if (at + frameLength > length)
            {
                // A cut last frame: NLayer's handling of it is its own.
                return null;
            }

            var side = 4 + SideInfo(mpeg1, mono);
            if (first && head.Length >= side + 4 && (head.Slice(side, 4).SequenceEqual("Xing"u8) || head.Slice(side, 4).SequenceEqual("Info"u8)))
            {
                // NLayer passes over the Xing/Info frame, so it is no sound frame.
                first = false;
                at += frameLength;
                continue;
            }

            if (first && head.Length >= 40 && head.Slice(36, 4).SequenceEqual("VBRI"u8))
            {
                return null;
            }

            first = false;
            var mainDataBegin = mpeg1 ? (head[4] << 1) | (head[5] >> 7) : head[4];
            if (mainDataBegin > reservoir)
            {
                // NLayer drops such a frame: the samples would not follow from the frame count.
                return null;
            }

            reservoir = Math.Min(reservoir + frameLength - side, 1 << 12);
            if (count == offsets.Length)
            {
                Array.Resize(ref offsets, count * 2);
            }

            offsets[count++] = (int)at;
            at += frameLength;
        }

        if (count == 0)
        {
            return null;
        }

        // It is kept as long as the clip is open: not twice what it needs.
        Array.Resize(ref offsets, count);
        return new Mp3FrameIndex(offsets, count, at, mpeg1, mono, Rate(versionBits, rateIndex));
    }

    private static int SideInfo(bool mpeg1, bool mono) => mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);

    private static int Rate(int version, int index) => version switch
    {
        3 => Mpeg1Rates[index],
        2 => Mpeg1Rates[index] / 2,
        _ => Mpeg1Rates[index] / 4,
    };
}
