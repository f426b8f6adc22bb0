using System.Buffers.Binary;

namespace Taleharp.Desktop.OwnSounds;

/// <summary>
/// The sample rate a sound file was made at, read from its header (WAV's format chunk, Vorbis's
/// identification header, an MP3 frame header), so it can be measured at its own rate rather than
/// after conversion. A guess only: none when the header says nothing clear.
/// </summary>
public static class SourceRate
{
    private const int HeadBytes = 64 * 1024;
    /// <summary>
    /// Rows follow the MP3 header's two version bits, columns its two rate bits. Row 1 is the
    /// reserved version, which Mp3 skips before looking here.
    /// </summary>
    private static readonly int[][] Mp3Rates = [[11025, 12000, 8000], [0, 0, 0], [22050, 24000, 16000], [44100, 48000, 32000]];

    public static int? Of(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var head = new byte[(int)Math.Min(HeadBytes, file.Length)];
            file.ReadExactly(head);

            // The head of an MP3 behind ID3v2 tags is the first frames: seek past the tags, as the
            // decoder does (a tag of any size is not read; one whose size runs past the end is
            // passed over by its header alone).
            for (long at = 0, tags = 0; tags < 16 && head.Length >= 10 && head.AsSpan().StartsWith("ID3"u8); tags++)
            {
                var end = at + 10 + ((head[6] & 0x7F) << 21) + ((head[7] & 0x7F) << 14) + ((head[8] & 0x7F) << 7) + (head[9] & 0x7F) + ((head[5] & 0x10) != 0 ? 10 : 0);
                at = end <= file.Length ? end : at + 10;
                file.Position = at;
                head = new byte[(int)Math.Min(HeadBytes, file.Length - at)];
                file.ReadExactly(head);
            }

            return Of(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static int? Of(ReadOnlySpan<byte> head)
    {
        var rate = Wav(head) ?? Vorbis(head) ?? Mp3(head);
        // A rate outside the range gives null; no other reader is tried after it.
        return rate is >= 8000 and <= 192_000 ? rate : null;
    }

    private static int? Wav(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
        {
            return null;
        }

        var at = 12;
        while (at + 8 <= b.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            if (b.Slice(at, 4).SequenceEqual("fmt "u8))
            {
                // The rate lies 12 bytes into the chunk: with "fmt " at 12 it fills bytes 24 to
                // 27, so 28 bytes are needed.
                return at + 16 <= b.Length ? (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 12)..]) : null;
            }

            // Keeps the sum below, with its 8 header bytes and pad byte, from overflowing.
            if (size > int.MaxValue - at - 9)
            {
                return null;
            }

            // Chunks are padded to even length: size 5 moves on by 14.
            at += 8 + (int)size + (int)(size & 1);
        }

        return null;
    }

    private static int? Vorbis(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || !b[..4].SequenceEqual("OggS"u8))
        {
            return null;
        }

        var at = b.IndexOf("\u0001vorbis"u8);
        // After the 7-byte marker come a 4-byte version and a channel byte, which puts the rate at
        // offset 12.
        return at >= 0 && at + 16 <= b.Length ? (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 12)..]) : null;
    }

    private static int? Mp3(ReadOnlySpan<byte> b)
    {
        var at = 0;
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
        {
            // A syncsafe size: seven bits a byte.
            at = 10 + ((b[6] & 0x7F) << 21) + ((b[7] & 0x7F) << 14) + ((b[8] & 0x7F) << 7) + (b[9] & 0x7F);
        }

        for (; at + 4 <= b.Length; at++)
        {
            // Eleven set bits mark a frame, but other data can hold them too, so reserved field
            // values are ruled out below.
            if (b[at] != 0xFF || (b[at + 1] & 0xE0) != 0xE0)
            {
                continue;
            }

            var version = (b[at + 1] >> 3) & 3;
            var layer = (b[at + 1] >> 1) & 3;
            var bitrate = b[at + 2] >> 4;
            var rateIndex = (b[at + 2] >> 2) & 3;
            if (version == 1 || layer == 0 || bitrate is 0 or 15 || rateIndex == 3)
            {
                continue;
            }

            // Bytes FF FB 90 give version 3 and rate index 0, hence 44100.
            return Mp3Rates[version][rateIndex];
        }

        return null;
    }
}
