namespace Taleharp.SoundBuilder.Build;

/// <summary>Default folders, following the XDG base directory rules the desktop app also reads.</summary>
public static class Locations
{
    public static string DefaultAssets() => Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), "taleharp", "sounds");

    public static string DefaultCache() => Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), "taleharp");

    /// <summary>The manifest next to the repository's sounds folder, found from the working directory or the builder's own folder.</summary>
    public static string DefaultManifest()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "sounds", "manifest.json");
                if (File.Exists(candidate))
                    return candidate;
            }
        }

        return Path.Combine("sounds", "manifest.json");
    }

    private static string Xdg(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value))
            return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}
