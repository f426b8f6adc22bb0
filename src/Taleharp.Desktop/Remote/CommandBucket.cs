namespace Taleharp.Desktop.Remote;

/// <summary>A token bucket per connection: bursts up to the rate, then the rate per second.</summary>
public sealed class CommandBucket(TimeProvider clock, int perSecond)
{
    private readonly object _gate = new();
    private double _tokens = perSecond;
    private long _last = clock.GetTimestamp();

    /// <summary>Takes one token; false when the connection has used up its rate.</summary>
    public bool Take()
    {
        lock (_gate)
        {
            var now = clock.GetTimestamp();
            _tokens = Math.Min(perSecond, _tokens + (clock.GetElapsedTime(_last, now).TotalSeconds * perSecond));
            _last = now;
            if (_tokens < 1)
            {
                return false;
            }

            _tokens--;
            return true;
        }
    }
}
