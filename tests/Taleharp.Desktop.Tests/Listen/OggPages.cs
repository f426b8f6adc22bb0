/*
 * Reads the pages of an Ogg stream from a byte span into records the checks can compare field by
 * field. Parse walks the span page by page, takes each page's length from its lacing table and
 * runs ReferenceCrc over the page, so a check can hold the stored Crc against ComputedCrc.
 */
using System.Buffers.Binary;
using System.Text;

namespace Taleharp.Desktop.Tests.Listen;

/// <summary>An Ogg stream read back page by page, each page's fields and packets, for the checks.</summary>
internal sealed record OggPage(byte Flags, long Granule, uint Serial, uint Sequence, uint Crc, uint ComputedCrc, IReadOnlyList<byte[]> Packets)
{
    public static List<OggPage> Parse(ReadOnlySpan<byte> data)
    {
        var pages = new List<OggPage>();
        var at = 0;
        while (at + 27 <= data.Length)
        {
            Assert.Equal("OggS", Encoding.ASCII.GetString(data.Slice(at, 4)));
            Assert.Equal(0, data[at + 4]);
            var segments = data[at + 26];
            var lacing = data.Slice(at + 27, segments);
            var bodyLength = 0;
            foreach (var l in lacing)
            {
                bodyLength += l;
            }

            var length = 27 + segments + bodyLength;
            // A last page cut short in its body is left out, and the pages before it are still
            // returned.
            if (at + length > data.Length)
            {
                break;
            }

            var page = data.Slice(at, length).ToArray();
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(22));
            // The checksum is computed with its own four bytes as zero, so the stored value is
            // read first.
            page.AsSpan(22, 4).Clear();
            var packets = new List<byte[]>();
            var packet = new List<byte>();
            var body = 27 + segments;
            foreach (var l in lacing)
            {
                packet.AddRange(page.AsSpan(body, l).ToArray());
                body += l;
                // A lacing value below 255 ends a packet: 300 bytes lace as 255 and 45, and 255
                // bytes as 255 and 0. A packet still open at the end of the page is not added.
                if (l < 255)
                {
                    packets.Add([.. packet]);
                    packet.Clear();
                }
            }

            pages.Add(new OggPage(page[5], BinaryPrimitives.ReadInt64LittleEndian(page.AsSpan(6)), BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(14)),
                BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(18)), crc, ReferenceCrc(page), packets));
            at += length;
        }

        return pages;
    }

    /// <summary>Ogg's CRC bit by bit, as its documentation states it, apart from the app's table.</summary>
    private static uint ReferenceCrc(byte[] page)
    {
        var crc = 0u;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (var i = 0; i < 8; i++)
            {
                crc = (crc & 0x8000_0000) != 0 ? (crc << 1) ^ 0x04C1_1DB7 : crc << 1;
            }
        }

        return crc;
    }
}
