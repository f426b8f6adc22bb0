namespace Taleharp.Desktop.Listen;

/// <summary>
/// A bounded ring of interleaved samples with one writer (the device's thread) and one reader
/// (the encoder's). The writer never waits: a block that does not fit is dropped whole and counted.
/// </summary>
internal sealed class MixRing(int capacity)
{
    private readonly float[] _samples = new float[capacity];
    private long _written;
    private long _read;
    private long _dropped;

    public long Dropped => Interlocked.Read(ref _dropped);

    public int Available => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    public bool TryWrite(ReadOnlySpan<float> block)
    {
        var written = Volatile.Read(ref _written);
        if (block.Length > _samples.Length - (int)(written - Volatile.Read(ref _read)))
        {
            Interlocked.Add(ref _dropped, block.Length);
            return false;
        }

        var at = (int)(written % _samples.Length);
        var first = Math.Min(block.Length, _samples.Length - at);
        block[..first].CopyTo(_samples.AsSpan(at));
        block[first..].CopyTo(_samples);
        Volatile.Write(ref _written, written + block.Length);
        return true;
    }

    public bool TryRead(Span<float> into)
    {
        var read = Volatile.Read(ref _read);
        if (Volatile.Read(ref _written) - read < into.Length)
        {
            return false;
        }

        var at = (int)(read % _samples.Length);
        var first = Math.Min(into.Length, _samples.Length - at);
        _samples.AsSpan(at, first).CopyTo(into);
        _samples.AsSpan(0, into.Length - first).CopyTo(into[first..]);
        Volatile.Write(ref _read, read + into.Length);
        return true;
    }
}
