namespace Taleharp.Desktop.Tests.Remote;

/// <summary>A clock the test steps by hand, for lockouts and rates.</summary>
internal sealed class ManualTime : TimeProvider
{
    private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public override long GetTimestamp() => _now.UtcTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Step(double seconds) => _now = _now.AddSeconds(seconds);
}
