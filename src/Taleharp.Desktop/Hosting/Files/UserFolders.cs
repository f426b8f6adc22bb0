namespace Taleharp.Desktop.Hosting.Files;

/// <summary>The user's folders by the XDG base-directory rules.</summary>
public static class UserFolders
{
    /// <summary>${XDG_STATE_HOME:-~/.local/state}/taleharp/taleharp.log</summary>
    public static string LogFile(Func<string, string?> environment) =>
        Path.Combine(Base(environment, "XDG_STATE_HOME", ".local/state"), "taleharp", "taleharp.log");

    /// <summary>${XDG_DATA_HOME:-~/.local/share}/taleharp/sounds, where the sound-library builder puts the assets.</summary>
    public static string SoundLibrary(Func<string, string?> environment) =>
        Path.Combine(Base(environment, "XDG_DATA_HOME", ".local/share"), "taleharp", "sounds");

    /// <summary>
    /// ${XDG_DATA_HOME:-~/.local/share}/taleharp/own-sounds, the user's imported sounds: beside the
    /// library, not in it, so the library can be rebuilt or deleted without touching them.
    /// </summary>
    public static string OwnSounds(Func<string, string?> environment) =>
        Path.Combine(Base(environment, "XDG_DATA_HOME", ".local/share"), "taleharp", "own-sounds");

    private static string Base(Func<string, string?> environment, string variable, string fallback)
    {
        var value = environment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        var home = environment("HOME");
        return Path.Combine(string.IsNullOrEmpty(home) ? "." : home, fallback);
    }
}
