namespace Taleharp.Audio.Decoding;

/// <summary>Reads a Vorbis header packet bit by bit, least significant bit of each byte first.</summary>
internal ref struct VorbisBits
{
    private readonly ReadOnlySpan<byte> _data;
    private long _bit;

    public VorbisBits(ReadOnlySpan<byte> data)
    {
        _data = data;
    }

    public readonly long BitsLeft => ((long)_data.Length * 8) - _bit;

    /// <summary>The next <paramref name="count"/> bits (at most 32) as a number; throws at the end of the packet.</summary>
    public uint Read(int count, string what)
    {
        if (count > BitsLeft)
        {
            throw new InvalidDataException($"the setup header ends inside {what}.");
        }

        uint value = 0;
        for (var i = 0; i < count; i++)
        {
            var at = _bit + i;
            value |= (uint)((_data[(int)(at >> 3)] >> (int)(at & 7)) & 1) << i;
        }

        _bit += count;
        return value;
    }

    public int ReadInt(int count, string what) => (int)Read(count, what);

    public bool ReadFlag(string what) => Read(1, what) != 0;

    /// <summary>Skips bits already known to be there.</summary>
    public void Skip(long count, string what)
    {
        if (count > BitsLeft)
        {
            throw new InvalidDataException($"the setup header ends inside {what}.");
        }

        _bit += count;
    }

    /// <summary>Bits needed to write <paramref name="value"/>: ilog in the Vorbis sense.</summary>
    public static int Log(uint value)
    {
        var bits = 0;
        while (value != 0)
        {
            bits++;
            value >>= 1;
        }

        return bits;
    }
}
