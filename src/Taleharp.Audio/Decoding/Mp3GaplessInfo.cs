/*
 * Steps over a leading ID3 tag to the first MPEG frame, finds the Xing/Info tag behind the side
 * information, then passes its optional fields to reach the LAME part. A failed check gives null,
 * and Mp3Decoder then trims nothing. The stream position is left moved, so the caller must reset
 * it.
 */
namespace Taleharp.Audio.Decoding;

/// <summary>The encoder delay and padding from the LAME extension of a Xing/Info frame.</summary>
internal readonly record struct Mp3GaplessInfo(int Delay, int Padding)
{
    public static Mp3GaplessInfo? Read(Stream stream)
    {
        Span<byte> head = stackalloc byte[10];
        stream.Position = 0;
        if (stream.ReadAtLeast(head, 10, throwOnEndOfStream: false) < 10)
        {
            return null;
        }

        long start = 0;
        if (head[0] == 'I' && head[1] == 'D' && head[2] == '3')
        {
            // Seven bits count in each size byte: 00 00 02 01 gives 257, so the frame starts at
            // 267, or 277 with a footer.
            var size = ((head[6] & 0x7F) << 21) | ((head[7] & 0x7F) << 14) | ((head[8] & 0x7F) << 7) | (head[9] & 0x7F);
            start = 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0);
        }

        Span<byte> frame = stackalloc byte[200];
        stream.Position = Math.Min(start, stream.Length);
        if (stream.ReadAtLeast(frame, frame.Length, throwOnEndOfStream: false) < frame.Length)
        {
            return null;
        }

        if (frame[0] != 0xFF || (frame[1] & 0xE0) != 0xE0)
        {
            return null;
        }

        var mpeg1 = (frame[1] & 0x18) == 0x18;
        var mono = (frame[3] & 0xC0) == 0xC0;
        // Header plus side information: 36 for MPEG-1 stereo, 21 for MPEG-1 mono.
        var at = 4 + (mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17));
        var tag = frame.Slice(at, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8))
        {
            return null;
        }

        var flags = frame[at + 7];
        var lame = at + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        if (lame + 24 > frame.Length)
        {
            return null;
        }

        // Only an encoder that wrote its name there wrote the delay after it.
        for (var i = 0; i < 4; i++)
        {
            if (!char.IsAsciiLetter((char)frame[lame + i]))
            {
                return null;
            }
        }

        // Two 12-bit values share three bytes: 24 04 80 in hex gives delay 576 and padding 1152.
        var delay = (frame[lame + 21] << 4) | (frame[lame + 22] >> 4);
        var padding = ((frame[lame + 22] & 0x0F) << 8) | frame[lame + 23];
        return new Mp3GaplessInfo(delay, padding);
    }
}
