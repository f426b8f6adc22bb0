/*
 * Probes for the external tools and gathers a message per failed probe instead of stopping at the
 * first, so an empty list means the requested probes passed. ffmpeg is probed on every call, while
 * the package and speech tools depend on the caller's flags.
 */
namespace Taleharp.SoundBuilder.Tools;

/// <summary>Checks at start that the external tools are there, and says what to install when not.</summary>
public static class ToolCheck
{
    public const string InstallHint = "install them with: sudo apt-get install ffmpeg espeak-ng (or run scripts/ensure-sounds.sh as root)";

    public static async Task<List<string>> ProblemsAsync(bool needDownloads, bool needSpeech, CancellationToken ct)
    {
        var problems = new List<string>();
        var encoders = await ProcessRunner.RunAsync(Ffmpeg.Binary, ["-hide_banner", "-encoders"], ct).ConfigureAwait(false);
        if (!encoders.Ok)
        {
            problems.Add("ffmpeg was not found on PATH");
        }
        else
        {
            var list = System.Text.Encoding.UTF8.GetString(encoders.Stdout);
            foreach (var enc in new[] { "libvorbis", "libmp3lame" })
            {
                // The spaces make the name match as a whole word in ffmpeg's encoder table, not as
                // part of a longer name.
                if (!list.Contains(" " + enc + " ", StringComparison.Ordinal))
                    problems.Add($"this ffmpeg has no {enc} encoder (Debian's ffmpeg package has both)");
            }
        }

        if (needDownloads)
        {
            foreach (var tool in new[] { "apt-get", "apt-cache", "dpkg-deb", "tar" })
            {
                // command -v is built into the shell, hence sh. The tool name arrives as $0, an
                // argument, so it is never parsed as script text.
                var r = await ProcessRunner.RunAsync("sh", ["-c", "command -v \"$0\"", tool], ct).ConfigureAwait(false);
                if (!r.Ok)
                    problems.Add($"{tool} was not found: the builder fetches its sources as Debian packages");
            }
        }

        if (needSpeech)
        {
            var r = await ProcessRunner.RunAsync("sh", ["-c", "command -v espeak-ng"], ct).ConfigureAwait(false);
            if (!r.Ok)
                problems.Add("espeak-ng was not found (needed for the whispered voices)");
        }

        return problems;
    }
}
