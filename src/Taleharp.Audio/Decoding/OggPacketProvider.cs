using System.Buffers.Binary;
using NVorbis.Contracts;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// Feeds the decoder library the packets of the checked Ogg view, page by page, through buffers
/// it keeps and one reused packet object, where the library's own Ogg reader allocates a page
/// buffer, a packet and a list for each. It gives the same packets that reader gives (empty ones
/// left out, a page's position on the last packet that ends on it), and <see cref="Restart"/> and
/// <see cref="SkipToward"/> move it to any page and packet, so one decoder, set up once, can start
/// again anywhere without reading its setup header again.
/// </summary>
internal sealed class OggPacketProvider : IPacketProvider
{
    private const int HeaderBytes = 27;

    private readonly Stream _view;
    private readonly long _frames;
    private readonly VorbisSetup _setup;
    private readonly byte[] _header = new byte[HeaderBytes + 255];

    // A page's body, grown to the largest page read (most are a few kilobytes, at most 64 kB).
    private byte[] _body = new byte[8192];

    // A packet that spans pages is gathered here; grown to the largest seen.
    private byte[] _spanned = new byte[8192];
    private OggPacket _packet = new();

    // Where in the view the current and the next page begin, and the current page's lacing still to read.
    private long _page;
    private long _nextPage;
    private int _segments;
    private int _segment;
    private int _bodyAt;
    private long _granule;
    private bool _peeked;

    public OggPacketProvider(Stream view, long frames, VorbisSetup setup)
    {
        _view = view;
        _frames = frames;
        _setup = setup;
    }

    public bool CanSeek => true;

    public int StreamSerial { get; private set; }

    /// <summary>Goes on from the page that begins at <paramref name="viewOffset"/>.</summary>
    public void Restart(long viewOffset)
    {
        _nextPage = viewOffset;
        _segments = 0;
        _segment = 0;
        _bodyAt = 0;
        _peeked = false;
    }

    /// <summary>
    /// Moves on from the first packet of the page <see cref="Restart"/> went to, after which a
    /// decode's output begins at <paramref name="frame"/>, to the last sound packet after which it
    /// begins at or before <paramref name="target"/>, and returns that frame: a decode that starts
    /// there has less to decode and drop than one from the page's start. Each packet's output is
    /// reckoned from its first bits (its block and window), as the library reckons it; the walk
    /// stops before anything that is not a sound packet.
    /// </summary>
    public long SkipToward(long frame, long target)
    {
        var start = Here();
        if (!NextOutput(out _))
        {
            Resume(start);
            return frame;
        }

        var startFrame = frame;
        while (true)
        {
            var here = Here();
            if (!NextOutput(out var frames) || startFrame + frames > target)
            {
                break;
            }

            start = here;
            startFrame += frames;
        }

        Resume(start);
        return startFrame;
    }

    public IPacket? GetNextPacket()
    {
        if (_peeked)
        {
            _peeked = false;
            return _packet;
        }

        return ReadPacket() ? _packet : null;
    }

    public IPacket? PeekNextPacket()
    {
        if (!_peeked)
        {
            if (!ReadPacket())
            {
                return null;
            }

            _peeked = true;
        }

        return _packet;
    }

    /// <summary>
    /// The library's seek asks for a packet before a position; here it lands where
    /// <see cref="Restart"/> put it, and says it is at the position asked, so the library drops
    /// nothing of what it decodes from there.
    /// </summary>
    public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount)
    {
        _peeked = false;
        return granulePos;
    }

    public long GetGranuleCount() => _frames;

    /// <summary>Loads the next non-empty packet into <see cref="_packet"/>; false at the end of the view.</summary>
    private bool ReadPacket()
    {
        if (_packet.IsShort)
        {
            // The library's packet marks a read past its end for good: a fresh one for the next.
            _packet = new OggPacket();
        }

        var open = false;
        var spanned = false;
        var start = 0;
        var length = 0;
        while (true)
        {
            if (_segment == _segments)
            {
                if (open && !spanned)
                {
                    Hold(length);
                    _body.AsSpan(start, length).CopyTo(_spanned);
                    spanned = true;
                }

                if (!ReadPage())
                {
                    // A packet left open at the end is dropped, as the library's reader drops it.
                    return false;
                }

                continue;
            }

            var lacing = _header[HeaderBytes + _segment++];
            if (!open)
            {
                open = true;
                start = _bodyAt;
                length = 0;
            }

            if (spanned)
            {
                Hold(length + lacing);
                _body.AsSpan(_bodyAt, lacing).CopyTo(_spanned.AsSpan(length));
            }

            length += lacing;
            _bodyAt += lacing;
            if (lacing == 255)
            {
                continue;
            }

            if (length == 0)
            {
                open = false;
                continue;
            }

            _packet.Load(spanned ? _spanned : _body, spanned ? 0 : start, length, EndsPage() ? _granule : null);
            return true;
        }
    }

    /// <summary>
    /// Reads the next packet and the frames the library returns for it after the one before: half
    /// a short block; for a long block, from a quarter of the previous block before its centre to
    /// a quarter of the next one before its three quarters, as its window flags say. False at the
    /// end, or when it is not a whole sound packet.
    /// </summary>
    private bool NextOutput(out int frames)
    {
        frames = 0;
        if (!ReadPacket())
        {
            return false;
        }

        var bits = _packet.ReadFirstBits();
        var mode = (int)(bits >> 1) & ((1 << _setup.ModeBits) - 1);
        if (bits < 0 || (bits & 1) != 0 || mode >= _setup.ModeIsLong.Length)
        {
            return false;
        }

        if (!_setup.ModeIsLong[mode])
        {
            frames = _setup.ShortBlock / 2;
            return true;
        }

        var flags = 1 + _setup.ModeBits;
        if (flags + 2 > _packet.Bits)
        {
            return false;
        }

        var previous = ((bits >> flags) & 1) != 0 ? _setup.LongBlock : _setup.ShortBlock;
        var next = ((bits >> (flags + 1)) & 1) != 0 ? _setup.LongBlock : _setup.ShortBlock;
        frames = (_setup.LongBlock / 2) + (previous / 4) - (next / 4);
        return true;
    }

    /// <summary>Where the next packet begins.</summary>
    private PacketMark Here() => _segment == _segments ? new PacketMark(_nextPage, 0, 0) : new PacketMark(_page, _segment, _bodyAt);

    /// <summary>Goes back to where <see cref="Here"/> was.</summary>
    private void Resume(PacketMark mark)
    {
        _nextPage = mark.Page;
        _segments = 0;
        _segment = 0;
        _bodyAt = 0;
        _peeked = false;
        if (mark.Segment > 0 && ReadPage())
        {
            _segment = mark.Segment;
            _bodyAt = mark.BodyAt;
        }
    }

    /// <summary>Whether no later packet on the current page has bytes: the page's position is then this packet's.</summary>
    private bool EndsPage()
    {
        for (var s = _segment; s < _segments; s++)
        {
            if (_header[HeaderBytes + s] != 0)
            {
                return false;
            }
        }

        return true;
    }

    private void Hold(int bytes)
    {
        if (_spanned.Length < bytes)
        {
            Array.Resize(ref _spanned, Math.Max(bytes, _spanned.Length * 2));
        }
    }

    /// <summary>Reads the page at <see cref="_nextPage"/>; false at the end of the view. The view shows only checked pages, so a bad one means the file changed.</summary>
    private bool ReadPage()
    {
        if (_nextPage >= _view.Length)
        {
            return false;
        }

        _view.Position = _nextPage;
        Fill(_header.AsSpan(0, HeaderBytes));
        var segments = _header[26];
        Fill(_header.AsSpan(HeaderBytes, segments));
        var bodyBytes = 0;
        for (var s = 0; s < segments; s++)
        {
            bodyBytes += _header[HeaderBytes + s];
        }

        if (_body.Length < bodyBytes)
        {
            _body = new byte[Math.Max(bodyBytes, Math.Min(2 * _body.Length, 255 * 255))];
        }

        Fill(_body.AsSpan(0, bodyBytes));
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(_header.AsSpan(22));
        BinaryPrimitives.WriteUInt32LittleEndian(_header.AsSpan(22), 0);
        var crc = OggCrc.Compute(_body.AsSpan(0, bodyBytes), OggCrc.Compute(_header.AsSpan(0, HeaderBytes + segments)));
        if (!_header.AsSpan(0, 4).SequenceEqual("OggS"u8) || crc != stored)
        {
            throw new InvalidDataException($"the Ogg page at byte {_nextPage} of the checked stream is no longer whole: the file changed while it played.");
        }

        StreamSerial = BinaryPrimitives.ReadInt32LittleEndian(_header.AsSpan(14));
        _page = _nextPage;
        _granule = BinaryPrimitives.ReadInt64LittleEndian(_header.AsSpan(6));
        _segments = segments;
        _segment = 0;
        _bodyAt = 0;
        _nextPage += HeaderBytes + segments + bodyBytes;
        return true;
    }

    private void Fill(Span<byte> bytes)
    {
        if (_view.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length)
        {
            throw new InvalidDataException($"the checked stream ends inside the Ogg page at byte {_nextPage}: the file changed while it played.");
        }
    }

    private readonly record struct PacketMark(long Page, int Segment, int BodyAt);
}
