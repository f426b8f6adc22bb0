using System.Buffers.Binary;

namespace Taleharp.Fuzz.Formats;

/// <summary>
/// Finds the pages of an Ogg file the way a tolerant reader does (after a page that does not end
/// on a capture pattern, or that would run past the end, it searches forward for the next one)
/// and rewrites their checksums.
/// </summary>
internal static class OggFile
{
    private static ReadOnlySpan<byte> Capture => "OggS"u8;

    /// <summary>Pages whose header and body lie wholly inside the file, in order, none overlapping.</summary>
    public static List<OggPage> Pages(ReadOnlySpan<byte> file)
    {
        var pages = new List<OggPage>();
        var at = 0;
        while (at + OggPage.FixedHeader <= file.Length)
        {
            if (!file[at..].StartsWith(Capture))
            {
                var next = file[(at + 1)..].IndexOf(Capture);
                if (next < 0)
                {
                    break;
                }

                at += 1 + next;
                continue;
            }

            // A page that would run past the end is no page; a reader searches on from the next byte.
            var segments = file[at + 26];
            if (at + OggPage.FixedHeader + segments > file.Length)
            {
                at++;
                continue;
            }

            var body = 0;
            foreach (var lace in file.Slice(at + OggPage.FixedHeader, segments))
            {
                body += lace;
            }

            var page = new OggPage(at, segments, body);
            if (page.End > file.Length)
            {
                at++;
                continue;
            }

            pages.Add(page);
            at = page.End;
        }

        return pages;
    }

    public static uint StoredCrc(ReadOnlySpan<byte> file, OggPage page) =>
        BinaryPrimitives.ReadUInt32LittleEndian(file[(page.Offset + OggPage.CrcOffset)..]);

    public static uint ComputeCrc(ReadOnlySpan<byte> file, OggPage page)
    {
        var copy = file[page.Offset..page.End].ToArray();
        copy.AsSpan(OggPage.CrcOffset, 4).Clear();
        return OggCrc.Compute(copy);
    }

    /// <summary>Makes every page's checksum match its bytes, so a reader looks past it at the fields.</summary>
    public static byte[] FixCrcs(byte[] file)
    {
        foreach (var page in Pages(file))
        {
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(page.Offset + OggPage.CrcOffset), ComputeCrc(file, page));
        }

        return file;
    }

    /// <summary>
    /// The logical packets of the file (one stream assumed) as the file offsets of their bytes,
    /// so a header field can be changed in place even where the packet spans pages.
    /// </summary>
    public static List<int[]> Packets(ReadOnlySpan<byte> file, int max)
    {
        var packets = new List<int[]>();
        var current = new List<int>();
        foreach (var page in Pages(file))
        {
            var body = page.BodyOffset;
            for (var s = 0; s < page.SegmentCount; s++)
            {
                var lace = file[page.Offset + OggPage.FixedHeader + s];
                for (var i = 0; i < lace; i++)
                {
                    current.Add(body + i);
                }

                body += lace;
                if (lace < 255)
                {
                    packets.Add([.. current]);
                    current.Clear();
                    if (packets.Count >= max)
                    {
                        return packets;
                    }
                }
            }
        }

        return packets;
    }
}
