namespace Taleharp.Desktop.Tests.Input;

/// <summary>A test that needs dbus-daemon for a bus of its own; skipped without it, except under CI, where it runs and fails.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    public BusFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") is not { Length: > 0 } && !PrivateBus.Available)
        {
            Skip = "dbus-daemon is not installed";
        }
    }
}
