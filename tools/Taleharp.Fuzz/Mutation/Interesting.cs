/*
 * Draws replacement values for integer fields, favouring boundaries and neighbours of the current
 * value over a uniform spread. Each method makes one draw to choose a case and returns the result;
 * the caller writes it back. A result may equal the current value, so a mutation can leave the
 * field as it was.
 */
namespace Taleharp.Fuzz.Mutation;

/// <summary>Values that break size and count arithmetic: zero, one, the edges of each width, and a random one.</summary>
internal static class Interesting
{
    public static uint UInt32(Random rng, uint current)
    {
        return rng.Next(12) switch
        {
            0 => 0,
            1 => 1,
            2 => uint.MaxValue,
            3 => int.MaxValue,
            4 => 0x80000000,
            5 => current + 1,
            6 => current - 1,
            7 => current * 2,
            8 => current / 2,
            9 => (uint)rng.Next(1 << 16),
            10 => 0x00FFFFFF,
            _ => (uint)rng.NextInt64(0, 1L << 32),
        };
    }

    /// <summary>
    /// The sums run in int and the cast keeps the low 16 bits, so 65535 + 1 becomes 0 and 0 - 1
    /// becomes 65535.
    /// </summary>
    public static ushort UInt16(Random rng, ushort current)
    {
        return rng.Next(9) switch
        {
            0 => 0,
            1 => 1,
            2 => ushort.MaxValue,
            3 => 0x8000,
            4 => (ushort)(current + 1),
            5 => (ushort)(current - 1),
            6 => (ushort)(current * 2),
            7 => (ushort)rng.Next(256),
            _ => (ushort)rng.Next(1 << 16),
        };
    }

    public static byte Byte(Random rng, byte current)
    {
        return rng.Next(7) switch
        {
            0 => 0,
            1 => 1,
            2 => 0xFF,
            3 => 0x80,
            4 => (byte)(current + 1),
            5 => (byte)(current - 1),
            _ => (byte)rng.Next(256),
        };
    }

    /// <summary>A value of <paramref name="bits"/> bits: zero, one, all ones, one more or less, or random.</summary>
    public static uint Bits(Random rng, int bits, uint current)
    {
        // Shifting a uint by 32 shifts by 0, which would give a mask of 0, so full width is
        // handled apart; 12 bits give 4095.
        var mask = bits >= 32 ? uint.MaxValue : (1u << bits) - 1;
        return rng.Next(6) switch
        {
            0 => 0,
            1 => 1,
            2 => mask,
            3 => (current + 1) & mask,
            4 => (current - 1) & mask,
            _ => (uint)rng.NextInt64(0, (long)mask + 1),
        };
    }
}
