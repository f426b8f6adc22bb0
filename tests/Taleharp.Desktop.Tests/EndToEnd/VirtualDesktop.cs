/*
 * Tells whether the end-to-end tests can run on this machine: it looks for a display, then for the
 * tools, then for a sound server that answers, and the first one lacking becomes the reason.
 */
namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>The virtual screen and sound server the end-to-end tests run against (test.sh starts both).</summary>
public static class VirtualDesktop
{
    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    public static string Sink => Environment.GetEnvironmentVariable("TALEHARP_SINK") is { Length: > 0 } s ? s : "out";

    /// <summary>Why the tests cannot run here, or none.</summary>
    public static string? MissingReason()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "No DISPLAY: run the tests through ./test.sh, which starts Xvfb and PulseAudio.";
        }

        foreach (var tool in new[] { "pactl", "parec", "xdotool", "sox", "xmessage" })
        {
            if (FindOnPath(tool) is null)
            {
                return $"{tool} is not installed: run ./test.sh, which installs the test tools.";
            }
        }

        // Comes after the search for the tools, because starting a program that does not exist
        // throws instead of giving a code.
        var (code, _) = Tools.Run("pactl", "info");
        return code == 0 ? null : "pactl cannot reach a PulseAudio server (XDG_RUNTIME_DIR?): run the tests through ./test.sh.";
    }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program))
            .FirstOrDefault(File.Exists);
}
