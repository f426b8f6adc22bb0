namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// A desktop test that also starts a screen of its own with a window manager. Without what that
/// needs it is skipped with the reason, except under CI, where it runs and fails so that a missing
/// set-up shows.
/// </summary>
public sealed class ManagedDesktopFactAttribute : FactAttribute
{
    public ManagedDesktopFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") is { Length: > 0 })
        {
            return;
        }

        if ((VirtualDesktop.MissingReason() ?? ManagedScreen.MissingReason()) is { } reason)
        {
            Skip = reason;
        }
    }
}
