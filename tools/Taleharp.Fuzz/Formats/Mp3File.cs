using System.Buffers.Binary;

namespace Taleharp.Fuzz.Formats;

/// <summary>The parts of an MP3 file the mutator aims at: a leading ID3v2 tag, the frames, the Xing and LAME tags.</summary>
internal static class Mp3File
{
    private static ReadOnlySpan<int> Mpeg1Layer3Kbps => [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static ReadOnlySpan<int> Mpeg2Layer3Kbps => [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];
    private static ReadOnlySpan<int> Mpeg1Rates => [44100, 48000, 32000, 0];

    /// <summary>Bytes of a leading ID3v2 tag (header, body and footer), or 0.</summary>
    public static int Id3Length(ReadOnlySpan<byte> file)
    {
        if (file.Length < 10 || !file.StartsWith("ID3"u8))
        {
            return 0;
        }

        var size = (file[6] & 0x7F) << 21 | (file[7] & 0x7F) << 14 | (file[8] & 0x7F) << 7 | (file[9] & 0x7F);
        var footer = (file[5] & 0x10) != 0 ? 10 : 0;
        return (int)Math.Min(file.Length, 10L + size + footer);
    }

    public static void WriteSyncSafe(Span<byte> at, uint value)
    {
        at[0] = (byte)((value >> 21) & 0x7F);
        at[1] = (byte)((value >> 14) & 0x7F);
        at[2] = (byte)((value >> 7) & 0x7F);
        at[3] = (byte)(value & 0x7F);
    }

    /// <summary>Layer III frames from the end of the ID3 tag on, each where the one before ends.</summary>
    public static List<Mp3Frame> Frames(ReadOnlySpan<byte> file)
    {
        var frames = new List<Mp3Frame>();
        var at = Id3Length(file);

        // Skip to the first sync after the tag, as a decoder does.
        while (at + 4 <= file.Length && TryParse(file, at) is null)
        {
            at++;
        }

        while (at + 4 <= file.Length && TryParse(file, at) is { } frame)
        {
            frames.Add(frame);
            at += frame.Length;
        }

        return frames;
    }

    public static Mp3Frame? TryParse(ReadOnlySpan<byte> file, int at)
    {
        if (at < 0 || at + 4 > file.Length)
        {
            return null;
        }

        var h = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
        if ((h >> 21) != 0x7FF)
        {
            return null;
        }

        var version = (int)((h >> 19) & 3);
        var layer = (int)((h >> 17) & 3);
        var bitrateIndex = (int)((h >> 12) & 15);
        var rateIndex = (int)((h >> 10) & 3);
        if (version == 1 || layer != 1 || rateIndex == 3)
        {
            return null;
        }

        var kbps = (version == 3 ? Mpeg1Layer3Kbps : Mpeg2Layer3Kbps)[bitrateIndex];
        var rate = Mpeg1Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        if (kbps == 0)
        {
            return null;
        }

        var padding = (int)((h >> 9) & 1);
        var length = ((version == 3 ? 144 : 72) * kbps * 1000 / rate) + padding;
        var mono = ((h >> 6) & 3) == 3;
        var crc = ((h >> 16) & 1) == 0;
        return new Mp3Frame(at, length, version, layer, mono, crc);
    }

    /// <summary>Offset of the "Xing" or "Info" tag inside the first frame, or -1.</summary>
    public static int XingOffset(ReadOnlySpan<byte> file, Mp3Frame first)
    {
        var at = first.Offset + 4 + (first.Crc ? 2 : 0) + first.SideInfoLength;
        if (at + 8 > file.Length)
        {
            return -1;
        }

        var id = file.Slice(at, 4);
        return id.SequenceEqual("Xing"u8) || id.SequenceEqual("Info"u8) ? at : -1;
    }

    /// <summary>Offset of the LAME tag that follows a Xing tag, or -1.</summary>
    public static int LameOffset(ReadOnlySpan<byte> file, int xing)
    {
        if (xing < 0)
        {
            return -1;
        }

        var flags = BinaryPrimitives.ReadUInt32BigEndian(file[(xing + 4)..]);
        var at = xing + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        return at + 24 <= file.Length && file.Slice(at, 4).SequenceEqual("LAME"u8) ? at : -1;
    }
}
