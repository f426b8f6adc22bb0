/*
 * Tests the Ogg mutator and the checksum code it relies on. Seeds are first walked page by page to
 * show that ComputeCrc agrees with the stored values; mutated files are then held to the same
 * rule, so damage is not turned away merely for a bad checksum. The last test reads header fields
 * back out of mutated files and compares them with the mutation's description. Random generators
 * have fixed seeds, so a failing draw can be repeated.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Taleharp.Fuzz.Formats;
using Taleharp.Fuzz.Mutation;

namespace Taleharp.Fuzz.Tests;

public sealed partial class OggMutatorTests
{
    /// <summary>
    /// Cases carry the bare file name, which each test joins to the seeds folder again.
    /// </summary>
    public static TheoryData<string> Seeds() => [.. Repository.SeedFiles("ogg").Select(p => Path.GetFileName(p))];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_checksum_agrees_with_the_encoder_on_every_page_of_a_seed(string seed)
    {
        var file = File.ReadAllBytes(Path.Combine(Repository.Seeds, seed));
        var pages = WalkPages(file);

        Assert.True(pages.Count >= 3, $"{seed} has {pages.Count} pages");
        // The last page must end where the file does, which shows that the walk left no bytes
        // over.
        Assert.Equal(file.Length, pages[^1].End);
        Assert.All(pages, p => Assert.Equal(OggFile.StoredCrc(file, p), OggFile.ComputeCrc(file, p)));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_mutated_file_has_a_valid_checksum_on_every_page_and_differs_from_its_seed(string seed)
    {
        var original = File.ReadAllBytes(Path.Combine(Repository.Seeds, seed));
        var rng = new Random(17);
        var changed = 0;
        for (var i = 0; i < 400; i++)
        {
            var mutated = OggMutator.Mutate(original, rng);
            // A mutation may damage the page structure, so the pages are found by the local walk,
            // which can pick up again after a break.
            var pages = WalkPages(mutated.Data);
            Assert.NotEmpty(pages);
            foreach (var page in pages)
            {
                Assert.True(OggFile.StoredCrc(mutated.Data, page) == OggFile.ComputeCrc(mutated.Data, page), $"{mutated.Description}: page at {page.Offset}");
            }

            changed += mutated.Data.AsSpan().SequenceEqual(original) ? 0 : 1;
        }

        // A few draws pick a value equal to the old one; nearly all must change the file.
        Assert.True(changed > 360, $"only {changed} of 400 changed the file");
    }

    [Fact]
    public void A_vorbis_header_field_holds_the_value_its_description_names()
    {
        var original = File.ReadAllBytes(Path.Combine(Repository.Seeds, "stereo-48k.ogg"));
        var rng = new Random(5);
        var checkedFields = 0;
        for (var i = 0; i < 2000; i++)
        {
            var mutated = OggMutator.Mutate(original, rng);
            // Each packet is an array of file offsets, one for each packet byte, because page
            // headers can lie between the bytes of one packet.
            var packets = OggFile.Packets(mutated.Data, 2);
            if (RatePattern().Match(mutated.Description) is { Success: true } rate)
            {
                // A Vorbis identification header has a type byte, "vorbis" and a four-byte
                // version, so channels sit at 11 and the rate at 12.
                Assert.Equal(uint.Parse(rate.Groups[1].Value), Read32(mutated.Data, packets[0], 12));
                checkedFields++;
            }
            else if (ChannelsPattern().Match(mutated.Description) is { Success: true } channels)
            {
                Assert.Equal(byte.Parse(channels.Groups[1].Value), mutated.Data[packets[0][11]]);
                checkedFields++;
            }
            else if (CountPattern().Match(mutated.Description) is { Success: true } count)
            {
                // The vendor string's length is at 7 and its text starts at 11. The comment count
                // follows the text, so a vendor of 20 bytes puts it at 31.
                var vendor = Read32(mutated.Data, packets[1], 7);
                Assert.Equal(uint.Parse(count.Groups[1].Value), Read32(mutated.Data, packets[1], 11 + (int)vendor));
                checkedFields++;
            }
        }

        // Without this the test would pass if the description's wording changed and no pattern
        // matched.
        Assert.True(checkedFields > 100, $"only {checkedFields} header fields drawn");
    }

    /// <summary>Pages one after another from the start; after damage, the next capture pattern that starts a whole page.</summary>
    private static List<OggPage> WalkPages(byte[] file)
    {
        var pages = new List<OggPage>();
        var at = 0;
        // A page header is 27 bytes before its segment table, and its last byte, at 26, gives the
        // number of segments.
        while (at + 27 <= file.Length)
        {
            if (!file.AsSpan(at).StartsWith("OggS"u8))
            {
                // The search starts one byte on, so its result is relative to that byte and the
                // step adds 1.
                var next = file.AsSpan(at + 1).IndexOf("OggS"u8);
                if (next < 0)
                {
                    break;
                }

                at += next + 1;
                continue;
            }

            int segments = file[at + 26];
            // The segment table's bytes add up to the body length. If the table itself runs past
            // the end, a huge body makes the next check fail, and half of int.MaxValue keeps that
            // sum from overflowing.
            var body = at + 27 + segments <= file.Length ? file.AsSpan(at + 27, segments).ToArray().Sum(b => b) : int.MaxValue / 2;
            if (at + 27 + segments + body > file.Length)
            {
                // A page that does not fit is passed over by one byte, so the next turn searches
                // for a later capture pattern.
                at++;
                continue;
            }

            pages.Add(new OggPage(at, segments, body));
            at += 27 + segments + body;
        }

        return pages;
    }

    /// <summary>
    /// The four bytes are looked up one by one because they may lie on different pages.
    /// </summary>
    private static uint Read32(byte[] file, int[] map, int at) =>
        BinaryPrimitives.ReadUInt32LittleEndian([file[map[at]], file[map[at + 1]], file[map[at + 2]], file[map[at + 3]]]);

    [GeneratedRegex(@"vorbis id: rate (\d+)")]
    private static partial Regex RatePattern();

    [GeneratedRegex(@"vorbis id: channels (\d+)")]
    private static partial Regex ChannelsPattern();

    [GeneratedRegex(@"vorbis comments: count (\d+)")]
    private static partial Regex CountPattern();
}
