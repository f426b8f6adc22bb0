namespace Taleharp.Desktop.Tests.Remote;

/// <summary>Where the phone's browser and its Playwright script are.</summary>
public static class PhoneBrowser
{
    /// <summary>chromium on PATH, or none.</summary>
    public static string? Chromium() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "chromium"))
            .FirstOrDefault(File.Exists);

    /// <summary>The folder of phone.mjs in the sources, found up from the test's build folder.</summary>
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Taleharp.sln")))
            {
                return Path.Combine(dir.FullName, "tests", "Taleharp.Desktop.Tests", "Remote", "Phone");
            }
        }

        throw new DirectoryNotFoundException("no Taleharp.sln above " + AppContext.BaseDirectory);
    }
}
