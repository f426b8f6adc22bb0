namespace Taleharp.Desktop.Audio;

/// <summary>
/// The least the sound server should hold at the machine's load: more as soon as tasks wait for
/// cores (<see cref="CpuPressure"/>), and back down only once the waiting has stayed low for a
/// while, so a load that comes and goes does not move the buffer each time.
/// </summary>
public sealed class LoadFloor(int calmMilliseconds, int busyMilliseconds, TimeSpan calmFor, double busyShare = LoadFloor.DefaultBusyShare, double calmShare = LoadFloor.DefaultCalmShare)
{
    // On this 15-core machine: 0.3 % idle, about 10 % with all cores but one busy (stress-ng).
    public const double DefaultBusyShare = 0.05;
    public const double DefaultCalmShare = 0.02;

    private bool _busy;
    private long _lastBusy;

    public bool Busy => _busy;

    /// <summary>The floor after a look at the share of time tasks waited (none: not known, the floor stays).</summary>
    public int Next(double? share, long nowMilliseconds)
    {
        if (share is { } s)
        {
            if (s >= (_busy ? calmShare : busyShare))
            {
                _busy = true;
                _lastBusy = nowMilliseconds;
            }
            else if (_busy && nowMilliseconds - _lastBusy > calmFor.TotalMilliseconds)
            {
                _busy = false;
            }
        }

        return _busy ? busyMilliseconds : calmMilliseconds;
    }
}
