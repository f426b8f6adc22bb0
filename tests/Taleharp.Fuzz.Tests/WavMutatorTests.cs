/*
 * Tests the WAV mutator on the chunk sizes it writes. One test draws many mutations and checks
 * that a size named in the description is really in the file; another sets a size directly and
 * compares the remaining bytes with the seed. The last checks that the seeds themselves are well
 * formed, which the other two take for granted. Chunks reads sizes straight from the bytes, apart
 * from the mutator's own code.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;
using Taleharp.Fuzz.Mutation;

namespace Taleharp.Fuzz.Tests;

public sealed partial class WavMutatorTests
{
    public static TheoryData<string> Seeds() => [.. SeedSet.WavSeeds().Select(s => s.Name)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_chunk_declares_the_size_its_description_names(string seedName)
    {
        // The seed is looked up again by name, so names must be unique or Single throws.
        var seed = SeedSet.WavSeeds().Single(s => s.Name == seedName);
        var rng = new Random(3);
        var sizes = 0;
        for (var i = 0; i < 600; i++)
        {
            var mutated = WavMutator.Mutate(seed.Data, rng);
            // Mutations of other kinds are skipped here, and the count at the end makes sure
            // enough size changes were drawn.
            if (SizePattern().Match(mutated.Description) is not { Success: true } claim)
            {
                continue;
            }

            var chunks = Chunks(mutated.Data);
            var id = claim.Groups[1].Value;
            Assert.True(chunks.ContainsKey(id), $"{mutated.Description}: no '{id}' chunk");
            Assert.Equal(uint.Parse(claim.Groups[2].Value), chunks[id]);
            sizes++;
        }

        Assert.True(sizes > 50, $"only {sizes} size changes drawn");
    }

    [Theory]
    [InlineData("data", 0u)]
    [InlineData("data", 1u)]
    [InlineData("data", 4_294_967_295u)]
    [InlineData("fmt ", 15u)]
    [InlineData("fmt ", 2_147_483_648u)]
    public void Setting_a_chunk_size_changes_that_field_and_nothing_else(string id, uint size)
    {
        var seed = SeedSet.WavSeeds().First().Data;
        var file = (byte[])seed.Clone();

        Assert.True(WavMutator.SetChunkSize(file, id, size));

        // The fmt chunk follows the 12-byte RIFF header, so its size is at 16, after the four-byte
        // id. The data size likewise sits 4 bytes past its id.
        var at = id == "fmt " ? 16 : seed.AsSpan().IndexOf("data"u8) + 4;
        Assert.Equal(size, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)));
        // Comparing both sides of the four-byte field shows that a false size moves no bytes and
        // leaves the RIFF size alone.
        Assert.True(file.AsSpan(0, at).SequenceEqual(seed.AsSpan(0, at)));
        Assert.True(file.AsSpan(at + 4).SequenceEqual(seed.AsSpan(at + 4)));
    }

    [Fact]
    public void The_seeds_are_valid_riff_files_whose_data_fills_the_rest()
    {
        foreach (var seed in SeedSet.WavSeeds())
        {
            var chunks = Chunks(seed.Data);
            // The RIFF size leaves out the first 8 bytes, which are the id and the size field
            // itself.
            Assert.Equal((uint)seed.Data.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(seed.Data.AsSpan(4)));
            Assert.Contains("fmt ", chunks.Keys);
            var dataAt = seed.Data.AsSpan().IndexOf("data"u8);
            // Chunks are padded to an even length, so 101 bytes of data take 8 + 101 + 1 and must
            // then reach the end of the file.
            Assert.Equal(seed.Data.Length, dataAt + 8 + (int)chunks["data"] + (int)(chunks["data"] & 1));
        }
    }

    /// <summary>The first size declared for each chunk id, walking from the RIFF header.</summary>
    private static Dictionary<string, uint> Chunks(byte[] file)
    {
        var chunks = new Dictionary<string, uint>();
        long at = 12;
        while (at + 8 <= file.Length)
        {
            var id = Encoding.ASCII.GetString(file, (int)at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at + 4));
            // The first size for an id wins. After a false size the walk can land inside sample
            // data and read chance ids, which must not replace a real entry.
            chunks.TryAdd(id, size);
            // An odd size is followed by a pad byte, so a size of 15 moves on by 24.
            at += 8 + size + (size & 1);
        }

        return chunks;
    }

    /// <summary>
    /// The id is matched as four characters of any kind because "fmt " ends in a space.
    /// </summary>
    [GeneratedRegex(@"^wav: chunk '(.{4})' size (\d+)$")]
    private static partial Regex SizePattern();
}
