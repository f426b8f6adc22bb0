namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// A test that needs a display, a PulseAudio server, xdotool and sox. Without them it is skipped
/// with the reason, except under CI, where it runs and fails so that a missing set-up shows.
/// </summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") is { Length: > 0 })
        {
            return;
        }

        if (VirtualDesktop.MissingReason() is { } reason)
        {
            Skip = reason;
        }
    }
}
