using System.Buffers.Binary;
using System.Text;

namespace Taleharp.Desktop.Listen;

/// <summary>
/// Puts Opus packets into Ogg pages for one logical stream: the identification header and the
/// comment header on pages of their own, then audio pages of a few packets each. A page is whole
/// and checksummed when it is handed out, so every listener can be given the same bytes.
/// </summary>
public sealed class OggOpusWriter
{
    private const int MaxSegments = 255;

    private readonly uint _serial;
    private readonly List<byte[]> _packets = [];
    private uint _sequence;
    private long _granule;

    public OggOpusWriter(uint serial, int channels, int preSkip, int inputRate)
    {
        _serial = serial;
        Headers = [Page(Head(channels, preSkip, inputRate), 0, bos: true), Page(Tags(), 0)];
    }

    /// <summary>The two header pages, the same for every listener who joins.</summary>
    public IReadOnlyList<byte[]> Headers { get; }

    public int PendingPackets => _packets.Count;

    /// <summary>Adds a packet of <paramref name="samples"/> 48 kHz frames to the page being filled.</summary>
    public void Add(ReadOnlySpan<byte> packet, int samples)
    {
        if (packet.Length >= 255 * MaxSegments)
        {
            throw new ArgumentException("an Opus packet is never this long", nameof(packet));
        }

        _packets.Add(packet.ToArray());
        _granule += samples;
    }

    /// <summary>The pending packets as one page, its granule the end of its last packet; none when there are none.</summary>
    public byte[]? Flush(bool last = false)
    {
        if (_packets.Count == 0)
        {
            return null;
        }

        var page = Page(_packets, _granule, eos: last);
        _packets.Clear();
        return page;
    }

    private static byte[] Head(int channels, int preSkip, int inputRate)
    {
        var head = new byte[19];
        Encoding.ASCII.GetBytes("OpusHead", head);
        head[8] = 1;
        head[9] = (byte)channels;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), (uint)inputRate);

        // Output gain 0 and mapping family 0 (mono or stereo, no table) stay zero.
        return head;
    }

    private static byte[] Tags()
    {
        var vendor = Encoding.UTF8.GetBytes("Taleharp (Concentus)");
        var tags = new byte[8 + 4 + vendor.Length + 4];
        Encoding.ASCII.GetBytes("OpusTags", tags);
        BinaryPrimitives.WriteUInt32LittleEndian(tags.AsSpan(8), (uint)vendor.Length);
        vendor.CopyTo(tags, 12);
        return tags;
    }

    private byte[] Page(byte[] packet, long granule, bool bos = false) => Page([packet], granule, bos);

    private byte[] Page(IReadOnlyList<byte[]> packets, long granule, bool bos = false, bool eos = false)
    {
        var lacing = new List<byte>();
        var bodyLength = 0;
        foreach (var packet in packets)
        {
            // A packet's length in 255s and a last value below 255 (0 when it is a multiple).
            var rest = packet.Length;
            while (rest >= 255)
            {
                lacing.Add(255);
                rest -= 255;
            }

            lacing.Add((byte)rest);
            bodyLength += packet.Length;
        }

        if (lacing.Count > MaxSegments)
        {
            throw new InvalidOperationException("too many packets for one page");
        }

        var page = new byte[27 + lacing.Count + bodyLength];
        Encoding.ASCII.GetBytes("OggS", page);
        page[4] = 0;
        page[5] = (byte)((bos ? 2 : 0) | (eos ? 4 : 0));
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), _serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), _sequence++);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        var at = 27 + lacing.Count;
        foreach (var packet in packets)
        {
            packet.CopyTo(page, at);
            at += packet.Length;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), OggCrc.Of(page));
        return page;
    }
}
