namespace Taleharp.Fuzz.Formats;

/// <summary>The Ogg page checksum: CRC-32, polynomial 0x04C11DB7, not reflected, no initial or final xor.</summary>
internal static class OggCrc
{
    // Bit by bit: pages are a few kilobytes, and no table has to live anywhere.
    public static uint Compute(ReadOnlySpan<byte> bytes)
    {
        var crc = 0u;
        foreach (var b in bytes)
        {
            crc ^= (uint)b << 24;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }

        return crc;
    }
}
