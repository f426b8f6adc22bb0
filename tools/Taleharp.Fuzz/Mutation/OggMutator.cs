/*
 * Damages one part of an Ogg Vorbis file while keeping the container readable enough for the
 * change to matter. Mutate clones the input, finds its pages and sends them to a page-level
 * helper, or lets a packet-level helper rebuild the packets it needs. Packet helpers work through
 * a map in which entry i is the file offset of packet byte i, so fields can be addressed by their
 * place in the packet even across page breaks. Checksums are recomputed last, after the helper is
 * done with the bytes.
 */
using System.Buffers.Binary;
using Taleharp.Fuzz.Formats;

namespace Taleharp.Fuzz.Mutation;

/// <summary>
/// Changes one field of an Ogg Vorbis file (a page field, a Vorbis header field, a packet's bits)
/// and then fixes every page checksum, so the damage reaches the decoder instead of being
/// dropped as a bad page.
/// </summary>
internal static class OggMutator
{
    /// <summary>
    /// The three Vorbis headers come first in the stream in this fixed order, so these are indexes
    /// into the list from OggFile.Packets.
    /// </summary>
    private const int IdHeader = 0;
    private const int CommentHeader = 1;
    private const int SetupHeader = 2;

    // The codebook sync pattern "BCV", read as a 24-bit little-endian field.
    private const uint CodebookSync = 0x564342;

    public static Mutated Mutate(byte[] input, Random rng)
    {
        var file = (byte[])input.Clone();
        var pages = OggFile.Pages(file);
        if (pages.Count == 0)
        {
            return new Mutated(file, "ogg: no pages, unchanged");
        }

        var choice = rng.Next(16);
        // Only PageOrder changes the file's length, so only it takes the array by ref. Draws 11 to
        // 15 fall to PacketBits, the largest share.
        var description = choice == 3 ? PageOrder(ref file, pages, rng) : choice switch
        {
            0 or 1 => PageField(file, pages, rng),
            2 => Lacing(file, pages, rng),
            4 or 5 => IdField(file, rng),
            6 or 7 => CommentField(file, rng),
            8 or 9 or 10 => SetupField(file, rng),
            _ => PacketBits(file, rng),
        };
        // FixCrcs searches for pages anew, so it follows changed lacing and new page order. A page
        // that no longer fits in the file is not found and keeps its old checksum.
        return new Mutated(OggFile.FixCrcs(file), description);
    }

    private static string PageField(byte[] file, List<OggPage> pages, Random rng)
    {
        var index = rng.Next(pages.Count);
        // Offsets below count from the capture pattern: version at 4, flags at 5, granule position
        // at 6, serial at 14, sequence at 18. They lie within the 27 fixed bytes that each found
        // page has.
        var at = pages[index].Offset;
        switch (rng.Next(5))
        {
            case 0:
                var old = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(at + 6));
                // A granule position of -1 is Ogg's mark for a page on which no packet ends.
                long granule = rng.Next(7) switch
                {
                    0 => 0,
                    1 => -1,
                    2 => long.MaxValue,
                    3 => long.MinValue,
                    4 => old * 1000,
                    5 => old - 1,
                    _ => rng.NextInt64(),
                };
                BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(at + 6), granule);
                return $"ogg: page {index} granule {granule}";
            case 1:
                // Three bits cover each combination of continued packet, first page and last page.
                file[at + 5] = (byte)rng.Next(8);
                return $"ogg: page {index} flags {file[at + 5]}";
            case 2:
                var serial = Interesting.UInt32(rng, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 14)));
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 14), serial);
                return $"ogg: page {index} serial {serial}";
            case 3:
                var sequence = Interesting.UInt32(rng, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 18)));
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 18), sequence);
                return $"ogg: page {index} sequence {sequence}";
            default:
                file[at + 4] = Interesting.Byte(rng, file[at + 4]);
                return $"ogg: page {index} version {file[at + 4]}";
        }
    }

    private static string Lacing(byte[] file, List<OggPage> pages, Random rng)
    {
        var index = rng.Next(pages.Count);
        var page = pages[index];
        if (rng.Next(3) == 0 || page.SegmentCount == 0)
        {
            // The count also fixes where the body begins: raising it from 2 to 3 turns the first
            // body byte into a lacing value.
            file[page.Offset + 26] = Interesting.Byte(rng, file[page.Offset + 26]);
            return $"ogg: page {index} segment count {file[page.Offset + 26]}";
        }

        var segment = rng.Next(page.SegmentCount);
        var at = page.Offset + OggPage.FixedHeader + segment;
        // A lacing value below 255 ends a packet and 255 carries it on. Changing 30 to 255 joins
        // the packet to the next segment and moves the page's end 225 bytes on.
        file[at] = Interesting.Byte(rng, file[at]);
        return $"ogg: page {index} lacing {segment} = {file[at]}";
    }

    private static string PageOrder(ref byte[] file, List<OggPage> pages, Random rng)
    {
        var index = rng.Next(pages.Count);
        var page = pages[index];
        // The page is copied out before file is rebuilt. Sequence numbers travel with the pages
        // unchanged, so a drop, repeat or swap also shows in the numbering.
        var bytes = file.AsSpan(page.Offset, page.End - page.Offset).ToArray();
        switch (rng.Next(3))
        {
            case 0:
                file = [.. file.AsSpan(0, page.Offset), .. file.AsSpan(page.End)];
                return $"ogg: page {index} dropped";
            case 1:
                file = [.. file.AsSpan(0, page.End), .. bytes, .. file.AsSpan(page.End)];
                return $"ogg: page {index} repeated";
            default:
                if (index + 1 >= pages.Count)
                {
                    return "ogg: last page kept";
                }

                var next = pages[index + 1];
                file = [.. file.AsSpan(0, page.Offset), .. file.AsSpan(next.Offset, next.End - next.Offset), .. bytes, .. file.AsSpan(next.End)];
                return $"ogg: pages {index} and {index + 1} swapped";
        }
    }

    private static string IdField(byte[] file, Random rng)
    {
        var packets = OggFile.Packets(file, 1);
        // The header is 30 bytes long and the framing byte is at index 29, so a shorter packet
        // would break the lookups below.
        if (packets.Count == 0 || packets[IdHeader].Length < 30)
        {
            return "ogg: no identification header";
        }

        var map = packets[IdHeader];
        switch (rng.Next(6))
        {
            case 0:
                file[map[11]] = Interesting.Byte(rng, file[map[11]]);
                return $"vorbis id: channels {file[map[11]]}";
            case 1:
                uint[] rates = [1, 1001, 4000, 7999, 8000, 11025, 96000, 192000, 384000, 1_000_000];
                var rate = rng.Next(2) == 0 ? rates[rng.Next(rates.Length)] : Interesting.UInt32(rng, ReadUInt32(file, map, 12));
                WriteUInt32(file, map, 12, rate);
                return $"vorbis id: rate {rate}";
            case 2:
                // Gives 16, 20 or 24: the maximum, nominal and minimum bitrate.
                var field = 16 + (4 * rng.Next(3));
                var bitrate = Interesting.UInt32(rng, ReadUInt32(file, map, field));
                WriteUInt32(file, map, field, bitrate);
                return $"vorbis id: bitrate at {field} = {bitrate}";
            case 3:
                file[map[28]] = (byte)rng.Next(256);
                // Each half byte is a power of two: 0xB8 prints as 8/11, for blocks of 256 and
                // 2048 samples.
                return $"vorbis id: block sizes {file[map[28]] & 15}/{file[map[28]] >> 4}";
            case 4:
                var version = Interesting.UInt32(rng, 0);
                WriteUInt32(file, map, 7, version);
                return $"vorbis id: version {version}";
            default:
                file[map[29]] ^= 1;
                return $"vorbis id: framing {file[map[29]]}";
        }
    }

    private static string CommentField(byte[] file, Random rng)
    {
        var packets = OggFile.Packets(file, 2);
        if (packets.Count < 2 || packets[CommentHeader].Length < 16)
        {
            return "ogg: no comment header";
        }

        var map = packets[CommentHeader];
        var vendorLength = ReadUInt32(file, map, 7);
        // Counted in long because a damaged vendor length can be close to 2^32. With a vendor
        // string of 20 bytes the count stands at 31 and the first comment's length at 35.
        var countAt = 11L + vendorLength;
        var choice = rng.Next(3);
        // If the count would lie outside the packet, only the vendor length can be changed.
        // Passing this check also makes the casts of countAt to int below exact.
        if (choice == 0 || countAt + 4 > map.Length)
        {
            var value = Interesting.UInt32(rng, vendorLength);
            WriteUInt32(file, map, 7, value);
            return $"vorbis comments: vendor length {value}";
        }

        var count = ReadUInt32(file, map, (int)countAt);
        if (choice == 1 || count == 0)
        {
            var value = Interesting.UInt32(rng, count);
            WriteUInt32(file, map, (int)countAt, value);
            return $"vorbis comments: count {value}";
        }

        // Walk to a random comment and change its length.
        var target = rng.Next((int)Math.Min(count, 64));
        var at = countAt + 4;
        for (var i = 0; i < target && at + 4 <= map.Length; i++)
        {
            // Steps over a length field and its text: from 35, a comment of 10 bytes leads to 49.
            // A false length can carry the position past the packet, which ends the loop before
            // the next read.
            at += 4L + ReadUInt32(file, map, (int)at);
        }

        if (at + 4 > map.Length)
        {
            return "vorbis comments: comment not found";
        }

        var length = Interesting.UInt32(rng, ReadUInt32(file, map, (int)at));
        WriteUInt32(file, map, (int)at, length);
        return $"vorbis comments: comment {target} length {length}";
    }

    private static string SetupField(byte[] file, Random rng)
    {
        var packets = OggFile.Packets(file, 3);
        // Bytes 0 to 6 are the packet type and "vorbis", byte 7 the codebook count, and 8 more
        // bytes make room for one codebook's fixed fields.
        if (packets.Count < 3 || packets[SetupHeader].Length < 16)
        {
            return "ogg: no setup header";
        }

        var map = packets[SetupHeader];
        var books = CodebookStarts(file, map);
        var choice = rng.Next(5);
        if (choice == 0 || books.Count == 0)
        {
            file[map[7]] = Interesting.Byte(rng, file[map[7]]);
            // The byte stores the count less one, so 0 means one codebook.
            return $"vorbis setup: codebook count {file[map[7]] + 1}";
        }

        var book = rng.Next(books.Count);
        // From this bit on come 24 bits of sync, 16 of dimensions and 24 of entries, hence the
        // offsets 24, 40 and 64 below.
        var bit = books[book];
        switch (choice)
        {
            case 1:
                var dimensions = Interesting.Bits(rng, 16, Bits.Read(file, map, bit + 24, 16));
                Bits.Write(file, map, bit + 24, 16, dimensions);
                return $"vorbis setup: codebook {book} dimensions {dimensions}";
            case 2:
                var entries = Interesting.Bits(rng, 24, Bits.Read(file, map, bit + 40, 24));
                Bits.Write(file, map, bit + 40, 24, entries);
                return $"vorbis setup: codebook {book} entries {entries}";
            default:
                // The bits right after a codebook's header: ordered and sparse flags, code lengths, lookup type.
                var flips = 1 + rng.Next(4);
                var limit = (long)map.Length * 8;
                for (var i = 0; i < flips; i++)
                {
                    // The last codebook may have fewer than 96 bits behind its fixed fields, so
                    // the position is held to the packet's last bit.
                    var at = Math.Min(limit - 1, bit + 64 + rng.Next(96));
                    Bits.Write(file, map, at, 1, Bits.Read(file, map, at, 1) ^ 1);
                }

                return $"vorbis setup: codebook {book} {flips} bits flipped after its header";
        }
    }

    private static string PacketBits(byte[] file, Random rng)
    {
        var packets = OggFile.Packets(file, int.MaxValue);
        if (packets.Count == 0)
        {
            return "ogg: no packets";
        }

        // Mostly audio packets, sometimes a header.
        var index = packets.Count > 3 && rng.Next(4) != 0 ? 3 + rng.Next(packets.Count - 3) : rng.Next(packets.Count);
        var map = packets[index];
        // A lacing value of 0 with nothing carried over makes an empty packet, which has no byte
        // to draw.
        if (map.Length == 0)
        {
            return $"ogg: packet {index} empty";
        }

        if (rng.Next(4) == 0)
        {
            var start = rng.Next(map.Length);
            // The run is 1 to 64 bytes and stops at the packet's end.
            var count = 1 + rng.Next(Math.Min(64, map.Length - start));
            var fill = rng.Next(2) == 0 ? (byte)0 : (byte)0xFF;
            for (var i = 0; i < count; i++)
            {
                file[map[start + i]] = fill;
            }

            return $"ogg: packet {index} bytes {start}..{start + count} = {fill:X2}";
        }

        var flips = 1 + rng.Next(8);
        for (var i = 0; i < flips; i++)
        {
            file[map[rng.Next(map.Length)]] ^= (byte)(1 << rng.Next(8));
        }

        return $"ogg: packet {index} {flips} bits flipped";
    }

    /// <summary>Bit positions in the setup packet where a codebook sync pattern stands, from the first codebook on.</summary>
    private static List<long> CodebookStarts(ReadOnlySpan<byte> file, int[] map)
    {
        var starts = new List<long>();
        var limit = ((long)map.Length * 8) - 64;
        // Codebooks follow one another without byte alignment, so each bit position is tried,
        // starting behind the count byte. The limit leaves room for the 64 fixed bits, so callers
        // can read and write them unchecked. The pattern may also occur by chance inside other
        // data, so an index into the list need not be the codebook's number.
        for (long bit = 64; bit <= limit; bit++)
        {
            if (Bits.Read(file, map, bit, 24) == CodebookSync)
            {
                starts.Add(bit);
            }
        }

        return starts;
    }

    /// <summary>
    /// Reads little-endian through the map, as the four bytes may lie on two pages: 44 AC 00 00
    /// gives 44100. A field that does not fit in the packet reads as 0.
    /// </summary>
    private static uint ReadUInt32(ReadOnlySpan<byte> file, int[] map, int at) =>
        at + 4 > map.Length ? 0 : (uint)(file[map[at]] | file[map[at + 1]] << 8 | file[map[at + 2]] << 16 | file[map[at + 3]] << 24);

    /// <summary>
    /// Counterpart of ReadUInt32, lowest byte first; it writes all four bytes or, where they do not
    /// fit in the packet, none.
    /// </summary>
    private static void WriteUInt32(Span<byte> file, int[] map, int at, uint value)
    {
        if (at + 4 > map.Length)
        {
            return;
        }

        for (var i = 0; i < 4; i++)
        {
            file[map[at + i]] = (byte)(value >> (8 * i));
        }
    }
}
