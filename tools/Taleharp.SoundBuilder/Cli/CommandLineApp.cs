/*
 * Defines the command line: Create builds the options once, shares them between the four commands
 * and gives each command its action. Actions check their preconditions in turn and stop with an
 * exit code: 3 when external tools are not ready, 2 when the manifest can't be read or the
 * selection names something unknown. After that, build and ensure return LibraryBuilder's result,
 * verify returns LibraryVerifier's, and missing returns 0 or 1. The private helpers print their
 * own errors, so an action only has to turn a false or null into its code.
 */
using System.CommandLine;
using Spectre.Console;
using Taleharp.Catalogue;
using Taleharp.SoundBuilder.Build;
using Taleharp.SoundBuilder.Manifest;
using Taleharp.SoundBuilder.Tools;

namespace Taleharp.SoundBuilder.Cli;

/// <summary>The builder's commands: build, verify, missing and ensure.</summary>
public static class CommandLineApp
{
    /// <summary>
    /// The option objects serve both as definitions and as keys: the actions read values through
    /// the same instances that were added to the command. An option read in an action must
    /// therefore also be in that command's list.
    /// </summary>
    public static RootCommand Create(IAnsiConsole console)
    {
        var manifest = new Option<string>("--manifest") { Description = "Manifest file", DefaultValueFactory = _ => Locations.DefaultManifest() };
        var outDir = new Option<string>("--out") { Description = "Asset folder the app reads", DefaultValueFactory = _ => Locations.DefaultAssets() };
        var cache = new Option<string>("--cache") { Description = "Cache for downloaded packages and unpacked sources", DefaultValueFactory = _ => Locations.DefaultCache() };
        // Allows several names after one switch, as in --only A B, as well as repeating the
        // switch.
        var only = new Option<string[]>("--only") { Description = "Build only these sound names (exact)", AllowMultipleArgumentsPerToken = true };
        var subset = new Option<string?>("--subset") { Description = "Build a named subset of the manifest, e.g. ci" };
        var jobs = new Option<int>("--jobs") { Description = "Sounds built at once", DefaultValueFactory = _ => Environment.ProcessorCount };
        var keepDebs = new Option<bool>("--keep-debs") { Description = "Keep the downloaded .deb packages after a finished build" };
        var force = new Option<bool>("--force") { Description = "Rebuild sounds that are already up to date" };
        var sheet = new Option<string?>("--sheet") { Description = "Write a contact sheet PNG (waveform or spectrogram per sound)" };

        var root = new RootCommand("Builds Taleharp's sound library from free Debian game-data packages.");

        var build = new Command("build", "Download sources, then cut, mix, level, encode and check each sound");
        foreach (var o in new Option[] { manifest, outDir, cache, only, subset, jobs, keepDebs, force })
            build.Options.Add(o);
        build.SetAction(async (parse, ct) =>
        {
            // A job count of 0 or less becomes 1, and an absent --only becomes an empty array.
            var options = new BuildOptions(parse.GetValue(manifest)!, parse.GetValue(outDir)!, parse.GetValue(cache)!,
                parse.GetValue(only) ?? [], parse.GetValue(subset), Math.Max(1, parse.GetValue(jobs)), parse.GetValue(keepDebs), parse.GetValue(force));
            // Passing the manifest path asks for the tools that building needs, and for speech
            // synthesis if the manifest uses it.
            if (!await ToolsReadyAsync(console, options.ManifestPath, ct).ConfigureAwait(false))
                return 3;
            return await new LibraryBuilder(options, console).RunAsync(ct).ConfigureAwait(false);
        });

        var verify = new Command("verify", "Measure every file against the targets and print a table");
        foreach (var o in new Option[] { manifest, outDir, only, subset, jobs, sheet })
            verify.Options.Add(o);
        verify.SetAction(async (parse, ct) =>
        {
            // A null path asks ToolCheck only for what measuring needs, so verify can run where
            // the build tools are not installed.
            if (!await ToolsReadyAsync(console, null, ct).ConfigureAwait(false))
                return 3;
            var m = LoadOrReport(console, parse.GetValue(manifest)!);
            if (m is null)
                return 2;
            // Null means the error has already been printed. An empty list is not an error and
            // goes on to the verifier.
            var sounds = Select(console, m, parse.GetValue(only) ?? [], parse.GetValue(subset));
            if (sounds is null)
                return 2;
            return await new LibraryVerifier(m, parse.GetValue(outDir)!, Math.Max(1, parse.GetValue(jobs)), console)
                .RunAsync(sounds, parse.GetValue(sheet), ct).ConfigureAwait(false);
        });

        var missing = new Command("missing", "List catalogue sounds whose file is missing or out of date; exit 1 if any");
        foreach (var o in new Option[] { manifest, outDir })
            missing.Options.Add(o);
        missing.SetAction(parse =>
        {
            // There is no tool check here: the command only loads the manifest and asks
            // LibraryStatus, so it also works before the tools are installed.
            var m = LoadOrReport(console, parse.GetValue(manifest)!);
            if (m is null)
                return 2;
            var gaps = LibraryStatus.Missing(m, parse.GetValue(outDir)!);
            // Written as plain text, one name per line, so that brackets in a name are not taken
            // for Spectre markup.
            foreach (var g in gaps)
                console.WriteLine(g);
            console.MarkupLine($"{SoundCatalogue.AllSounds().Count() - gaps.Count} of {SoundCatalogue.AllSounds().Count()} catalogue sounds are built, {gaps.Count} missing or out of date");
            // The exit code lets a script tell a complete library (0) from one with gaps (1) and
            // from an unreadable manifest (2).
            return gaps.Count == 0 ? 0 : 1;
        });

        var ensure = new Command("ensure", "Build the library if it is missing or incomplete (for the app's first run)");
        foreach (var o in new Option[] { manifest, outDir, cache, jobs })
            ensure.Options.Add(o);
        ensure.SetAction(async (parse, ct) =>
        {
            var m = LoadOrReport(console, parse.GetValue(manifest)!);
            if (m is null)
                return 2;
            // The gaps are looked up before the tools are checked, so a machine with a complete
            // library gets 0 even without any build tools.
            var gaps = LibraryStatus.Missing(m, parse.GetValue(outDir)!);
            if (gaps.Count == 0)
            {
                console.MarkupLine("Sound library complete.");
                return 0;
            }

            console.MarkupLine($"Sound library incomplete ({gaps.Count} sounds missing or out of date); building.");
            if (!await ToolsReadyAsync(console, parse.GetValue(manifest), ct).ConfigureAwait(false))
                return 3;
            // No names and no subset are passed on, so the builder is not limited to the gaps
            // found above. Force is off, which leaves sounds that are up to date alone.
            var options = new BuildOptions(parse.GetValue(manifest)!, parse.GetValue(outDir)!, parse.GetValue(cache)!, [], null,
                Math.Max(1, parse.GetValue(jobs)), KeepDebs: false, Force: false);
            return await new LibraryBuilder(options, console).RunAsync(ct).ConfigureAwait(false);
        });

        root.Subcommands.Add(build);
        root.Subcommands.Add(verify);
        root.Subcommands.Add(missing);
        root.Subcommands.Add(ensure);
        return root;
    }

    private static async Task<bool> ToolsReadyAsync(IAnsiConsole console, string? manifestPath, CancellationToken ct)
    {
        // Searches the raw text because the manifest has not been parsed yet. The leading quote
        // limits the match to JSON strings that begin with "speak:", not ones that mention it
        // further in. A missing file counts as no speech, and its absence is left for the manifest
        // loading to report.
        var needSpeech = manifestPath is not null && File.Exists(manifestPath) && File.ReadAllText(manifestPath).Contains("\"speak:", StringComparison.Ordinal);
        var problems = await ToolCheck.ProblemsAsync(manifestPath is not null, needSpeech, ct).ConfigureAwait(false);
        // Messages are escaped because square brackets in them would be parsed as markup and could
        // throw.
        foreach (var p in problems)
            console.MarkupLine($"[red]error:[/] {Markup.Escape(p)}");
        if (problems.Count > 0)
            console.MarkupLine(Markup.Escape(ToolCheck.InstallHint));
        return problems.Count == 0;
    }

    /// <summary>
    /// Returns null once the failure has been printed. Only the expected failures are caught: file
    /// access, bad JSON and an empty manifest; a missing file is an IOException. Anything else goes
    /// up as a bug would. The content is not validated here.
    /// </summary>
    private static SoundManifest? LoadOrReport(IAnsiConsole console, string path)
    {
        try
        {
            return ManifestLoader.Load(path);
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            console.MarkupLine($"[red]error:[/] cannot read the manifest {Markup.Escape(path)}: {Markup.Escape(e.Message)}");
            return null;
        }
    }

    /// <summary>
    /// Picks the sounds to work on, in manifest order. A subset wins over --only, and null means an
    /// unknown name was reported.
    /// </summary>
    private static List<SoundEntry>? Select(IAnsiConsole console, SoundManifest m, string[] only, string? subset)
    {
        if (subset is not null)
        {
            if (!m.Subsets.TryGetValue(subset, out var names))
            {
                console.MarkupLine($"[red]error:[/] no subset \"{Markup.Escape(subset)}\" in the manifest");
                return null;
            }

            // A name in the subset that has no entry simply matches nothing here;
            // ManifestLoader.Validate is what reports it.
            return m.Sounds.Where(s => names.Contains(s.Name)).ToList();
        }

        if (only.Length > 0)
        {
            // Collects all unknown names first, so that one run shows every typing error. The
            // comparison is exact, including case.
            var unknown = only.Where(n => !m.Sounds.Any(s => s.Name == n)).ToList();
            foreach (var n in unknown)
                console.MarkupLine($"[red]error:[/] \"{Markup.Escape(n)}\" is not a sound in the manifest");
            return unknown.Count > 0 ? null : m.Sounds.Where(s => only.Contains(s.Name)).ToList();
        }

        // With neither option given, the whole manifest is used.
        return m.Sounds;
    }
}
