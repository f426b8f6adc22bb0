namespace Taleharp.Audio.Decoding;

/// <summary>
/// The view of an Ogg file the decoder library reads: it ends after the last page the layout
/// accepted, shows the rewritten page headers, and refuses to go on once the library has read
/// far more than the file holds (a library stuck re-reading the same bytes).
/// </summary>
internal sealed class CheckedOggStream : Stream
{
    private readonly Stream _inner;
    private readonly long _length;
    private readonly IReadOnlyList<OggPagePatch> _patches;
    private readonly long _budget;
    private long _position;
    private long _read;

    public CheckedOggStream(Stream inner, OggVorbisLayout layout)
    {
        _inner = inner;
        _length = layout.ValidEnd;
        _patches = layout.Patches;

        // A decode from the start reads each byte about once; the slack covers the library's look-ahead and probing.
        _budget = (16 * _length) + (1 << 20);
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => _length;

    public override long Position
    {
        get => _position;
        set => _position = Math.Clamp(value, 0, _length);
    }

    /// <summary>A fresh decode from the start gets a fresh read budget.</summary>
    public void ResetBudget() => _read = 0;

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var count = (int)Math.Min(buffer.Length, _length - _position);
        if (count <= 0)
        {
            return 0;
        }

        _read += count;
        if (_read > _budget)
        {
            throw new InvalidDataException($"the decoder read {_read} bytes of a {_length}-byte stream without getting through it.");
        }

        _inner.Position = _position;
        var got = _inner.ReadAtLeast(buffer[..count], count, throwOnEndOfStream: false);
        Overlay(_position, buffer[..got]);
        _position += got;
        return got;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => _length + offset,
        };
        return _position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
        }

        base.Dispose(disposing);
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
