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
