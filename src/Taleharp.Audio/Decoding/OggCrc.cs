/*
 * Works bytewise from a table, highest bit first. Passing an earlier result as the start value
 * continues the checksum, which lets OggVorbisLayout put four zero bytes in place of the stored
 * one.
 */
namespace Taleharp.Audio.Decoding;

/// <summary>The Ogg page checksum: CRC-32 with polynomial 0x04C11DB7, no reflection, zero start.</summary>
internal static class OggCrc
{
    private static readonly uint[] s_table = MakeTable();

    public static uint Compute(ReadOnlySpan<byte> data, uint crc = 0)
    {
        foreach (var b in data)
        {
            // The shift leaves eight bits, so the index stays within 0 to 255.
            crc = (crc << 8) ^ s_table[(int)((crc >> 24) ^ b)];
        }

        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}
