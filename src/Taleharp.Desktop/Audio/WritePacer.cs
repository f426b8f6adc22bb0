namespace Taleharp.Desktop.Audio;

/// <summary>
/// When to mix the next block. A block mixed right after the last write waits in the next write
/// until the server has room, and a voice started meanwhile is heard only in the block after it.
/// Mixing shortly before the room appears puts a start into the very next block. The room appears
/// once the server's queue has fallen by a block from where a write that waited leaves it; that
/// level is learnt from the writes (the largest queue seen after a write, over the last two
/// windows), so a server that changes its buffering is followed within a second or so. When a block
/// is mixed with less than half a block left at the server (the thread woke late, the machine is
/// busy), the waits stop for ten seconds: each block is then mixed as soon as the last was written.
/// </summary>
internal sealed class WritePacer(long blockMicros, long leadMicros)
{
    // Writes per window of the learnt level: 100 blocks of 5 ms, half a second.
    private const int WindowWrites = 100;

    // Writes without waits after a late block: 2000 blocks of 5 ms, ten seconds.
    private const int CalmWrites = 2000;

    private long _lastWindowMax = -1;
    private long _windowMax = -1;
    private int _inWindow;
    private int _unpacedFor;

    /// <summary>The queue level, in microseconds, right after a write that had to wait; -1 before one was seen.</summary>
    public long FullMicros => Math.Max(_lastWindowMax, _windowMax);

    /// <summary>A write returned, and the server then held <paramref name="queuedMicros"/> (-1 when it cannot say).</summary>
    public void Written(long queuedMicros)
    {
        if (_unpacedFor > 0)
        {
            _unpacedFor--;
        }

        if (queuedMicros >= 0)
        {
            _windowMax = Math.Max(_windowMax, queuedMicros);
        }

        if (++_inWindow >= WindowWrites)
        {
            _lastWindowMax = _windowMax;
            _windowMax = -1;
            _inWindow = 0;
        }
    }

    /// <summary>
    /// Microseconds to wait before mixing, the server holding <paramref name="queuedMicros"/> now;
    /// 0 to mix at once. Never more than a block, and never while the queue is low: a late wake-up
    /// must not leave the server without sound.
    /// </summary>
    public long WaitBeforeMix(long queuedMicros)
    {
        var full = FullMicros;
        if (full < 0 || queuedMicros < 0 || _unpacedFor > 0)
        {
            return 0;
        }

        var mixAt = Math.Max(full - blockMicros + leadMicros, blockMicros);
        var wait = queuedMicros - mixAt;
        return wait <= 0 ? 0 : Math.Min(wait, blockMicros);
    }

    /// <summary>A block is mixed now, the server holding <paramref name="queuedMicros"/>; less than half a block stops the waits for a while.</summary>
    public void Mixing(long queuedMicros)
    {
        if (queuedMicros >= 0 && queuedMicros < blockMicros / 2 && FullMicros >= 0)
        {
            _unpacedFor = CalmWrites;
        }
    }
}
