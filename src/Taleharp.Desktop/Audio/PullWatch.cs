namespace Taleharp.Desktop.Audio;

/// <summary>
/// Tells a device that stopped pulling from one that pulls: fed the count of blocks pulled and
/// the time, it reports a stall once the count has not moved for the limit. The count only
/// counts once it moved, since a sound server may take a moment to start its sink.
/// </summary>
public sealed class PullWatch(TimeSpan limit)
{
    private long _lastPulls;
    private TimeSpan _lastMoved;

    public TimeSpan Limit => limit;

    /// <summary>True when <paramref name="pulls"/> has stood still for the limit, after having moved.</summary>
    public bool Stalled(long pulls, TimeSpan now)
    {
        if (pulls != _lastPulls || pulls == 0)
        {
            _lastPulls = pulls;
            _lastMoved = now;
            return false;
        }

        return now - _lastMoved >= limit;
    }
}
