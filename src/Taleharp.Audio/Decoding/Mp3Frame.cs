using NLayer;

namespace Taleharp.Audio.Decoding;

/// <summary>One frame of an indexed stream, read into a buffer of its own, as NLayer's frame decoder reads it.</summary>
internal sealed class Mp3Frame : IMpegFrame
{
    private static readonly int[] Mpeg1Kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] Mpeg2Kbps = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];

    // The longest layer III frame (1441 bytes: 320 kbit/s at 32 kHz with padding) or a primer of a reservoir and a frame.
    private readonly byte[] _bytes = new byte[4096];
    private int _length;
    private int _read;
    private ulong _bits;
    private int _bitCount;

    public int SampleRate { get; private set; }

    public int SampleRateIndex { get; private set; }

    public int FrameLength => _length;

    public int BitRate { get; private set; }

    public MpegVersion Version { get; private set; }

    public MpegLayer Layer => MpegLayer.LayerIII;

    public MpegChannelMode ChannelMode { get; private set; }

    public int ChannelModeExtension { get; private set; }

    public int SampleCount => Version == MpegVersion.Version1 ? 1152 : 576;

    public int BitRateIndex { get; private set; }

    public bool IsCopyrighted { get; private set; }

    public bool HasCrc => false;

    public bool IsCorrupted => false;

    /// <summary>Reads the frame of <paramref name="length"/> bytes at <paramref name="offset"/>; the index has checked its header.</summary>
    public void Load(Stream stream, long offset, int length)
    {
        if (stream.Position != offset)
        {
            stream.Position = offset;
        }

        stream.ReadExactly(_bytes, 0, length);
        _length = length;
        ReadHeader();
    }

    /// <summary>
    /// A made-up frame that fills NLayer's bit reservoir as a decode from the start would have
    /// it at frame <paramref name="frame"/>: the header of <paramref name="frame"/>, side
    /// information all zeros (no main data of its own, so it decodes to silence), and as its main
    /// data the main data of <paramref name="from"/> up to the frame. A fresh decode cannot be
    /// started on a real frame: NLayer drops a first frame that draws on the reservoir, and after
    /// such a drop keeps too little of the reservoir for the frames after it.
    /// </summary>
    public void LoadPrimer(Stream stream, Mp3FrameIndex index, int from, int frame)
    {
        var side = 4 + index.SideInfoBytes;
        var at = side;
        for (var i = from; i < frame; i++)
        {
            var main = index.MainDataBytes(i);
            if (at + main > _bytes.Length)
            {
                throw new InvalidOperationException("the primer's reservoir is larger than any frame can draw on");
            }

            stream.Position = index.Offset(i) + side;
            stream.ReadExactly(_bytes, at, main);
            at += main;
        }

        stream.Position = index.Offset(frame);
        stream.ReadExactly(_bytes, 0, 4);
        _bytes.AsSpan(4, side - 4).Clear();
        _length = at;
        ReadHeader();
    }

    private void ReadHeader()
    {
        var version = (_bytes[1] >> 3) & 3;
        Version = version switch { 3 => MpegVersion.Version1, 2 => MpegVersion.Version2, _ => MpegVersion.Version25 };
        BitRateIndex = _bytes[2] >> 4;
        BitRate = (version == 3 ? Mpeg1Kbps : Mpeg2Kbps)[BitRateIndex] * 1000;
        SampleRateIndex = (_bytes[2] >> 2) & 3;
        var rate = SampleRateIndex switch { 0 => 44100, 1 => 48000, _ => 32000 };
        SampleRate = version switch { 3 => rate, 2 => rate / 2, _ => rate / 4 };
        ChannelMode = (MpegChannelMode)(_bytes[3] >> 6);
        ChannelModeExtension = (_bytes[3] >> 4) & 3;
        IsCopyrighted = (_bytes[3] & 0x08) != 0;
        Reset();
    }

    public void Reset()
    {
        _read = 4;
        _bits = 0;
        _bitCount = 0;
    }

    public int ReadBits(int bitCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bitCount, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bitCount, 32);
        while (_bitCount < bitCount)
        {
            // Past the end the frame reads as zeros, as a frame cut short would.
            var next = _read < _length ? _bytes[_read] : (byte)0;
            _read++;
            _bits = (_bits << 8) | next;
            _bitCount += 8;
        }

        var value = (int)((_bits >> (_bitCount - bitCount)) & ((1UL << bitCount) - 1));
        _bitCount -= bitCount;
        return value;
    }
}
