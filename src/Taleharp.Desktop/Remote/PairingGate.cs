namespace Taleharp.Desktop.Remote;

/// <summary>
/// Counts failed pairings: after <see cref="MaxFailures"/> in a row pairing is locked for
/// <see cref="LockSeconds"/>, so 128 bits cannot be guessed at network speed. A success clears the count.
/// </summary>
public sealed class PairingGate(TimeProvider clock)
{
    public const int MaxFailures = 10;
    public const int LockSeconds = 60;

    private readonly object _gate = new();
    private int _failures;
    private DateTimeOffset _lockedUntil = DateTimeOffset.MinValue;

    /// <summary>Whether pairing is locked now.</summary>
    public bool IsLocked
    {
        get
        {
            lock (_gate)
            {
                return clock.GetUtcNow() < _lockedUntil;
            }
        }
    }

    public void Failed()
    {
        lock (_gate)
        {
            if (++_failures >= MaxFailures)
            {
                _failures = 0;
                _lockedUntil = clock.GetUtcNow().AddSeconds(LockSeconds);
            }
        }
    }

    public void Succeeded()
    {
        lock (_gate)
        {
            _failures = 0;
        }
    }
}
