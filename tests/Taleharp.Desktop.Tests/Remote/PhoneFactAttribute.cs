using Taleharp.Desktop.Tests.EndToEnd;

namespace Taleharp.Desktop.Tests.Remote;

/// <summary>
/// A desktop test that also drives chromium with Playwright: skipped, with the reason, where
/// chromium or the installed playwright-core is missing, except under CI, where it runs and fails.
/// </summary>
public sealed class PhoneFactAttribute : FactAttribute
{
    public PhoneFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") is { Length: > 0 })
        {
            return;
        }

        if (VirtualDesktop.MissingReason() is { } reason)
        {
            Skip = reason;
        }
        else if (PhoneBrowser.Chromium() is null)
        {
            Skip = "chromium is not on PATH (scripts/install-deps.sh test installs it)";
        }
        else if (!Directory.Exists(Path.Combine(PhoneBrowser.Folder(), "node_modules", "playwright-core")))
        {
            Skip = "playwright-core is not installed (test.sh runs npm install in " + PhoneBrowser.Folder() + ")";
        }
    }
}
