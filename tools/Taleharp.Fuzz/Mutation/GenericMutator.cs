/*
 * Applies one random structural edit to a byte array without reading what the bytes mean. One draw
 * picks the edit, and two of its eight values lead to truncation. The input and the second file
 * are only read: each branch builds a new array or edits a clone, so callers can pass shared data.
 * The description carries the drawn positions or counts for the report.
 */
namespace Taleharp.Fuzz.Mutation;

/// <summary>Damage that knows no format: truncation, bit flips, bytes inserted, removed or repeated, and splices of two files.</summary>
internal static class GenericMutator
{
    public static Mutated Mutate(byte[] input, byte[] other, Random rng)
    {
        var n = input.Length;
        // An empty input has no position to draw, so inputs of zero or one byte grow by one
        // instead.
        if (n < 2)
        {
            return new Mutated([.. input, (byte)rng.Next(256)], "byte appended");
        }

        switch (rng.Next(8))
        {
            case 0:
            case 1:
                // The cut falls anywhere or near the end: with n = 1000 the second form removes 1
                // to 511 bytes and keeps 489 to 999. At least one byte stays.
                var keep = rng.Next(2) == 0 ? rng.Next(1, n) : n - rng.Next(1, Math.Min(n, 512));
                return new Mutated(input[..keep], $"truncated to {keep} of {n} bytes");
            case 2:
                var flipped = (byte[])input.Clone();
                var flips = 1 + rng.Next(16);
                for (var i = 0; i < flips; i++)
                {
                    flipped[rng.Next(n)] ^= (byte)(1 << rng.Next(8));
                }

                return new Mutated(flipped, $"{flips} bits flipped");
            case 3:
                var set = (byte[])input.Clone();
                var at = rng.Next(n);
                set[at] = Interesting.Byte(rng, set[at]);
                return new Mutated(set, $"byte {at} = {set[at]:X2}");
            case 4:
                var from = rng.Next(n);
                var count = rng.Next(1, Math.Min(n - from, 1024) + 1);
                return new Mutated([.. input.AsSpan(0, from), .. input.AsSpan(from + count)], $"bytes {from}..{from + count} removed");
            case 5:
                var start = rng.Next(n);
                var length = rng.Next(1, Math.Min(n - start, 1024) + 1);
                var times = 1 + rng.Next(4);
                // The prefix already holds the run once, so the output has it times + 1 times.
                var repeated = new List<byte>(input.AsSpan(0, start + length).ToArray());
                for (var i = 0; i < times; i++)
                {
                    repeated.AddRange(input.AsSpan(start, length));
                }

                repeated.AddRange(input.AsSpan(start + length));
                return new Mutated([.. repeated], $"bytes {start}..{start + length} repeated {times} times");
            case 6:
                var junk = new byte[1 + rng.Next(256)];
                rng.NextBytes(junk);
                var where = rng.Next(n + 1);
                return new Mutated([.. input.AsSpan(0, where), .. junk, .. input.AsSpan(where)], $"{junk.Length} random bytes inserted at {where}");
            default:
                var head = rng.Next(1, n);
                var tail = rng.Next(other.Length);
                return new Mutated([.. input.AsSpan(0, head), .. other.AsSpan(tail)], $"first {head} bytes spliced onto another file from byte {tail}");
        }
    }
}
