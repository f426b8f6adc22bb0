namespace Taleharp.Audio.Decoding;

/// <summary>A read-only, seekable window onto a byte range of another stream (a file stored inside a package).</summary>
internal sealed class RangeStream(Stream inner, long start, long length) : ReadOnlyView(inner)
{
    public override long Length { get; } = length;

    public override int Read(Span<byte> buffer)
    {
        var count = (int)Math.Min(buffer.Length, Length - Position);
        if (count <= 0)
        {
            return 0;
        }

        Inner.Position = start + Position;
        var read = Inner.Read(buffer[..count]);
        Position += read;
        return read;
    }
}
