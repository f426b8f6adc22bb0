using System.Buffers;
using System.Buffers.Binary;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// One pass over an Ogg Vorbis file before the decoder library reads it. It checks every page
/// (capture pattern, version, checksum, one logical stream, pages in sequence, packets continued
/// where they should be) and the three headers, and counts the frames each audio packet decodes
/// to from its block size. The library then reads a view of the file that ends after the last
/// sound page and whose granule positions are the counted ones: a damaged or absurd position
/// can then neither hang the library's end-of-stream trimming nor set the clip's length. The
/// length comes from the count, cut to the last page's position where that lies within its
/// last packet, as an encoder marks the true end.
/// </summary>
internal sealed class OggVorbisLayout
{
    private const int HeaderBytes = 27;
    private const byte Continued = 0x01;
    private const byte First = 0x02;
    private const byte Last = 0x04;

    /// <summary>Fresh decodes a decode from the start may begin on its way: each sets the library up again, a few milliseconds.</summary>
    internal const int MaxResets = 16;

    // A header packet larger than this is damage: real setup headers are a few kilobytes.
    private const int MaxHeaderPacket = 1 << 20;

    private OggVorbisLayout(VorbisSetup setup, long validEnd, long frames, bool ended, List<OggPagePatch> patches, string? stoppedBecause, long headerEnd, List<OggSeekPoint> seekPoints, List<OggGap> gaps, List<OggSeekPoint> resets)
    {
        Gaps = gaps;
        Resets = resets;
        Setup = setup;
        ValidEnd = validEnd;
        Frames = frames;
        Ended = ended;
        Patches = patches;
        StoppedBecause = stoppedBecause;
        HeaderEnd = headerEnd;
        SeekPoints = seekPoints;
    }

    public VorbisSetup Setup { get; }

    /// <summary>The end of the last page the decoder is shown.</summary>
    public long ValidEnd { get; }

    /// <summary>Frames the stream holds.</summary>
    public long Frames { get; }

    /// <summary>True when the stream reached a page marked as its last; false for a cut or damaged file.</summary>
    public bool Ended { get; }

    /// <summary>Page headers the decoder reads rewritten, in file order.</summary>
    public IReadOnlyList<OggPagePatch> Patches { get; }

    /// <summary>Why the scan stopped before the end of the file, for the log; null when it did not.</summary>
    public string? StoppedBecause { get; }

    /// <summary>The end of the page that completes the setup header: the header pages are the bytes before it.</summary>
    public long HeaderEnd { get; }

    /// <summary>Sound pages that begin with a whole sound packet, in file order.</summary>
    public IReadOnlyList<OggSeekPoint> SeekPoints { get; }

    /// <summary>Damaged stretches passed over, in file order: the decoder is shown the pages on either side as if they followed each other.</summary>
    public IReadOnlyList<OggGap> Gaps { get; }

    /// <summary>
    /// Seek points where a decode from the start starts afresh, as a seek there does: the first
    /// after each page whose position the encoder wrote disagrees with the count by another amount
    /// than the page before (a damaged packet, which the decoder library may decode to another
    /// length than counted) and after each gap. So the samples after them are the same however
    /// the decode got there.
    /// </summary>
    public IReadOnlyList<OggSeekPoint> Resets { get; }

    /// <summary>
    /// Whether a decode may start at a <see cref="SeekPoints"/> page: for a whole, single stream.
    /// Where damage makes the encoder's page positions disagree with the count, the pages it
    /// touches are no seek points and a decode from the start begins afresh after them
    /// (<see cref="Resets"/>), so a seek still lands on the samples a decode from the start gives.
    /// Each such fresh decode sets the library up again; a file damaged in more places than
    /// <see cref="MaxResets"/> is decoded from the start to a seek instead, as any damaged file was.
    /// </summary>
    public bool SeeksFromPages => Ended && StoppedBecause is null && SeekPoints.Count > 0 && Resets.Count <= MaxResets;

    /// <summary>Reads the whole stream once; throws <see cref="InvalidDataException"/> when its headers are damaged.</summary>
    public static OggVorbisLayout Read(Stream stream)
    {
        // The page buffer is lent, not made: every open of an Ogg reads its layout.
        var body = ArrayPool<byte>.Shared.Rent(255 * 255);
        try
        {
            return Read(stream, body);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(body);
        }
    }

    private static OggVorbisLayout Read(Stream stream, byte[] body)
    {
        stream.Position = 0;
        var length = stream.Length;
        var header = new byte[HeaderBytes + 255];
        var patches = new List<OggPagePatch>();
        var packet = new MemoryStream();
        var packetIndex = 0;
        var packetOpen = false;
        var packetBytes = 0L;
        var firstByte = -1;
        (int Channels, int Rate, int ShortBlock, int LongBlock) id = default;
        VorbisSetup? setup = null;
        uint serial = 0;
        uint sequence = 0;
        long position = 0;
        long frames = 0;
        var previousBlock = 0;
        var lastPacketFrames = 0L;
        string? stopped = null;
        var ended = false;
        var headerEnd = 0L;
        var seekPoints = new List<OggSeekPoint>();
        var pointAt = -1L;

        // Set while the last seek point's first packet waits for the next one, whose block size moves where its output begins.
        var pointBlock = 0;
        var pointSequence = 0u;

        // After damage the view shows the pages that follow renumbered to go on from the last page kept.
        var shift = 0u;
        var gaps = new List<OggGap>();
        var resyncBudget = (2 * length) + (1 << 20);
        Kept? kept = null;
        var resets = new List<OggSeekPoint>();
        var resetPending = false;
        long? lastOffset = null;

        while (position < length)
        {
            var page = ReadPage(stream, position, length, header, body, out var problem);
            string? damage = null;
            var resyncFrom = position + 1;
            var flags = header[5];
            var declared = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(6));
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(14));
            var pageSequence = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(18));
            if (page is null)
            {
                damage = $"{problem} at byte {position}";
            }
            else if (position == 0)
            {
                if ((flags & First) == 0 || (flags & Continued) != 0)
                {
                    throw new InvalidDataException("the first Ogg page does not begin a stream.");
                }

                serial = pageSerial;
            }
            else if ((flags & First) != 0)
            {
                throw Chained(position);
            }
            else if (pageSerial != serial)
            {
                stopped = $"another logical stream begins at byte {position}";
                break;
            }
            else if (pageSequence != sequence + 1)
            {
                damage = $"page {sequence + 1} is missing at byte {position}";
                resyncFrom = position;
            }
            else if (((flags & Continued) != 0) != packetOpen)
            {
                damage = $"the page at byte {position} {(packetOpen ? "does not continue" : "continues")} a packet";
                resyncFrom = position;
            }

            if (damage is not null)
            {
                if (problem == "a cut page" || kept is not { } k
                    || FindResync(stream, resyncFrom, length, serial, header, body, ref resyncBudget) is not { } resync)
                {
                    stopped = damage;
                    break;
                }

                // Back to the end of the last page that completed its packets; the next page that begins a packet follows it.
                gaps.Add(new OggGap(k.End, resync.Offset, k.Frames, damage));
                patches.RemoveRange(k.Patches, patches.Count - k.Patches);
                seekPoints.RemoveRange(k.SeekPoints, seekPoints.Count - k.SeekPoints);
                resets.RemoveRange(k.Resets, resets.Count - k.Resets);
                resetPending = true;
                pointBlock = 0;
                lastOffset = null;
                frames = k.Frames;
                previousBlock = k.PreviousBlock;
                lastPacketFrames = k.LastPacketFrames;
                packetIndex = k.PacketIndex;
                packetOpen = false;
                pointAt = -1;
                sequence = resync.Sequence - 1;
                shift = unchecked(k.ShownSequence + 1 - resync.Sequence);
                position = resync.Offset;
                continue;
            }

            var p = page!.Value;
            sequence = pageSequence;
            var shown = unchecked(pageSequence + shift);
            if (!packetOpen && packetIndex >= 3)
            {
                // The first packet starting here decodes to no output; the output of the next one matches a decode from the start.
                pointAt = position;
                pointSequence = shown;
            }

            var completed = false;
            var damagedHere = false;
            var offset = 0;
            for (var s = 0; s < p.Segments; s++)
            {
                var lacing = header[HeaderBytes + s];
                if (!packetOpen)
                {
                    packetOpen = true;
                    packetBytes = 0;
                    firstByte = -1;
                    packet.SetLength(0);
                }

                if (lacing > 0 && firstByte < 0)
                {
                    firstByte = body[offset];
                }

                if (packetIndex < 3)
                {
                    if (packet.Length + lacing > MaxHeaderPacket)
                    {
                        throw new InvalidDataException($"Vorbis header {packetIndex + 1} is larger than {MaxHeaderPacket} bytes.");
                    }

                    packet.Write(body, offset, lacing);
                }

                packetBytes += lacing;
                offset += lacing;
                if (lacing == 255)
                {
                    continue;
                }

                packetOpen = false;
                completed = true;
                switch (packetIndex)
                {
                    case 0:
                        id = VorbisHeaders.ReadIdentification(packet.GetBuffer().AsSpan(0, (int)packet.Length));
                        if (s != p.Segments - 1)
                        {
                            throw new InvalidDataException("the Vorbis identification header does not have its page to itself.");
                        }

                        break;
                    case 1:
                        VorbisHeaders.CheckComments(packet.GetBuffer().AsSpan(0, (int)packet.Length));
                        break;
                    case 2:
                        setup = VorbisHeaders.ReadSetup(packet.GetBuffer().AsSpan(0, (int)packet.Length), id.Channels, id.Rate, id.ShortBlock, id.LongBlock);
                        if (s != p.Segments - 1)
                        {
                            throw new InvalidDataException("the first sound packet shares a page with the Vorbis setup header.");
                        }

                        break;
                    default:
                        var wasSound = IsSound(setup!, firstByte, packetBytes);

                        // A packet that is not sound where sound should be is damage the library may decode to any length.
                        damagedHere |= !wasSound && packetBytes > 0;
                        var blockBefore = previousBlock;
                        lastPacketFrames = PacketFrames(setup!, firstByte, packetBytes, ref previousBlock);
                        frames += lastPacketFrames;
                        if (pointBlock > 0 && packetBytes > 0)
                        {
                            // A long block followed by a short one: the library returns the long block's
                            // samples up to where the short window begins, past its centre, where the count ends.
                            if (wasSound && blockBefore == setup!.LongBlock && previousBlock == setup.ShortBlock)
                            {
                                var later = seekPoints[^1] with { Frame = seekPoints[^1].Frame + ((setup.LongBlock - setup.ShortBlock) / 4) };
                                if (resets.Count > 0 && resets[^1] == seekPoints[^1])
                                {
                                    resets[^1] = later;
                                }

                                seekPoints[^1] = later;
                            }

                            pointBlock = 0;
                        }

                        if (pointAt >= 0 && wasSound)
                        {
                            seekPoints.Add(new OggSeekPoint(pointAt, pointSequence, frames));
                            pointBlock = previousBlock;
                            if (resetPending)
                            {
                                resets.Add(seekPoints[^1]);
                                resetPending = false;
                            }
                        }

                        pointAt = -1;
                        break;
                }

                packetIndex++;
            }

            // The count at the end of the last packet this page completes, as the format defines it.
            var granule = !completed ? -1 : packetIndex <= 3 ? 0 : frames;
            if (completed && packetIndex > 3)
            {
                var shiftFromCount = declared - granule;
                damagedHere |= lastOffset is { } last && last != shiftFromCount;
                lastOffset = shiftFromCount;
            }

            if (damagedHere)
            {
                // A decode that starts on this page meets the damage in its first packets, where the library may count otherwise.
                while (seekPoints.Count > 0 && seekPoints[^1].Offset == position)
                {
                    if (resets.Count > 0 && resets[^1] == seekPoints[^1])
                    {
                        resets.RemoveAt(resets.Count - 1);
                    }

                    seekPoints.RemoveAt(seekPoints.Count - 1);
                    pointBlock = 0;
                }

                resetPending = true;
            }
            var isLast = (flags & Last) != 0;
            if (granule != declared || isLast || shift != 0)
            {
                patches.Add(Patch(position, header, body, p, granule, (byte)(flags & ~Last), shown));
            }

            position += p.Bytes;
            if (!packetOpen && packetIndex >= 3)
            {
                kept = new Kept(position, frames, previousBlock, lastPacketFrames, packetIndex, shown, patches.Count, seekPoints.Count, resets.Count);
            }

            if (packetIndex == 3 && headerEnd == 0)
            {
                headerEnd = position;
            }

            if (isLast)
            {
                ended = packetIndex > 3;
                if (ended && declared >= frames - lastPacketFrames && declared < frames)
                {
                    // The encoder's mark of where the sound ends inside the last packet.
                    frames = declared;
                }

                if (position < length)
                {
                    if (ReadPage(stream, position, length, header, body, out _) is not null && (header[5] & First) != 0)
                    {
                        throw Chained(position);
                    }

                    stopped = $"the stream ends at byte {position} of {length}";
                }

                break;
            }
        }

        if (setup is null)
        {
            throw new InvalidDataException(stopped is null ? "the Vorbis headers are incomplete." : $"the Vorbis headers are incomplete: {stopped}.");
        }

        return new OggVorbisLayout(setup, position, frames, ended, patches, stopped, headerEnd, seekPoints, gaps, resets);
    }

    /// <summary>
    /// A second stream after (or beside) the first: the decoder would play the first alone, and
    /// its rate and channels may differ, so the file is refused rather than cut short unsaid.
    /// </summary>
    private static InvalidDataException Chained(long position) => SoundRefusal.Unplayable(
        $"a second Ogg stream begins at byte {position} (a chained or multiplexed Ogg); only one stream can be played.",
        "it holds several Ogg streams one after another (a chained Ogg), and only single-stream files are played; convert it to one stream, for example with ffmpeg");

    /// <summary>Whether the decoder decodes the packet (rather than skipping it), from its first byte.</summary>
    private static bool IsSound(VorbisSetup setup, int firstByte, long bytes) =>
        bytes > 0 && firstByte >= 0 && (firstByte & 1) == 0 && ((firstByte >> 1) & ((1 << setup.ModeBits) - 1)) < setup.ModeIsLong.Length;

    /// <summary>Frames an audio packet adds: a quarter of the previous block and of its own, none for the first.</summary>
    private static long PacketFrames(VorbisSetup setup, int firstByte, long bytes, ref int previousBlock)
    {
        if (bytes == 0 || firstByte < 0 || (firstByte & 1) != 0)
        {
            // Empty or not a sound packet: the decoder skips it.
            return 0;
        }

        var mode = (firstByte >> 1) & ((1 << setup.ModeBits) - 1);
        if (mode >= setup.ModeIsLong.Length)
        {
            return 0;
        }

        var block = setup.ModeIsLong[mode] ? setup.LongBlock : setup.ShortBlock;
        var added = previousBlock == 0 ? 0 : (previousBlock / 4) + (block / 4);
        previousBlock = block;
        return added;
    }

    private readonly record struct PageSize(int Segments, int Bytes);

    /// <summary>Where the count stood at the end of a page that left no packet open: where a stretch of damage is cut from.</summary>
    private readonly record struct Kept(long End, long Frames, int PreviousBlock, long LastPacketFrames, int PacketIndex, uint ShownSequence, int Patches, int SeekPoints, int Resets);

    private readonly record struct Resync(long Offset, uint Sequence);

    /// <summary>
    /// The next whole page of the stream that begins a packet, at or after <paramref name="from"/>;
    /// null when there is none, or when looking has read about twice the file (a file of false
    /// page starts).
    /// </summary>
    private static Resync? FindResync(Stream stream, long from, long length, uint serial, byte[] header, byte[] body, ref long budget)
    {
        var window = new byte[1 << 16];
        for (var at = from; at + HeaderBytes <= length && budget > 0;)
        {
            stream.Position = at;
            var read = stream.ReadAtLeast(window, window.Length, throwOnEndOfStream: false);
            budget -= read;
            var found = window.AsSpan(0, read).IndexOf("OggS"u8);
            if (found < 0)
            {
                // Overlap so a pattern across the boundary is seen.
                at += Math.Max(1, read - 3);
                continue;
            }

            var candidate = at + found;
            if (ReadPage(stream, candidate, length, header, body, out _) is { } page)
            {
                budget -= page.Bytes;
                var flags = header[5];
                if ((flags & (First | Continued)) == 0 && BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(14)) == serial)
                {
                    return new Resync(candidate, BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(18)));
                }
            }
            else
            {
                budget -= HeaderBytes + 255;
            }

            at = candidate + 1;
        }

        return null;
    }

    /// <summary>Reads and checks the page at <paramref name="position"/>; null with the reason when it is not a whole, sound page.</summary>
    private static PageSize? ReadPage(Stream stream, long position, long length, byte[] header, byte[] body, out string problem)
    {
        problem = "";
        if (length - position < HeaderBytes)
        {
            problem = "a cut page";
            return null;
        }

        stream.Position = position;
        stream.ReadExactly(header, 0, HeaderBytes);
        if (!header.AsSpan(0, 4).SequenceEqual("OggS"u8) || header[4] != 0 || (header[5] & ~0x07) != 0)
        {
            problem = "no Ogg page";
            return null;
        }

        var segments = header[26];
        if (length - position - HeaderBytes < segments)
        {
            problem = "a cut page";
            return null;
        }

        stream.ReadExactly(header, HeaderBytes, segments);
        var bodyBytes = 0;
        for (var s = 0; s < segments; s++)
        {
            bodyBytes += header[HeaderBytes + s];
        }

        if (length - position - HeaderBytes - segments < bodyBytes)
        {
            problem = "a cut page";
            return null;
        }

        stream.ReadExactly(body, 0, bodyBytes);
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(22));
        if (Crc(header, HeaderBytes + segments, body, bodyBytes) != stored)
        {
            problem = "a page with a wrong checksum";
            return null;
        }

        return new PageSize(segments, HeaderBytes + segments + bodyBytes);
    }

    private static uint Crc(byte[] header, int headerBytes, byte[] body, int bodyBytes)
    {
        Span<byte> zero = stackalloc byte[4];
        var crc = OggCrc.Compute(header.AsSpan(0, 22));
        crc = OggCrc.Compute(zero, crc);
        crc = OggCrc.Compute(header.AsSpan(26, headerBytes - 26), crc);
        return OggCrc.Compute(body.AsSpan(0, bodyBytes), crc);
    }

    private static OggPagePatch Patch(long position, byte[] header, byte[] body, PageSize page, long granule, byte flags, uint sequence)
    {
        var copy = header.AsSpan(0, HeaderBytes + page.Segments).ToArray();
        copy[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(18), sequence);
        var crc = Crc(copy, copy.Length, body, page.Bytes - HeaderBytes - page.Segments);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(22), crc);
        return new OggPagePatch(position, copy[..HeaderBytes]);
    }
}
