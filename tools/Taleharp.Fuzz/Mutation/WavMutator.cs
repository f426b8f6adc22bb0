/*
 * Makes one random change to a copy of a WAV file and returns it with a line of text that says
 * what was done. Mutate lists the chunks once, draws a number and hands the copy to one helper,
 * which finds its target through the chunk offsets and returns the description. The helpers write
 * in place and keep the length, except Reorder, which builds a new array and hands it back by ref.
 * When a needed format or data chunk is absent, the bytes stay as they were and the description
 * says so.
 */
using System.Buffers.Binary;
using System.Text;
using Taleharp.Fuzz.Formats;

namespace Taleharp.Fuzz.Mutation;

/// <summary>
/// Changes one part of a WAV file: a field of the format chunk, the size a chunk declares, the
/// RIFF size, the order or names of chunks, or the float samples themselves. A size change is
/// described as "chunk 'id' size N", and the file then declares exactly that.
/// </summary>
internal static class WavMutator
{
    public static Mutated Mutate(byte[] input, Random rng)
    {
        // The helpers write straight into the array they are given, so the clone keeps the
        // caller's input unchanged.
        var file = (byte[])input.Clone();
        var chunks = WavFile.Chunks(file);
        if (chunks.Count == 0)
        {
            return new Mutated(file, "wav: no chunks, unchanged");
        }

        // Of twelve equal draws, four change a format field, three a chunk size, two (10 and 11)
        // the chunk layout, and one each the RIFF size, a chunk name and the samples.
        var choice = rng.Next(12);
        var description = choice switch
        {
            0 or 1 or 2 or 3 => FormatField(file, chunks, rng),
            4 or 5 or 6 => ChunkSize(file, chunks, rng),
            7 => RiffSize(file, rng),
            8 => ChunkId(file, chunks, rng),
            9 => FloatSamples(file, chunks, rng),
            _ => Reorder(ref file, chunks, rng),
        };
        // The result is built after the switch because Reorder may have put another array into
        // file.
        return new Mutated(file, description);
    }

    /// <summary>Sets the size field of the first chunk named <paramref name="id"/>.</summary>
    public static bool SetChunkSize(byte[] file, string id, uint size)
    {
        // The size field sits four bytes after the chunk's start, behind its name. False means
        // that no chunk has the name and nothing was written.
        foreach (var chunk in WavFile.Chunks(file))
        {
            if (chunk.Id == id)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(chunk.Offset + 4), size);
                return true;
            }
        }

        return false;
    }

    private static string FormatField(byte[] file, List<WavChunk> chunks, Random rng)
    {
        var fmt = chunks.Find(c => c.Id == "fmt ");
        // Find gives a chunk with a null Id when none matches. The fields written by cases 0 to 5
        // and by the default lie within these 16 bytes, so they need no further check.
        if (fmt.Id is null || fmt.BodyOffset + 16 > file.Length)
        {
            return "wav: no format chunk";
        }

        var at = fmt.BodyOffset;
        switch (rng.Next(8))
        {
            case 0:
                ushort[] tags = [0, WavFile.Pcm, 2, WavFile.Float, 6, 7, 0x55, WavFile.Extensible, 0xFFFF];
                var tag = rng.Next(4) == 0 ? (ushort)rng.Next(1 << 16) : tags[rng.Next(tags.Length)];
                BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at), tag);
                return $"wav: format tag {tag}";
            case 1:
                var channels = Interesting.UInt16(rng, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 2)));
                BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at + 2), channels);
                return $"wav: channels {channels}";
            case 2:
                int[] rates = [0, 1, 1001, 7999, 8000, 11025, 96000, 192000, 384000, int.MaxValue, -1];
                var rate = rng.Next(3) == 0 ? rng.Next() : rates[rng.Next(rates.Length)];
                BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at + 4), rate);
                return $"wav: rate {rate}";
            case 3:
                var byteRate = Interesting.UInt32(rng, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 8)));
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 8), byteRate);
                return $"wav: byte rate {byteRate}";
            case 4:
                var align = Interesting.UInt16(rng, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 12)));
                BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at + 12), align);
                return $"wav: block align {align}";
            case 5:
                ushort[] widths = [0, 1, 4, 8, 12, 16, 20, 24, 32, 48, 64, 65535];
                var bits = widths[rng.Next(widths.Length)];
                BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at + 14), bits);
                return $"wav: bits per sample {bits}";
            // The sub-format is at bytes 24 and 25 of the body. A chunk under 26 bytes fails the
            // guard, and draw 6 then falls to the default, which gets two chances in eight.
            case 6 when fmt.Size >= 26 && at + 26 <= file.Length:
                var sub = rng.Next(3) == 0 ? (ushort)rng.Next(1 << 16) : (ushort)rng.Next(5);
                BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at + 24), sub);
                return $"wav: extensible sub-format {sub}";
            default:
                // A whole format that is self-consistent but odd: many channels, wide samples.
                ushort[] channelCounts = [1, 2, 3, 6, 8, 64, 255];
                ushort[] widthsOk = [8, 16, 24, 32, 64];
                var c = channelCounts[rng.Next(channelCounts.Length)];
                var b = widthsOk[rng.Next(widthsOk.Length)];
                BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at + 2), c);
                // Block align is channels times bytes per sample: 6 channels of 24 bits give 18.
                // The largest pair, 255 channels of 64 bits, gives 2040, which fits the 16-bit
                // field.
                BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at + 12), (ushort)(c * b / 8));
                BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at + 14), b);
                return $"wav: {c} channels of {b} bits";
        }
    }

    private static string ChunkSize(byte[] file, List<WavChunk> chunks, Random rng)
    {
        // One time in three any chunk is picked; otherwise it is the data chunk, or the first
        // chunk when there is no data.
        var chunk = rng.Next(3) == 0 ? chunks[rng.Next(chunks.Count)] : chunks.Find(c => c.Id == "data") is { Id: not null } data ? data : chunks[0];
        // Draw 0 aims within 3 bytes of the file's real end. Draw 1 makes an even size odd (100
        // becomes 101) and leaves an odd one alone. Draws 2 and 3 miss by at most 15 and 16 bytes,
        // and draw 3 cannot go below zero: a size of 5 loses 1 to 5. The other half of the draws
        // goes to Interesting.
        uint size = rng.Next(8) switch
        {
            0 => (uint)(file.Length - chunk.BodyOffset + rng.Next(-3, 4)),
            1 => chunk.Size | 1,
            2 => chunk.Size + (uint)rng.Next(1, 16),
            3 => chunk.Size > 0 ? chunk.Size - (uint)rng.Next(1, (int)Math.Min(chunk.Size, 16) + 1) : 0,
            _ => Interesting.UInt32(rng, chunk.Size),
        };
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(chunk.Offset + 4), size);
        return $"wav: chunk '{chunk.Id}' size {size}";
    }

    private static string RiffSize(byte[] file, Random rng)
    {
        var size = Interesting.UInt32(rng, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), size);
        return $"wav: riff size {size}";
    }

    private static string ChunkId(byte[] file, List<WavChunk> chunks, Random rng)
    {
        var chunk = chunks[rng.Next(chunks.Count)];
        string[] names = ["fmt ", "data", "LIST", "fact", "DATA", "fmt\0", "JUNK", "\0\0\0\0"];
        var name = names[rng.Next(names.Length)];
        // Each name is four ASCII bytes, so only the name field is overwritten and the size after
        // it stands.
        Encoding.ASCII.GetBytes(name).CopyTo(file.AsSpan(chunk.Offset));
        return $"wav: chunk '{chunk.Id}' renamed '{name.Replace('\0', '0')}'";
    }

    private static string FloatSamples(byte[] file, List<WavChunk> chunks, Random rng)
    {
        var data = chunks.Find(c => c.Id == "data");
        if (data.Id is null || data.BodyOffset + 8 > file.Length)
        {
            return "wav: no data to change";
        }

        // Written as floats whatever the format says: in a float file they are NaN, infinities and huge values.
        float[] values = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -1e30f, 3f, float.Epsilon];
        var count = 1 + rng.Next(16);
        // Counts whole 4-byte slots from the data body to the end of the file, not to the chunk's
        // declared end. The 8-byte check above makes it at least 2. A slot may be drawn twice.
        var room = (file.Length - data.BodyOffset) / 4;
        for (var i = 0; i < count; i++)
        {
            var at = data.BodyOffset + (4 * rng.Next(room));
            BinaryPrimitives.WriteSingleLittleEndian(file.AsSpan(at), values[rng.Next(values.Length)]);
        }

        return $"wav: {count} samples set to non-finite or huge floats";
    }

    private static string Reorder(ref byte[] file, List<WavChunk> chunks, Random rng)
    {
        var fmt = chunks.FindIndex(c => c.Id == "fmt ");
        var data = chunks.FindIndex(c => c.Id == "data");
        if (fmt < 0 || data < 0)
        {
            return "wav: nothing to reorder";
        }

        var fmtChunk = chunks[fmt];
        // The sum is done in long because a declared size can be near 4 GB; capping it at the file
        // length keeps the slice inside the array.
        var fmtEnd = (int)Math.Min(file.Length, fmtChunk.BodyOffset + (long)fmtChunk.Size);
        var fmtBytes = file.AsSpan(fmtChunk.Offset, fmtEnd - fmtChunk.Offset).ToArray();
        var dataAt = chunks[data].Offset;
        switch (rng.Next(3))
        {
            case 0:
                // The format chunk after the data.
                file = [.. file.AsSpan(0, fmtChunk.Offset), .. file.AsSpan(fmtEnd), .. fmtBytes];
                return "wav: format chunk moved after the data";
            case 1:
                var other = (byte[])fmtBytes.Clone();
                // The channel count is at byte 10: 8 bytes of chunk header, then 2 of the body.
                if (other.Length >= 12)
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(other.AsSpan(10), (ushort)rng.Next(1, 9));
                }

                file = [.. file.AsSpan(0, dataAt), .. other, .. file.AsSpan(dataAt)];
                return "wav: a second format chunk before the data";
            default:
                var size = rng.Next(2) == 0 ? (uint)rng.Next(0, 33) : Interesting.UInt32(rng, 0);
                // At most 32 bytes are really written, so a declared size of 1000 reaches 968
                // bytes past the junk body into what follows.
                var body = new byte[Math.Min(size, 32)];
                rng.NextBytes(body);
                byte[] header = [.. "junk"u8, 0, 0, 0, 0];
                BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), size);
                file = [.. file.AsSpan(0, dataAt), .. header, .. body, .. file.AsSpan(dataAt)];
                return $"wav: chunk 'junk' of size {size} before the data";
        }
    }
}
