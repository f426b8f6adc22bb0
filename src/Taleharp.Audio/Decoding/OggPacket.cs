using NVorbis;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// One Ogg packet handed to the decoder library, read from bytes the provider owns. The provider
/// reuses it from packet to packet, so decoding allocates no packet objects; the library's own
/// bit reader is kept, so the bits it reads are the ones its own Ogg reader would give it.
/// </summary>
internal sealed class OggPacket : DataPacket
{
    private byte[] _data = [];
    private int _start;
    private int _length;
    private int _read;

    protected override int TotalBits => _length * 8;

    /// <summary>Shows <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="start"/> as the packet, read from its first bit.</summary>
    public void Load(byte[] data, int start, int length, long? granule)
    {
        _data = data;
        _start = start;
        _length = length;
        GranulePosition = granule;
        Reset();
    }

    public override void Reset()
    {
        _read = 0;
        base.Reset();
    }

    /// <summary>The packet's length in bits.</summary>
    public int Bits => _length * 8;

    /// <summary>The packet's first two bytes, the first in the low bits, without reading them; -1 for an empty packet.</summary>
    public int ReadFirstBits() => _length == 0 ? -1 : _data[_start] | (_length > 1 ? _data[_start + 1] << 8 : 0);

    protected override int ReadNextByte() => _read < _length ? _data[_start + _read++] : -1;
}
