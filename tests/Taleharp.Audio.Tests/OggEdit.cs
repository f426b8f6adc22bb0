using System.Buffers.Binary;
using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Tests;

/// <summary>Edits Ogg files in place for the damaged-file tests: finds pages and packets, sets fields, fixes checksums.</summary>
internal static class OggEdit
{
    /// <summary>Each page's offset and total size.</summary>
    public static List<(int Offset, int Bytes)> Pages(byte[] file)
    {
        var pages = new List<(int, int)>();
        for (var at = 0; at + 27 <= file.Length;)
        {
            var segments = file[at + 26];
            var body = 0;
            for (var s = 0; s < segments; s++)
            {
                body += file[at + 27 + s];
            }

            var bytes = 27 + segments + body;
            pages.Add((at, bytes));
            at += bytes;
        }

        return pages;
    }

    /// <summary>The file offset of the first byte of packet <paramref name="index"/> (0 is the identification header).</summary>
    public static int PacketStart(byte[] file, int index)
    {
        var packet = 0;
        var open = false;
        foreach (var (offset, _) in Pages(file))
        {
            var segments = file[offset + 26];
            var at = offset + 27 + segments;
            for (var s = 0; s < segments; s++)
            {
                if (!open && packet == index)
                {
                    return at;
                }

                open = true;
                var lacing = file[offset + 27 + s];
                at += lacing;
                if (lacing < 255)
                {
                    open = false;
                    packet++;
                }
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index));
    }

    public static void SetGranule(byte[] file, int page, long granule) =>
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(Pages(file)[page].Offset + 6), granule);

    /// <summary>
    /// Splits the page at <paramref name="page"/>, which begins with a whole packet, after that
    /// packet: the first part gets <paramref name="granule"/>, the later pages one more sequence
    /// number. Checksums are left to <see cref="FixChecksums"/>.
    /// </summary>
    public static byte[] SplitAfterFirstPacket(byte[] file, int page, long granule)
    {
        var segments = file[page + 26];
        var firstSegments = 1;
        while (file[page + 27 + firstSegments - 1] == 255)
        {
            firstSegments++;
        }

        var firstBody = 0;
        for (var s = 0; s < firstSegments; s++)
        {
            firstBody += file[page + 27 + s];
        }

        var bytes = Pages(file).Single(p => p.Offset == page).Bytes;
        var body = page + 27 + segments;
        var head = file.AsSpan(page, 27).ToArray();
        byte[] first = [.. head, .. file.AsSpan(page + 27, firstSegments), .. file.AsSpan(body, firstBody)];
        first[26] = (byte)firstSegments;
        BinaryPrimitives.WriteInt64LittleEndian(first.AsSpan(6), granule);
        byte[] second = [.. head, .. file.AsSpan(page + 27 + firstSegments, segments - firstSegments), .. file.AsSpan(body + firstBody, bytes - 27 - segments - firstBody)];
        second[26] = (byte)(segments - firstSegments);
        byte[] split = [.. file.AsSpan(0, page), .. first, .. second, .. file.AsSpan(page + bytes)];
        foreach (var (offset, _) in Pages(split).Where(p => p.Offset >= page + first.Length))
        {
            var at = split.AsSpan(offset + 18);
            BinaryPrimitives.WriteUInt32LittleEndian(at, BinaryPrimitives.ReadUInt32LittleEndian(at) + 1);
        }

        return split;
    }

    /// <summary>Gives every page its right checksum, so only the edited field is wrong.</summary>
    public static byte[] FixChecksums(byte[] file)
    {
        foreach (var (offset, bytes) in Pages(file))
        {
            if (offset + bytes > file.Length)
            {
                break;
            }

            file.AsSpan(offset + 22, 4).Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(offset + 22), OggCrc.Compute(file.AsSpan(offset, bytes)));
        }

        return file;
    }
}
