/*
 * Damages an MP3 file in one chosen place and reports what was changed. Mutate clones the input,
 * locates the frames once and hands both to a helper picked by a weighted draw. Most helpers edit
 * the clone in place and return only a description; FrameOrder changes the length and so replaces
 * the array, and Id3 returns its own result because it may put bytes in front. Frame offsets hold
 * only for the array they were found in, so one helper runs per call.
 */
using System.Buffers.Binary;
using Taleharp.Fuzz.Formats;

namespace Taleharp.Fuzz.Mutation;

/// <summary>Changes one field of an MP3 file: the ID3v2 size or flags, a frame header field, the Xing or LAME tag, a frame's side information or body.</summary>
internal static class Mp3Mutator
{
    // Frame header fields as (name, shift, width) in the 32-bit big-endian header.
    private static (string Name, int Shift, int Width) HeaderField(int index) => index switch
    {
        0 => ("version", 19, 2),
        1 => ("layer", 17, 2),
        2 => ("protection", 16, 1),
        3 => ("bitrate", 12, 4),
        4 => ("rate", 10, 2),
        5 => ("padding", 9, 1),
        6 => ("mode", 6, 2),
        7 => ("mode extension", 4, 2),
        _ => ("emphasis", 0, 2),
    };

    public static Mutated Mutate(byte[] input, Random rng)
    {
        var file = (byte[])input.Clone();
        var frames = Mp3File.Frames(file);
        var choice = rng.Next(14);
        // Of 14 draws, 0 to 2 go to the ID3 tag, 3 to 5 to a frame header, 6 and 7 to the Xing
        // tag, 8 to side information, 9 to frame order and 10 to 13 to frame bits. Without frames
        // the later helpers would have nothing to index, so Id3 takes over.
        if (choice < 3 || frames.Count == 0)
        {
            return Id3(file, rng);
        }

        // FrameOrder assigns a new array through ref, so it must finish before file is wrapped in
        // the result below.
        var description = choice == 9 ? FrameOrder(ref file, frames, rng) : choice switch
        {
            3 or 4 or 5 => HeaderField(file, frames, rng),
            6 or 7 => XingField(file, frames[0], rng),
            8 => SideInfo(file, frames, rng),
            _ => FrameBits(file, frames, rng),
        };
        return new Mutated(file, description);
    }

    private static Mutated Id3(byte[] file, Random rng)
    {
        var tag = Mp3File.Id3Length(file);
        // A file without a tag has no size or flags to edit, so it gets a new one; a tagged file
        // gets a second one in front in a third of the cases.
        if (tag == 0 || rng.Next(3) == 0)
        {
            // A tag in front, whose size may run past the end.
            var size = rng.Next(3) switch
            {
                0 => (uint)rng.Next(64),
                1 => (uint)file.Length + (uint)rng.Next(-8, 64),
                _ => 0x0FFFFFFFu,
            };
            // At most 64 body bytes are written whatever size is declared, so a larger size claims
            // bytes of the file behind it: size 1000 covers 64 random bytes and the next 936.
            var header = new byte[10 + Math.Min(size, 64)];
            "ID3"u8.CopyTo(header);
            header[3] = (byte)(2 + rng.Next(3));
            header[5] = (byte)(rng.Next(4) == 0 ? rng.Next(256) : 0);
            Mp3File.WriteSyncSafe(header.AsSpan(6), size);
            rng.NextBytes(header.AsSpan(10));
            return new Mutated([.. header, .. file], $"id3: tag of size {size} put in front, flags {header[5]:X2}");
        }

        switch (rng.Next(3))
        {
            case 0:
                // The ten header bytes are not part of the stored size. The mask keeps 28 bits, as
                // many as four sync-safe bytes of seven bits hold.
                var size = Interesting.UInt32(rng, (uint)(tag - 10)) & 0x0FFFFFFF;
                Mp3File.WriteSyncSafe(file.AsSpan(6), size);
                return new Mutated(file, $"id3: size {size}");
            case 1:
                // Not sync-safe: high bits set, as a careless writer does.
                var raw = Interesting.UInt32(rng, (uint)(tag - 10));
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(6), raw);
                return new Mutated(file, $"id3: raw size bytes {raw:X8}");
            default:
                file[5] = (byte)rng.Next(256);
                return new Mutated(file, $"id3: flags {file[5]:X2}");
        }
    }

    private static string HeaderField(byte[] file, List<Mp3Frame> frames, Random rng)
    {
        // Frame 0 is hit in at least half of the draws.
        var index = rng.Next(2) == 0 ? 0 : rng.Next(frames.Count);
        var at = frames[index].Offset;
        var (name, shift, width) = HeaderField(rng.Next(9));
        var header = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
        // For the bitrate (shift 12, width 4) the mask is 0xF000; a value of 9 is placed as 0x9000
        // and the other 28 bits stay as they were.
        var mask = ((1u << width) - 1) << shift;
        var value = (uint)rng.Next(1 << width);
        header = (header & ~mask) | (value << shift);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), header);
        return $"mpeg: frame {index} {name} {value}";
    }

    private static string XingField(byte[] file, Mp3Frame first, Random rng)
    {
        var xing = Mp3File.XingOffset(file, first);
        if (xing < 0)
        {
            return "mpeg: no Xing tag";
        }

        var lame = Mp3File.LameOffset(file, xing);
        var choice = rng.Next(4);
        // Without a LAME tag choice 3 falls through to the Xing fields below.
        if (choice == 3 && lame >= 0)
        {
            // Encoder delay and padding: twelve bits each.
            var delay = Interesting.Bits(rng, 12, 0);
            var padding = Interesting.Bits(rng, 12, 0);
            file[lame + 21] = (byte)(delay >> 4);
            // The middle byte is shared: delay 576 (0x240) and padding 1000 (0x3E8) are stored as
            // 24 03 E8.
            file[lame + 22] = (byte)(((delay & 15) << 4) | (padding >> 8));
            file[lame + 23] = (byte)padding;
            return $"lame: delay {delay} padding {padding}";
        }

        var flags = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(xing + 4));
        // Flag bit 0 announces the frame count and bit 1 the byte count. With neither set there is
        // no count to change, so the flags are rewritten instead.
        if (choice == 0 || (flags & 3) == 0)
        {
            var value = (uint)rng.Next(16);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(xing + 4), value);
            return $"xing: flags {value}";
        }

        // The counts are packed with no gap for an absent one. With flags 3, choice 1 takes the
        // frame count at offset 0 and choice 2 the byte count at 4; with flags 2 the byte count
        // itself stands at 0.
        var field = choice == 1 && (flags & 1) != 0 ? 0 : (flags & 1) != 0 ? 4 : 0;
        var name = field == 0 && (flags & 1) != 0 ? "frames" : "bytes";
        var at = xing + 8 + field;
        if (at + 4 > file.Length)
        {
            return "xing: field past the end";
        }

        var count = Interesting.UInt32(rng, BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at)));
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), count);
        return $"xing: {name} {count}";
    }

    private static string SideInfo(byte[] file, List<Mp3Frame> frames, Random rng)
    {
        var index = rng.Next(frames.Count);
        var frame = frames[index];
        // Side information follows the 4-byte header and, where present, the 2-byte CRC.
        var start = frame.Offset + 4 + (frame.Crc ? 2 : 0);
        var length = Math.Min(frame.SideInfoLength, file.Length - start);
        if (length <= 0)
        {
            return "mpeg: side information past the end";
        }

        if (rng.Next(3) == 0)
        {
            // main_data_begin: how far back into earlier frames this frame's data starts.
            var bits = frame.Version == 3 ? 9 : 8;
            var value = Interesting.Bits(rng, bits, 0);
            var word = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(start));
            // The field fills the top bits of the word, and the low 16 - bits bits are kept. With
            // 9 bits, a value of 300 is shifted by 7 to 0x9600 and the lowest 7 bits survive.
            word = (ushort)((word & ((1u << (16 - bits)) - 1)) | (value << (16 - bits)));
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(start), word);
            return $"mpeg: frame {index} main data begin {value}";
        }

        var flips = 1 + rng.Next(6);
        for (var i = 0; i < flips; i++)
        {
            file[start + rng.Next(length)] ^= (byte)(1 << rng.Next(8));
        }

        return $"mpeg: frame {index} side information, {flips} bits flipped";
    }

    private static string FrameOrder(ref byte[] file, List<Mp3Frame> frames, Random rng)
    {
        var index = rng.Next(frames.Count);
        var frame = frames[index];
        // The last frame's header may promise more bytes than the file has, so the end is held to
        // the file length, as the slices below need.
        var end = Math.Min(file.Length, frame.Offset + frame.Length);
        switch (rng.Next(3))
        {
            case 0:
                file = [.. file.AsSpan(0, frame.Offset), .. file.AsSpan(end)];
                return $"mpeg: frame {index} dropped";
            case 1:
                file = [.. file.AsSpan(0, end), .. file.AsSpan(frame.Offset, end - frame.Offset), .. file.AsSpan(end)];
                return $"mpeg: frame {index} repeated";
            default:
                // Bytes between frames that look like the start of another.
                var junk = new byte[1 + rng.Next(40)];
                rng.NextBytes(junk);
                // FF followed by a byte from E0 to FF sets the eleven bits of an MPEG frame sync;
                // junk of a single byte has only the FF.
                junk[0] = 0xFF;
                if (junk.Length > 1)
                {
                    junk[1] = (byte)(0xE0 | rng.Next(32));
                }

                file = [.. file.AsSpan(0, frame.Offset), .. junk, .. file.AsSpan(frame.Offset)];
                return $"mpeg: {junk.Length} junk bytes before frame {index}";
        }
    }

    private static string FrameBits(byte[] file, List<Mp3Frame> frames, Random rng)
    {
        var index = rng.Next(frames.Count);
        var frame = frames[index];
        var end = Math.Min(file.Length, frame.Offset + frame.Length);
        if (end - frame.Offset <= 4)
        {
            return $"mpeg: frame {index} has no body";
        }

        var flips = 1 + rng.Next(8);
        for (var i = 0; i < flips; i++)
        {
            // Drawing from Offset + 4 leaves the frame header intact, so the damage lands in the
            // CRC, side information or audio data behind it. The check above keeps this range from
            // being empty.
            file[rng.Next(frame.Offset + 4, end)] ^= (byte)(1 << rng.Next(8));
        }

        return $"mpeg: frame {index} body, {flips} bits flipped";
    }
}
