/*
 * Runs one build from manifest to finished library. RunAsync makes a plan of the sounds that are
 * out of date and the package files they need, then downloads, unpacks and renders in that order,
 * as each stage works only on what the one before it delivered. Workers run in parallel within a
 * stage and share the failures queue, so one bad package or sound is noted while the others go on.
 * That queue later decides whether the caches are cleared and which exit code is returned. A stamp
 * written beside each built sound lets the next run skip it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Spectre.Console;
using Taleharp.Catalogue;
using Taleharp.SoundBuilder.Credits;
using Taleharp.SoundBuilder.Manifest;
using Taleharp.SoundBuilder.Sources;

namespace Taleharp.SoundBuilder.Build;

/// <summary>Downloads, unpacks, renders, levels, encodes and checks the selected sounds, in parallel and resumably.</summary>
public sealed class LibraryBuilder(BuildOptions options, IAnsiConsole console)
{
    /// <summary>
    /// Filled by parallel workers in the download, unpack and render stages, hence the concurrent
    /// queue; read only after they have finished.
    /// </summary>
    private readonly ConcurrentQueue<string> failures = new();

    /// <summary>
    /// Returns 0 when nothing failed, 1 when at least one package or sound did, and 2 when no plan
    /// could be made. Credits are written before CleanUp because the writer is handed the package
    /// store, whose folders CleanUp may delete.
    /// </summary>
    public async Task<int> RunAsync(CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        var plan = Plan();
        if (plan is null)
            return 2;

        var store = new PackageStore(options.CacheDir, plan.Manifest, Log);
        var sizes = await ReportDownloadAsync(plan, store, ct).ConfigureAwait(false);
        var tempDir = Path.Combine(options.CacheDir, "tmp");
        Directory.CreateDirectory(tempDir);
        var built = await BuildWithProgressAsync(plan, store, sizes, tempDir, ct).ConfigureAwait(false);
        await CreditsWriter.WriteAsync(plan.Manifest, store, options.OutDir, ct).ConfigureAwait(false);
        CleanUp(store, tempDir);
        return Summarise(plan, built, sizes.ToDownload, clock.Elapsed);
    }

    /// <summary>The sounds to build and the package files they need; null (after saying why) when the manifest or the selection is unusable.</summary>
    private BuildPlan? Plan()
    {
        SoundManifest manifest;
        try
        {
            manifest = ManifestLoader.Load(options.ManifestPath);
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            Log($"error: cannot read the manifest {options.ManifestPath}: {e.Message}");
            return null;
        }

        var errors = ManifestLoader.Validate(manifest);
        // Logs the whole list before giving up, so that several manifest mistakes can be mended in
        // one go.
        foreach (var e in errors)
            Log($"error: manifest: {e}");
        if (errors.Count > 0)
            return null;

        var selected = Select(manifest);
        if (selected is null)
            return null;

        Directory.CreateDirectory(options.OutDir);
        // Force short-circuits the stamp check, so every selected sound is pending. ToList fixes
        // the answer now; a lazy query would be evaluated again later, when new stamps have
        // changed it.
        var pending = selected.Where(s => options.Force || !IsUpToDate(manifest, s)).ToList();
        console.MarkupLine($"[bold]{selected.Count}[/] sounds selected, [bold]{selected.Count - pending.Count}[/] already built, [bold]{pending.Count}[/] to build into {Markup.Escape(options.OutDir)}");
        var needs = NeededFiles(manifest, pending);
        // Packages come from the needs of pending sounds alone, so an up-to-date library fetches
        // nothing. The null-forgiving operator relies on the manifest declaring each id that a
        // source or container names.
        return new BuildPlan(manifest, pending, needs, needs.Keys.Select(id => manifest.FindPackage(id)!).ToList());
    }

    /// <summary>Says how much is to be fetched before anything is, and how much the cache already holds.</summary>
    private async Task<DownloadSizes> ReportDownloadAsync(BuildPlan plan, PackageStore store, CancellationToken ct)
    {
        long toDownload = 0;
        long cached = 0;
        var sizes = new Dictionary<string, long>();
        foreach (var p in plan.Packages)
        {
            sizes[p.Id] = await store.SizeAsync(p, ct).ConfigureAwait(false);
            if (store.FindDeb(p) is null)
                toDownload += sizes[p.Id];
            else
                cached += sizes[p.Id];
        }

        // Megabytes are decimal here: 52,400,000 bytes divided by 1e6 shows as 52.4 MB.
        console.MarkupLine($"Download: [bold]{toDownload / 1e6:0.0} MB[/] from {plan.Packages.Count(p => store.FindDeb(p) is null)} Debian packages ({cached / 1e6:0.0} MB already in {Markup.Escape(store.DebDir)})");
        return new DownloadSizes(sizes, toDownload);
    }

    /// <summary>Fetches, unpacks and renders under one progress display; returns how many sounds came out on target.</summary>
    private async Task<int> BuildWithProgressAsync(BuildPlan plan, PackageStore store, DownloadSizes sizes, string tempDir, CancellationToken ct)
    {
        var built = 0;
        await console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .StartAsync(async ctx =>
            {
                // The maximum is at least 1 in all three bars, so a stage with nothing to do still
                // has a valid, non-zero length.
                var download = ctx.AddTask("Downloading packages", maxValue: Math.Max(1, sizes.ToDownload / 1e6));
                var unpack = ctx.AddTask("Unpacking sources", maxValue: Math.Max(1, plan.Packages.Count));
                var render = ctx.AddTask("Building sounds", maxValue: Math.Max(1, plan.Pending.Count));
                // Each stage awaits the one before it: unpacking needs the ids that were fetched,
                // and rendering needs the paths that were unpacked.
                var usable = await FetchAsync(plan, store, sizes, download, ct).ConfigureAwait(false);
                var resolved = await UnpackAsync(plan, store, usable, unpack, ct).ConfigureAwait(false);
                built = await RenderAllAsync(plan, resolved, tempDir, render, ct).ConfigureAwait(false);
            }).ConfigureAwait(false);
        return built;
    }

    /// <summary>Downloads the packages not yet cached, four at a time; returns the ids of those now in the cache.</summary>
    private async Task<ConcurrentDictionary<string, bool>> FetchAsync(BuildPlan plan, PackageStore store, DownloadSizes sizes, ProgressTask progress, CancellationToken ct)
    {
        // Used as a thread-safe set: a package's id is present when its download call succeeded,
        // and the value is always true.
        var usable = new ConcurrentDictionary<string, bool>();
        await Parallel.ForEachAsync(plan.Packages, new ParallelOptions { MaxDegreeOfParallelism = 4, CancellationToken = ct }, async (p, token) =>
        {
            // Must be read before DownloadAsync, after which a freshly fetched package would look
            // as if it had been cached all along.
            var wasCached = store.FindDeb(p) is not null;
            try
            {
                // Called for cached packages as well, because that is how their ids get into
                // usable.
                await store.DownloadAsync(p, token).ConfigureAwait(false);
                usable[p.Id] = true;
            }
            catch (Tools.ToolFailedException e)
            {
                // A failed tool costs only this package. Other exceptions, cancellation included,
                // leave the loop and end the build.
                Fail(e.Message);
            }

            if (!wasCached)
                progress.Increment(sizes.Bytes[p.Id] / 1e6);
        }).ConfigureAwait(false);
        // Fills the bar even when nothing was to be downloaded, where the maximum is 1 and no step
        // was added.
        progress.Value = progress.MaxValue;
        return usable;
    }

    /// <summary>Unpacks the source files of each fetched package (a c4group package also needs its tool's package); returns where each landed.</summary>
    private async Task<ConcurrentDictionary<(string, string), string>> UnpackAsync(
        BuildPlan plan, PackageStore store, ConcurrentDictionary<string, bool> usable, ProgressTask progress, CancellationToken ct)
    {
        // Keyed by package id and path inside the package, the same pair a SourceRef carries as
        // Alias and Argument, which is how RenderAllAsync looks files up.
        var resolved = new ConcurrentDictionary<(string, string), string>();
        await Parallel.ForEachAsync(plan.Packages, new ParallelOptions { MaxDegreeOfParallelism = options.Jobs, CancellationToken = ct }, async (p, token) =>
        {
            // Three conditions must hold: some file is wanted (a package needed only as a tool has
            // an empty set), the package was fetched, and so was its unpacking tool. With a
            // container of "c4group:abc", the id "abc" must also be in usable. A package skipped
            // here adds no failure of its own; its download failure is already queued.
            if (plan.Needs[p.Id].Count > 0 && usable.ContainsKey(p.Id) && (p.Container is null || !p.Container.StartsWith("c4group:", StringComparison.Ordinal)
                || usable.ContainsKey(p.Container["c4group:".Length..])))
            {
                try
                {
                    var files = await store.ExtractAsync(p, [.. plan.Needs[p.Id]], token).ConfigureAwait(false);
                    foreach (var (path, file) in files)
                        resolved[(p.Id, path)] = file;
                }
                catch (Exception e) when (e is IOException or InvalidDataException or Tools.ToolFailedException)
                {
                    Fail($"{p.Package}: unpacking failed: {e.Message}");
                }
            }

            // Skipped and failed packages advance the bar too, so it reaches the package count.
            progress.Increment(1);
        }).ConfigureAwait(false);
        return resolved;
    }

    /// <summary>Renders, levels and encodes the pending sounds in parallel; returns how many came out on target.</summary>
    private async Task<int> RenderAllAsync(
        BuildPlan plan, ConcurrentDictionary<(string, string), string> resolved, string tempDir, ProgressTask progress, CancellationToken ct)
    {
        // Stays null when the manifest names no soundfont, when its reference does not parse, or
        // when the file was not unpacked, as happens when no pending sound is a MIDI one.
        string? soundFont = null;
        if (plan.Manifest.SoundFont is { } sf && SourceRef.TryParse(sf, out var sfRef, out _))
            soundFont = resolved.GetValueOrDefault((sfRef.Alias, sfRef.Argument));
        // A source that was not unpacked resolves to an empty path instead of throwing here, so
        // the lookup itself never stops the other sounds.
        var renderer = new SoundRenderer(src => resolved.GetValueOrDefault((src.Alias, src.Argument)) ?? "", soundFont, tempDir);

        var built = 0;
        await Parallel.ForEachAsync(plan.Pending, new ParallelOptions { MaxDegreeOfParallelism = options.Jobs, CancellationToken = ct }, async (sound, token) =>
        {
            try
            {
                var report = await BuildOneAsync(plan.Manifest, renderer, sound, tempDir, token).ConfigureAwait(false);
                // An off-target sound is a failure, yet its file and stamp stay in the library.
                // The stamp says Ok is false, so the next build tries it again.
                if (report.Ok)
                    Interlocked.Increment(ref built);
                else
                    Fail($"{sound.Type}/{sound.Name}: built but off target: {string.Join("; ", report.Problems)}");
            }
            catch (Exception e) when (e is IOException or InvalidDataException or Tools.ToolFailedException or FormatException or UnauthorizedAccessException)
            {
                // These kinds of error cost one sound. Anything else, cancellation included, ends
                // the parallel loop and the build.
                Fail($"{sound.Type}/{sound.Name}: {e.Message}");
            }

            progress.Increment(1);
        }).ConfigureAwait(false);
        return built;
    }

    /// <summary>
    /// Does nothing after any failure, so the unpacked files and temporary folder survive along
    /// with the packages.
    /// </summary>
    private void CleanUp(PackageStore store, string tempDir)
    {
        if (!failures.IsEmpty)
            return;

        // A finished build leaves only the library behind; the packages stay when asked to, or
        // when something failed so that a retry need not download them again.
        TryDelete(store.WorkDir);
        TryDelete(tempDir);
        if (!options.KeepDebs)
            TryDelete(store.DebDir);
    }

    /// <summary>
    /// The built count covers only sounds on target, so with 10 pending and 2 off target it reads 8
    /// of 10. The exit code follows the failures queue instead, which also holds package failures.
    /// </summary>
    private int Summarise(BuildPlan plan, int built, long downloaded, TimeSpan elapsed)
    {
        console.MarkupLine($"Built [bold]{built}[/] of {plan.Pending.Count} in {elapsed.TotalSeconds:0} s; downloaded {downloaded / 1e6:0.0} MB; library {DirectorySize(options.OutDir) / 1e6:0.0} MB in {Markup.Escape(options.OutDir)}");
        foreach (var f in failures)
            console.MarkupLine($"[red]failed:[/] {Markup.Escape(f)}");
        return failures.IsEmpty ? 0 : 1;
    }

    /// <summary>
    /// Exceptions pass to RenderAllAsync, which turns the expected ones into failures. No stamp is
    /// written in that case.
    /// </summary>
    private async Task<SoundReport> BuildOneAsync(SoundManifest manifest, SoundRenderer renderer, SoundEntry sound, string tempDir, CancellationToken ct)
    {
        var clip = await renderer.RenderAsync(sound, ct).ConfigureAwait(false);
        var target = manifest.TargetFor(sound.Type);
        var outFile = Path.Combine(options.OutDir, AssetPaths.StreamPath(sound.Type, sound.Name));
        Directory.CreateDirectory(Path.GetDirectoryName(outFile)!);
        var report = await Leveller.LevelAndEncodeAsync(clip, sound.Name, sound.Type, target, ManifestLoader.LicenceOf(manifest, sound), outFile, tempDir, ct)
            .ConfigureAwait(false);
        // Comes last because the stamp vouches for the file: written earlier, a stop during
        // encoding could leave a matching stamp beside an older file. The hash uses the same
        // target as the levelling, as IsUpToDate will compare against it.
        new BuildStamp(BuildStamp.HashOf(sound, target), report.Ok, report).Write(options.OutDir, sound);
        return report;
    }

    /// <summary>
    /// Subset takes precedence, and Only is then ignored. With neither, the whole manifest is
    /// selected. Null means the request named something unknown, which has already been logged; an
    /// empty list is a valid result with nothing to build.
    /// </summary>
    private List<SoundEntry>? Select(SoundManifest manifest)
    {
        if (options.Subset is { } subset)
        {
            if (!manifest.Subsets.TryGetValue(subset, out var names))
            {
                Log($"error: no subset \"{subset}\" in the manifest (known: {string.Join(", ", manifest.Subsets.Keys)})");
                return null;
            }

            return manifest.Sounds.Where(s => names.Contains(s.Name)).ToList();
        }

        if (options.Only.Count > 0)
        {
            // One unknown name rejects the whole selection, but all unknown names are logged
            // first. Matching is by name alone, so a name listed under two types selects both.
            var unknown = options.Only.Where(n => !manifest.Sounds.Any(s => s.Name == n)).ToList();
            foreach (var n in unknown)
                Log($"error: \"{n}\" is not a sound in the manifest (names are exact, with capitals and spaces)");
            return unknown.Count > 0 ? null : manifest.Sounds.Where(s => options.Only.Contains(s.Name)).ToList();
        }

        return manifest.Sounds;
    }

    /// <summary>
    /// Needs a stamp marked Ok, a hash equal to today's, and the file itself on disk. Changing the
    /// entry, its type's target loudness or PipelineVersion alters the hash and so triggers a
    /// rebuild. The audio is not measured again here.
    /// </summary>
    private bool IsUpToDate(SoundManifest manifest, SoundEntry sound)
    {
        var stamp = BuildStamp.Read(options.OutDir, sound);
        return stamp is { Ok: true } && stamp.Hash == BuildStamp.HashOf(sound, manifest.TargetFor(sound.Type))
            && File.Exists(Path.Combine(options.OutDir, AssetPaths.StreamPath(sound.Type, sound.Name)));
    }

    /// <summary>Per package id, the source paths the pending sounds use (plus the soundfont and unpacking tools).</summary>
    public static Dictionary<string, HashSet<string>> NeededFiles(SoundManifest manifest, IEnumerable<SoundEntry> sounds)
    {
        var needs = new Dictionary<string, HashSet<string>>();
        // An empty path registers the package without asking for a file from it, so it is
        // downloaded but not unpacked. The set folds repeated uses of one file into a single
        // entry.
        void Add(string id, string path)
        {
            if (!needs.TryGetValue(id, out var set))
                needs[id] = set = [];
            if (path.Length > 0)
                set.Add(path);
        }

        foreach (var s in sounds)
        {
            foreach (var l in s.Layers)
            {
                // A reference that does not parse adds no need, and the remaining layers are still
                // collected.
                if (!SourceRef.TryParse(l.Src, out var src, out _))
                    continue;
                if (src.Kind == SourceKind.PackageFile)
                    Add(src.Alias, src.Argument);
                // A MIDI layer is played through the shared soundfont, so its package is fetched
                // only when some pending sound has such a layer.
                if (src.Kind == SourceKind.Midi && manifest.SoundFont is { } sf && SourceRef.TryParse(sf, out var sfRef, out _))
                    Add(sfRef.Alias, sfRef.Argument);
            }
        }

        // Iterates over a copy of the keys because Add may insert a tool's package, and a
        // dictionary must not grow while it is being enumerated. Packages added here are not
        // examined for containers of their own.
        foreach (var id in needs.Keys.ToList())
        {
            var c = manifest.FindPackage(id)?.Container;
            if (c is not null && c.StartsWith("c4group:", StringComparison.Ordinal))
                Add(c["c4group:".Length..], "");
        }

        return needs;
    }

    /// <summary>
    /// Queued rather than printed, as the progress display is still running; Summarise lists the
    /// messages afterwards.
    /// </summary>
    private void Fail(string message) => failures.Enqueue(message);

    /// <summary>
    /// Escaping matters because messages hold paths and exception texts, and square brackets in
    /// them would be read as markup.
    /// </summary>
    private void Log(string message) => console.MarkupLine(Markup.Escape(message));

    /// <summary>
    /// A missing folder is fine, and an IOException does not turn a finished build into a failed
    /// one.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // Left for the next build to reuse or remove.
        }
    }

    /// <summary>
    /// Gives 0 for a missing folder. Subfolders count, so the library size that Summarise prints
    /// includes the .stamps folder.
    /// </summary>
    public static long DirectorySize(string dir) =>
        Directory.Exists(dir) ? new DirectoryInfo(dir).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;

    /// <summary>The sounds to build, and per package id the source paths they use.</summary>
    private sealed record BuildPlan(SoundManifest Manifest, List<SoundEntry> Pending, Dictionary<string, HashSet<string>> Needs, List<SourcePackage> Packages);

    /// <summary>Each package's size in bytes, and the total of those not yet cached.</summary>
    private sealed record DownloadSizes(Dictionary<string, long> Bytes, long ToDownload);
}
