/*
 * Computes the checksum one byte at a time from a table of 256 entries built once; OggOpusWriter
 * runs it over a page whose checksum field is still zero.
 */
namespace Taleharp.Desktop.Listen;

/// <summary>Ogg's page checksum: CRC-32 with the polynomial 0x04C11DB7, unreflected, from 0, not inverted.</summary>
internal static class OggCrc
{
    private static readonly uint[] Table = MakeTable();

    public static uint Of(ReadOnlySpan<byte> data)
    {
        var crc = 0u;
        foreach (var b in data)
        {
            // The register's top byte, mixed with the input byte, picks the entry.
            crc = (crc << 8) ^ Table[(crc >> 24) ^ b];
        }

        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var r = i << 24;
            for (var bit = 0; bit < 8; bit++)
            {
                r = (r & 0x8000_0000) != 0 ? (r << 1) ^ 0x04C1_1DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}
