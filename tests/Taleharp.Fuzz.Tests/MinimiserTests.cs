/*
 * Tests the minimiser, which shrinks an input while a given predicate says it still fails. Each
 * test supplies its own predicate, so no player or worker runs. Together they cover how small the
 * result gets, that it was itself tested, that the budget is kept, and that a repair step is
 * applied to candidates before they are tried.
 */
using Taleharp.Fuzz.Campaign;
using Taleharp.Fuzz.Formats;

namespace Taleharp.Fuzz.Tests;

public sealed class MinimiserTests
{
    [Fact]
    public async Task Only_the_bytes_the_failure_needs_are_left_and_they_still_fail()
    {
        var input = new byte[3000];
        new Random(1).NextBytes(input);
        // Random bytes may hold the two markers by chance. Clearing them first leaves one of each,
        // at 700 and 2100, so there is a single smallest answer.
        input.AsSpan().Replace((byte)0xAB, (byte)0);
        input.AsSpan().Replace((byte)0xCD, (byte)0);
        input[700] = 0xAB;
        input[2100] = 0xCD;
        // The input fails when a 0xCD follows the first 0xAB, at any distance, so the two bytes
        // side by side are enough.
        static bool Fails(byte[] b) => b.AsSpan().IndexOf((byte)0xAB) is var a and >= 0 && b.AsSpan(a).IndexOf((byte)0xCD) > 0;

        var small = await Minimiser.MinimiseAsync(input, b => Task.FromResult(Fails(b)), budget: 5000);

        Assert.Equal([0xAB, 0xCD], small);
    }

    [Fact]
    public async Task Every_step_keeps_the_failure_and_the_budget_bounds_the_tries()
    {
        var input = new byte[5000];
        new Random(2).NextBytes(input);
        var tries = 0;
        var accepted = new List<byte[]>();
        Task<bool> Fails(byte[] b)
        {
            tries++;

            // Fails while it is long and starts as the input did, as a header field would need.
            var fails = b.Length > 700 && b[0] == input[0] && b[1] == input[1];
            if (fails)
            {
                accepted.Add(b);
            }

            return Task.FromResult(fails);
        }

        var small = await Minimiser.MinimiseAsync(input, Fails, budget: 10_000);

        // The predicate needs more than 700 bytes, so 701 is the shortest input that still fails.
        Assert.Equal(701, small.Length);
        // The result must be the very array last seen to fail, not one built afterwards and left
        // untested.
        Assert.Same(accepted[^1], small);
        Assert.True(tries <= 10_000);

        tries = 0;
        var bounded = await Minimiser.MinimiseAsync(input, Fails, budget: 7);
        // Seven tries are too few to finish from 5000 bytes, so the budget is used up exactly, yet
        // some cut has already been kept.
        Assert.Equal(7, tries);
        Assert.True(bounded.Length < input.Length);
    }

    [Fact]
    public async Task Cuts_in_an_ogg_file_are_repaired_so_every_candidate_has_valid_page_checksums()
    {
        var seed = File.ReadAllBytes(Path.Combine(Repository.Seeds, "mono-44k.ogg"));
        var broken = 0;
        Task<bool> Fails(byte[] b)
        {
            // Cutting bytes out of a page makes its stored checksum stale. Mismatches are summed
            // over all candidates, including those the predicate then turns down.
            broken += OggFile.Pages(b).Count(p => OggFile.StoredCrc(b, p) != OggFile.ComputeCrc(b, p));
            return Task.FromResult(OggFile.Pages(b).Count >= 3);
        }

        var small = await Minimiser.MinimiseAsync(seed, Fails, budget: 400, repair: OggFile.FixCrcs);

        Assert.Equal(0, broken);
        Assert.True(small.Length < seed.Length / 2, $"{small.Length} of {seed.Length} bytes left");
        Assert.True(OggFile.Pages(small).Count >= 3);
    }
}
