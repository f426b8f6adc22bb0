/*
 * Walks the identification, comment and setup packets of a Vorbis stream field by field and throws
 * at the first field that breaks a rule. The channel count, rate and block sizes that
 * ReadIdentification returns are what ReadSetup takes, while CheckComments only passes or throws.
 * ReadSetup hands one VorbisBits reader by reference through a method for each section, and each
 * must consume exactly its section's bits, because the next section starts wherever the last one
 * stopped. The codebook list and the counts gathered on the way bound the indices in later
 * sections. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// Checks the three Vorbis header packets before the decoder library sees them. Every count and
/// size is held against the bytes the packet has left, so no field can make the library allocate
/// or loop on more than the file holds; whatever breaks the format is refused here.
/// </summary>
internal static class VorbisHeaders
{
    // Far above what any encoder writes, low enough that the library's tables for them stay small.
    internal const int MaxCodebookEntries = 1 << 16;
    internal const int MaxCodebookDimensions = 1 << 8;
    /// <summary>
    /// Bounds entries times dimensions for one book with a value table, so a book of 65536 entries
    /// may have at most 16 dimensions, although 256 pass the check on dimensions alone.
    /// </summary>
    internal const long MaxCodebookValues = 1 << 20;
    /// <summary>
    /// Bounds the sum of entries times dimensions over the books with value tables; two books at
    /// the limit for one book use it up.
    /// </summary>
    internal const long MaxSetupValues = 1 << 21;
    internal const int MaxResidueEnd = 1 << 16;
    /// <summary>
    /// Includes the two end points that are not read as points, so the partitions of a floor can
    /// add at most 63.
    /// </summary>
    private const int MaxFloor1Values = 65;

    /// <summary>Vorbis defines layouts up to 7.1; more channels only buy decoding work for the two that are played.</summary>
    internal const int MaxChannels = 8;

    /// <summary>
    /// Works from fixed byte offsets: the signature takes 0 to 6, and the last fields used are the
    /// block sizes at 28 and the framing bit at 29, hence the minimum of 30 bytes.
    /// </summary>
    public static (int Channels, int Rate, int ShortBlock, int LongBlock) ReadIdentification(ReadOnlySpan<byte> packet)
    {
        // Asked before the header check, which would refuse these packets too, but without naming
        // the codec. It therefore sees packets of any length.
        if (OtherCodec(packet) is { } codec)
        {
            throw SoundRefusal.Unplayable(
                $"the Ogg file holds {codec}, not Vorbis.",
                $"it is {codec} in an Ogg file, which cannot be played here; convert it to Ogg Vorbis, MP3 or WAV");
        }

        if (packet.Length < 30 || !IsHeader(packet, 1))
        {
            throw new InvalidDataException("the first packet is not a Vorbis identification header.");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]);
        var channels = packet[11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
        // The low four bits are the exponent of the short block and the high four that of the long
        // one: 0xB8 gives 1 << 8 = 256 and 1 << 11 = 2048.
        var shortBlock = 1 << (packet[28] & 0x0F);
        var longBlock = 1 << (packet[28] >> 4);
        if (version != 0)
        {
            throw new InvalidDataException($"Vorbis version {version} is not known.");
        }

        // The rate is compared while still unsigned, so a huge value is refused here and the cast
        // to int at the return cannot turn negative.
        if (channels == 0 || rate is < 1000 or > 768_000)
        {
            throw new InvalidDataException($"Vorbis stream declares {channels} channels at {rate} Hz.");
        }

        if (channels > MaxChannels)
        {
            throw new InvalidDataException($"the Vorbis stream has {channels} channels; at most {MaxChannels} can be played.");
        }

        // Together the three tests keep both sizes within 64 to 8192; equal sizes are allowed.
        if (shortBlock < 64 || longBlock > 8192 || shortBlock > longBlock)
        {
            throw new InvalidDataException($"Vorbis block sizes {shortBlock} and {longBlock} are not allowed.");
        }

        if ((packet[29] & 1) == 0)
        {
            throw new InvalidDataException("the Vorbis identification header has no framing bit.");
        }

        return (channels, (int)rate, shortBlock, longBlock);
    }

    /// <summary>The codec a first Ogg packet names, when it is another one than Vorbis.</summary>
    private static string? OtherCodec(ReadOnlySpan<byte> packet) =>
        packet.StartsWith("OpusHead"u8) ? "Opus"
        : packet.Length > 5 && packet[0] == 0x7F && packet[1..].StartsWith("FLAC"u8) ? "FLAC"
        : packet.StartsWith("Speex   "u8) ? "Speex"
        : packet.Length > 7 && packet[0] == 0x80 && packet[1..].StartsWith("theora"u8) ? "Theora video"
        : null;

    /// <summary>
    /// Steps over the vendor string and each comment by length alone; the text is neither decoded
    /// nor kept.
    /// </summary>
    public static void CheckComments(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 7 || !IsHeader(packet, 3))
        {
            throw new InvalidDataException("the second packet is not a Vorbis comment header.");
        }

        var rest = packet[7..];
        var vendor = TakeLength(ref rest, "vendor");
        // The cast to int cannot lose anything, since TakeLength has held the length against the
        // bytes left in the span.
        rest = rest[(int)vendor..];
        // Each comment needs at least the four bytes of its own length, so the count is limited to
        // a quarter of the bytes left, which also bounds the loop below.
        var count = TakeLength(ref rest, "comment count", isCount: true);
        for (var i = 0L; i < count; i++)
        {
            var length = TakeLength(ref rest, $"comment {i}");
            rest = rest[(int)length..];
        }

        if (rest.IsEmpty || (rest[0] & 1) == 0)
        {
            throw new InvalidDataException("the Vorbis comment header has no framing bit.");
        }
    }

    /// <summary>
    /// Only the channel count takes part in the checks, in the mappings; the rate and block sizes
    /// pass straight into the result, next to one long-block flag for each mode. The sections have
    /// to be read in this order, both because the packet stores them so and because each checks its
    /// indices against earlier ones.
    /// </summary>
    public static VorbisSetup ReadSetup(ReadOnlySpan<byte> packet, int channels, int rate, int shortBlock, int longBlock)
    {
        if (packet.Length < 7 || !IsHeader(packet, 5))
        {
            throw new InvalidDataException("the third packet is not a Vorbis setup header.");
        }

        var bits = new VorbisBits(packet[7..]);
        var books = ReadCodebooks(ref bits);

        // Counts in this header are stored less one, so six bits give 1 to 64 and a count of zero
        // cannot occur.
        var transforms = bits.ReadInt(6, "the time transforms") + 1;
        for (var i = 0; i < transforms; i++)
        {
            if (bits.Read(16, "a time transform") != 0)
            {
                throw new InvalidDataException("a Vorbis time transform is not 0.");
            }
        }

        var floors = bits.ReadInt(6, "the floor count") + 1;
        for (var i = 0; i < floors; i++)
        {
            ReadFloor(ref bits, i, books);
        }

        var residues = bits.ReadInt(6, "the residue count") + 1;
        for (var i = 0; i < residues; i++)
        {
            ReadResidue(ref bits, i, books);
        }

        var mappings = bits.ReadInt(6, "the mapping count") + 1;
        for (var i = 0; i < mappings; i++)
        {
            ReadMapping(ref bits, i, channels, floors, residues);
        }

        var modes = bits.ReadInt(6, "the mode count") + 1;
        var isLong = new bool[modes];
        for (var i = 0; i < modes; i++)
        {
            isLong[i] = bits.ReadFlag("a mode");
            var window = bits.Read(16, "a mode");
            var transform = bits.Read(16, "a mode");
            // Eight bits can name mapping 255 while at most 64 exist, so the index is checked
            // below.
            var mapping = bits.ReadInt(8, "a mode");
            if (window != 0 || transform != 0 || mapping >= mappings)
            {
                throw new InvalidDataException($"Vorbis mode {i} has window {window}, transform {transform}, mapping {mapping} of {mappings}.");
            }
        }

        if (!bits.ReadFlag("the framing bit"))
        {
            throw new InvalidDataException("the Vorbis setup header has no framing bit.");
        }

        return new VorbisSetup(channels, rate, shortBlock, longBlock, isLong);
    }

    /// <summary>
    /// The packet must have at least seven bytes, or the indexing itself throws; callers test the
    /// length first in the same condition.
    /// </summary>
    private static bool IsHeader(ReadOnlySpan<byte> packet, byte type) => packet[0] == type && packet[1..7].SequenceEqual("vorbis"u8);

    /// <summary>A 32-bit length (or count of 4-byte lengths) that must fit the bytes left.</summary>
    private static long TakeLength(ref ReadOnlySpan<byte> rest, string what, bool isCount = false)
    {
        if (rest.Length < 4)
        {
            throw new InvalidDataException($"the Vorbis comment header ends inside its {what}{(isCount ? "" : " length")}.");
        }

        // Read unsigned into a long, so a length above int.MaxValue stays positive and fails the
        // comparison below instead of wrapping.
        long value = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        // Moves the caller's span past the field, so the limit counts only what follows it: with
        // 40 bytes left a length may be 40, but a count only 10.
        rest = rest[4..];
        var most = isCount ? rest.Length / 4 : rest.Length;
        if (value > most)
        {
            throw new InvalidDataException(isCount
                ? $"the Vorbis comment header's {what} {value} is more than its {rest.Length} bytes left can hold."
                : $"the Vorbis comment header's {what} length {value} is more than its {rest.Length} bytes left.");
        }

        return value;
    }

    /// <summary>Returns each codebook's dimensions and whether it has a value table, for the checks of floors and residues.</summary>
    private static (int Dimensions, bool HasValues)[] ReadCodebooks(ref VorbisBits bits)
    {
        var count = bits.ReadInt(8, "the codebook count") + 1;
        var books = new (int, bool)[count];
        var setupValues = 0L;
        for (var b = 0; b < count; b++)
        {
            // Named once a book, not at each read: the setup header is read at every open.
            var what = $"codebook {b}";
            // A book has no stored size, so a reader that lost its place in the book before is
            // likely to be caught here.
            if (bits.Read(24, what) != 0x564342)
            {
                throw new InvalidDataException($"Vorbis codebook {b} does not start with its sync pattern.");
            }

            var dimensions = bits.ReadInt(16, what);
            var entries = bits.ReadInt(24, what);
            // Has to come before the entry count is used as a loop bound, and it keeps entries
            // times dimensions within 2^24.
            if (dimensions is < 1 or > MaxCodebookDimensions || entries is < 1 or > MaxCodebookEntries)
            {
                throw new InvalidDataException($"Vorbis codebook {b} has {entries} entries of {dimensions} dimensions.");
            }

            ReadCodewordLengths(ref bits, b, entries);

            var lookup = bits.ReadInt(4, what);
            var hasValues = false;
            if (lookup is 1 or 2)
            {
                // These 64 bits are the minimum and the step of the values, 32 bits each; the
                // single bit skipped further down is the sequence flag.
                bits.Skip(64, $"codebook {b}'s value range");
                var valueBits = bits.ReadInt(4, what) + 1;
                bits.Skip(1, what);
                // Type 1 stores one short list of values shared by all dimensions, type 2 a value
                // for each entry and dimension. For 81 entries of 4 dimensions that is 3 values
                // (3^4 = 81) against 324.
                long values = lookup == 1 ? Lookup1Values(entries, dimensions) : (long)entries * dimensions;
                if (values * valueBits > bits.BitsLeft)
                {
                    throw new InvalidDataException($"Vorbis codebook {b} declares {values} values of {valueBits} bits, more than its packet holds.");
                }

                bits.Skip(values * valueBits, $"codebook {b}'s values");
                // Counts the expanded table, not the stored values, because the packet's size does
                // not bound it for type 1: 65536 entries of 16 dimensions store only 2 values but
                // count as 1048576.
                setupValues += (long)entries * dimensions;
                if ((long)entries * dimensions > MaxCodebookValues || setupValues > MaxSetupValues)
                {
                    throw new InvalidDataException($"Vorbis codebook {b}'s table of {entries} by {dimensions} values is too large.");
                }

                hasValues = true;
            }
            else if (lookup != 0)
            {
                throw new InvalidDataException($"Vorbis codebook {b} has lookup type {lookup}.");
            }

            // A book without values is entered too, as later sections refer to books by their
            // position.
            books[b] = (dimensions, hasValues);
        }

        return books;
    }

    /// <summary>
    /// Reads either form of the length list, one length for each entry or runs of rising length,
    /// and leaves the reader at the lookup type. The lengths are only checked, not returned.
    /// </summary>
    private static void ReadCodewordLengths(ref VorbisBits bits, int book, int entries)
    {
        // The lengths must not claim more codes than a prefix code has room for (the sum of 2^-length stays at most 1).
        ulong kraft = 0;
        // The sum is kept in units of 2^-32, so even a 32-bit codeword counts as a whole 1 and no
        // rounding occurs. With at most 65536 entries it stays far below the range of a ulong.
        const ulong Whole = 1UL << 32;
        var used = 0;
        var what = $"codebook {book}";
        var lengths = $"codebook {book}'s lengths";
        if (!bits.ReadFlag(what))
        {
            var sparse = bits.ReadFlag(what);
            // The least the list can take is one bit for each entry when sparse and five
            // otherwise. This refuses an impossible count before the loop; a sparse list with many
            // used entries can still run out inside it.
            if ((long)entries * (sparse ? 1 : 5) > bits.BitsLeft)
            {
                throw new InvalidDataException($"Vorbis codebook {book} declares {entries} entries, more than its packet holds.");
            }

            for (var e = 0; e < entries; e++)
            {
                // An unused entry is a single clear bit with no length after it, and adds nothing
                // to the sum.
                if (sparse && !bits.ReadFlag(lengths))
                {
                    continue;
                }

                var length = bits.ReadInt(5, lengths) + 1;
                // Lengths 1, 2 and 2 add 2^31 + 2^30 + 2^30, exactly Whole, which passes; one more
                // codeword of any length would be too many.
                kraft += Whole >> length;
                used++;
            }
        }
        else
        {
            var length = bits.ReadInt(5, what) + 1;
            // Each pass reads how many of the next entries share the current length. A run of 0 is
            // valid and only moves on to the next length, so it is the limit of 32 bits that ends
            // a list of empty runs.
            for (var e = 0; e < entries;)
            {
                if (length > 32)
                {
                    throw new InvalidDataException($"Vorbis codebook {book} has codewords longer than 32 bits.");
                }

                // The field narrows as entries are used up: with 10 left it is Log(10) = 4 bits
                // wide, which can still say 15, hence the check that follows.
                var run = bits.ReadInt(VorbisBits.Log((uint)(entries - e)), lengths);
                if (run > entries - e)
                {
                    throw new InvalidDataException($"Vorbis codebook {book}'s lengths run past its {entries} entries.");
                }

                kraft += (Whole >> length) * (ulong)run;
                used += run;
                e += run;
                length++;
            }
        }

        // Only an overfull sum is refused; a sum below Whole, which leaves some codes unassigned,
        // passes.
        if (used > 1 && kraft > Whole)
        {
            throw new InvalidDataException($"Vorbis codebook {book}'s codeword lengths are not a prefix code.");
        }
    }

    /// <summary>The largest r with r^dimensions at most entries.</summary>
    private static long Lookup1Values(int entries, int dimensions)
    {
        // The floating-point root is only an estimate, and the two loops correct it with whole
        // numbers. For 1000 entries of 3 dimensions it may come out just under 10 and be floored
        // to 9; 10^3 <= 1000 then raises it to 10. Entries must be at least 1 for the logarithm,
        // which the caller has checked.
        var r = (long)Math.Floor(Math.Exp(Math.Log(entries) / dimensions));
        while (Power(r + 1, dimensions) <= entries)
        {
            r++;
        }

        while (r > 0 && Power(r, dimensions) > entries)
        {
            r--;
        }

        return r;
    }

    /// <summary>
    /// Gives long.MaxValue as soon as the product passes int.MaxValue. That still compares as
    /// larger than any entry count, and stopping there keeps the multiplication from overflowing.
    /// </summary>
    private static long Power(long x, int n)
    {
        long result = 1;
        for (var i = 0; i < n; i++)
        {
            result *= x;
            if (result > int.MaxValue)
            {
                return long.MaxValue;
            }
        }

        return result;
    }

    /// <summary>
    /// Tests only the upper bound, so the book number must not be negative; ReadFloor filters out
    /// its -1 before calling.
    /// </summary>
    private static void CheckBook(int book, (int Dimensions, bool HasValues)[] books, string where, bool needsValues = false)
    {
        if (book >= books.Length || (needsValues && !books[book].HasValues))
        {
            throw new InvalidDataException($"Vorbis {where} uses codebook {book} of {books.Length}{(needsValues ? " without a value table" : "")}.");
        }
    }

    private static void ReadFloor(ref VorbisBits bits, int floor, (int Dimensions, bool HasValues)[] books)
    {
        var where = $"floor {floor}";
        var type = bits.Read(16, where);
        if (type == 0)
        {
            var order = bits.ReadInt(8, where);
            var rate = bits.ReadInt(16, where);
            var barkMap = bits.ReadInt(16, where);
            var amplitudeBits = bits.ReadInt(6, where);
            bits.Skip(8, where);
            var count = bits.ReadInt(4, where) + 1;
            if (order < 1 || rate < 1 || barkMap < 1 || amplitudeBits < 1)
            {
                throw new InvalidDataException($"Vorbis {where} has order {order}, rate {rate}, bark map {barkMap}, amplitude bits {amplitudeBits}.");
            }

            for (var i = 0; i < count; i++)
            {
                CheckBook(bits.ReadInt(8, where), books, where);
            }

            return;
        }

        if (type != 1)
        {
            throw new InvalidDataException($"Vorbis {where} has type {type}.");
        }

        var partitions = bits.ReadInt(5, where);
        Span<int> partitionClass = stackalloc int[partitions];
        // Stays -1 when there are no partitions, which makes the class table empty and skips its
        // loop.
        var maxClass = -1;
        for (var i = 0; i < partitions; i++)
        {
            partitionClass[i] = bits.ReadInt(4, where);
            maxClass = Math.Max(maxClass, partitionClass[i]);
        }

        Span<int> classDimensions = stackalloc int[maxClass + 1];
        // The packet describes every class from 0 to the highest one used, including those no
        // partition names, so all of them must be read to stay in step.
        for (var c = 0; c <= maxClass; c++)
        {
            classDimensions[c] = bits.ReadInt(3, where) + 1;
            var subclasses = bits.ReadInt(2, where);
            // The class's own book number is present only when there are subclasses to choose
            // between.
            if (subclasses > 0)
            {
                CheckBook(bits.ReadInt(8, where), books, where);
            }

            for (var s = 0; s < 1 << subclasses; s++)
            {
                // Stored plus one, so a 0 becomes -1 and means that the subclass has no book.
                var book = bits.ReadInt(8, where) - 1;
                if (book >= 0)
                {
                    CheckBook(book, books, where);
                }
            }
        }

        bits.Skip(2, where);
        var rangeBits = bits.ReadInt(4, where);
        var values = 2;
        Span<int> xs = stackalloc int[MaxFloor1Values];
        xs[0] = 0;
        // The points read below have rangeBits bits and so lie under this end point; a clash can
        // only be with 0 or with one another.
        xs[1] = 1 << rangeBits;
        for (var i = 0; i < partitions; i++)
        {
            for (var d = 0; d < classDimensions[partitionClass[i]]; d++)
            {
                // 31 partitions of up to 8 points could ask for 248, so the limit is tested before
                // each write into the fixed buffer.
                if (values == MaxFloor1Values)
                {
                    throw new InvalidDataException($"Vorbis {where} has more than {MaxFloor1Values} points.");
                }

                xs[values++] = bits.ReadInt(rangeBits, where);
            }
        }

        // Only the filled part is sorted, as the unused rest of the buffer holds no points.
        // Sorting brings equal points next to each other, so comparing neighbours finds any
        // duplicate.
        var sorted = xs[..values];
        sorted.Sort();
        for (var i = 1; i < sorted.Length; i++)
        {
            if (sorted[i] == sorted[i - 1])
            {
                throw new InvalidDataException($"Vorbis {where} has the point {sorted[i]} twice.");
            }
        }
    }

    private static void ReadResidue(ref VorbisBits bits, int residue, (int Dimensions, bool HasValues)[] books)
    {
        var where = $"residue {residue}";
        var type = bits.Read(16, where);
        var begin = bits.ReadInt(24, where);
        var end = bits.ReadInt(24, where);
        bits.Skip(24, where);
        var classifications = bits.ReadInt(6, where) + 1;
        var classBook = bits.ReadInt(8, where);
        // An empty range, where begin equals end, is accepted.
        if (type > 2 || end > MaxResidueEnd || begin > end)
        {
            throw new InvalidDataException($"Vorbis {where} has type {type} from {begin} to {end}.");
        }

        CheckBook(classBook, books, where);
        // The packet lists the bit masks of all classifications first and the book numbers after
        // them, so the masks have to be kept for a second pass.
        Span<int> cascade = stackalloc int[classifications];
        for (var c = 0; c < classifications; c++)
        {
            var low = bits.ReadInt(3, where);
            var high = bits.ReadFlag(where) ? bits.ReadInt(5, where) : 0;
            // The optional high part supplies bits 3 to 7. With low 5 and high 2 the mask is 21,
            // bits 0, 2 and 4, so three book numbers follow for this classification.
            cascade[c] = (high << 3) | low;
        }

        for (var c = 0; c < classifications; c++)
        {
            for (var bit = 0; bit < 8; bit++)
            {
                if ((cascade[c] & (1 << bit)) != 0)
                {
                    CheckBook(bits.ReadInt(8, where), books, where, needsValues: true);
                }
            }
        }
    }

    private static void ReadMapping(ref VorbisBits bits, int mapping, int channels, int floors, int residues)
    {
        var where = $"mapping {mapping}";
        if (bits.Read(16, where) != 0)
        {
            throw new InvalidDataException($"Vorbis {where} is not of type 0.");
        }

        var submaps = bits.ReadFlag(where) ? bits.ReadInt(4, where) + 1 : 1;
        if (bits.ReadFlag(where))
        {
            var steps = bits.ReadInt(8, where) + 1;
            // Just wide enough for the highest channel number: 6 channels give Log(5) = 3 bits,
            // which can also say 6 or 7, so both numbers are checked. With one channel the width
            // is 0, both read as 0, and the equality test refuses the coupling.
            var channelBits = VorbisBits.Log((uint)channels - 1);
            for (var i = 0; i < steps; i++)
            {
                var magnitude = bits.ReadInt(channelBits, where);
                var angle = bits.ReadInt(channelBits, where);
                if (magnitude == angle || magnitude >= channels || angle >= channels)
                {
                    throw new InvalidDataException($"Vorbis {where} couples channels {magnitude} and {angle} of {channels}.");
                }
            }
        }

        if (bits.Read(2, where) != 0)
        {
            throw new InvalidDataException($"Vorbis {where} has its reserved bits set.");
        }

        // With a single submap the packet holds no channel assignments, so reading them anyway
        // would put the reader out of step.
        if (submaps > 1)
        {
            for (var c = 0; c < channels; c++)
            {
                if (bits.ReadInt(4, where) >= submaps)
                {
                    throw new InvalidDataException($"Vorbis {where} sends a channel to a submap beyond its {submaps}.");
                }
            }
        }

        for (var s = 0; s < submaps; s++)
        {
            // The skipped byte is a placeholder for the time transform; the floor and residue
            // numbers that matter come after it.
            bits.Skip(8, where);
            var floor = bits.ReadInt(8, where);
            var residue = bits.ReadInt(8, where);
            if (floor >= floors || residue >= residues)
            {
                throw new InvalidDataException($"Vorbis {where} uses floor {floor} of {floors} and residue {residue} of {residues}.");
            }
        }
    }
}
