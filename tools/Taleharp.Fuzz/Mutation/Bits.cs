namespace Taleharp.Fuzz.Mutation;

/// <summary>Reads and writes fields packed least significant bit first, as Vorbis packs its headers, through a map of byte positions.</summary>
internal static class Bits
{
    public static uint Read(ReadOnlySpan<byte> file, int[] map, long bit, int count)
    {
        var value = 0u;
        for (var i = 0; i < count; i++)
        {
            var at = bit + i;
            var b = (file[map[at >> 3]] >> (int)(at & 7)) & 1;
            value |= (uint)b << i;
        }

        return value;
    }

    public static void Write(Span<byte> file, int[] map, long bit, int count, uint value)
    {
        for (var i = 0; i < count; i++)
        {
            var at = bit + i;
            var index = map[at >> 3];
            var mask = (byte)(1 << (int)(at & 7));
            file[index] = ((value >> i) & 1) != 0 ? (byte)(file[index] | mask) : (byte)(file[index] & ~mask);
        }
    }
}
