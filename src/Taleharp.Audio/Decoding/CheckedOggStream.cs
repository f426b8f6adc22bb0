using System.Buffers.Binary;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// The view of an Ogg file the decoder library reads: it ends after the last page the layout
/// accepted, shows the rewritten page headers, and refuses to go on once the library has read
/// far more than the file holds (a library stuck re-reading the same bytes). It can also show
/// the header pages followed at once by a later page (<see cref="StartAt"/>), so that a fresh
/// decode begins there. Damaged stretches the layout passed over are left out.
/// </summary>
internal sealed class CheckedOggStream : ReadOnlyView
{
    private readonly long _length;
    private readonly IReadOnlyList<OggPagePatch> _patches;
    private readonly long _budget;
    private readonly long _headerEnd;
    private readonly IReadOnlyList<OggGap> _gaps;
    private long _read;

    // The file ranges shown after the prefix, with where each begins in the view after the prefix.
    private readonly List<(long From, long To, long ViewAt)> _ranges = [];
    private long _rangesLength;

    // The header pages as shown before a later page, renumbered to lead into it; empty while the view is the whole file.
    private byte[] _prefix = [];
    private byte[]? _headerPages;

    public CheckedOggStream(Stream inner, OggVorbisLayout layout)
        : base(inner)
    {
        _length = layout.ValidEnd;
        _patches = layout.Patches;
        _headerEnd = layout.HeaderEnd;
        _gaps = layout.Gaps;
        ShowFrom(0);

        // A decode from the start reads each byte about once; the slack covers the library's look-ahead and probing.
        _budget = (16 * _length) + (1 << 20);
    }

    public override long Length => _prefix.Length + _rangesLength;

    /// <summary>A fresh decode from the start gets a fresh read budget.</summary>
    public void ResetBudget() => _read = 0;

    /// <summary>
    /// Shows the whole file again (<paramref name="point"/> null) or the header pages followed by
    /// the page of <paramref name="point"/> and the rest, from position 0 and with a fresh budget.
    /// </summary>
    public void StartAt(OggSeekPoint? point)
    {
        _read = 0;
        if (point is not { } p || p.Offset <= _headerEnd)
        {
            _prefix = [];
            ShowFrom(0);
            Position = 0;
            return;
        }

        if (_headerPages is null)
        {
            _headerPages = new byte[_headerEnd];
            ReadFile(0, _headerPages);
        }

        if (_prefix.Length == 0)
        {
            _prefix = (byte[])_headerPages.Clone();
        }
        else
        {
            _headerPages.CopyTo(_prefix, 0);
        }

        Renumber(_prefix, p.Sequence);
        ShowFrom(p.Offset);
        Position = 0;
    }

    public override int Read(Span<byte> buffer)
    {
        var count = (int)Math.Min(buffer.Length, Length - Position);
        if (count <= 0)
        {
            return 0;
        }

        _read += count;
        if (_read > _budget)
        {
            throw new InvalidDataException($"the decoder read {_read} bytes of a {_length}-byte stream without getting through it.");
        }

        var got = 0;
        if (Position < _prefix.Length)
        {
            got = (int)Math.Min(count, _prefix.Length - Position);
            _prefix.AsSpan((int)Position, got).CopyTo(buffer);
        }

        while (got < count)
        {
            var at = Position + got - _prefix.Length;
            var (from, to, viewAt) = RangeAt(at);
            var file = from + (at - viewAt);
            var n = ReadFile(file, buffer[got..(int)Math.Min(count, got + (to - file))]);
            if (n <= 0)
            {
                break;
            }

            got += n;
        }

        Position += got;
        return got;
    }

    /// <summary>Shows the file from <paramref name="from"/> to the last page, less the gaps.</summary>
    private void ShowFrom(long from)
    {
        _ranges.Clear();
        _rangesLength = 0;
        var start = from;
        foreach (var gap in _gaps)
        {
            Add(start, Math.Min(gap.From, _length));
            start = Math.Max(start, gap.To);
        }

        Add(start, _length);

        void Add(long a, long b)
        {
            if (b > a)
            {
                _ranges.Add((a, b, _rangesLength));
                _rangesLength += b - a;
            }
        }
    }

    /// <summary>The range that holds view byte <paramref name="at"/> (counted after the prefix), which is below <see cref="_rangesLength"/>.</summary>
    private (long From, long To, long ViewAt) RangeAt(long at)
    {
        var lo = 0;
        var hi = _ranges.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_ranges[mid].ViewAt <= at)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return _ranges[lo];
    }

    private int ReadFile(long at, Span<byte> bytes)
    {
        Inner.Position = at;
        var got = Inner.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        Overlay(at, bytes[..got]);
        return got;
    }

    /// <summary>Gives the header pages the sequence numbers just before <paramref name="next"/>'s, and their checksums again.</summary>
    private static void Renumber(byte[] pages, uint next)
    {
        var count = 0;
        for (var at = 0; at < pages.Length; at += PageBytes(pages, at))
        {
            count++;
        }

        var sequence = unchecked(next - (uint)count);
        for (var at = 0; at < pages.Length;)
        {
            var bytes = PageBytes(pages, at);
            var page = pages.AsSpan(at, bytes);
            BinaryPrimitives.WriteUInt32LittleEndian(page[18..], sequence++);
            BinaryPrimitives.WriteUInt32LittleEndian(page[22..], 0);
            BinaryPrimitives.WriteUInt32LittleEndian(page[22..], OggCrc.Compute(page));
            at += bytes;
        }
    }

    /// <summary>The size of the page at <paramref name="at"/>, which the layout has checked is whole.</summary>
    private static int PageBytes(byte[] pages, int at)
    {
        var segments = pages[at + 26];
        var bytes = 27 + segments;
        for (var s = 0; s < segments; s++)
        {
            bytes += pages[at + 27 + s];
        }

        return bytes;
    }

    private void Overlay(long start, Span<byte> bytes)
    {
        var end = start + bytes.Length;

        // The first patch that may reach into the range: patches are in file order and 27 bytes long.
        var lo = 0;
        var hi = _patches.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (_patches[mid].Offset + _patches[mid].Header.Length <= start)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        for (var i = lo; i < _patches.Count && _patches[i].Offset < end; i++)
        {
            var patch = _patches[i];
            var from = Math.Max(start, patch.Offset);
            var to = Math.Min(end, patch.Offset + patch.Header.Length);
            patch.Header.AsSpan((int)(from - patch.Offset), (int)(to - from)).CopyTo(bytes[(int)(from - start)..]);
        }
    }
}
