/*
 * Runs a fuzzing campaign from seeds to report and returns the exit code. RunAsync starts one Loop
 * per job; the loops draw numbers from a shared counter, write each mutated input to a file, have
 * a pooled worker run it, and record the outcome in shared statistics and in queues of findings by
 * group. Only when the loops have ended does MinimiseAsync shrink the kept findings on the same
 * pool, so nothing is added to the queues while it reads them. Report then turns the statistics
 * and the kept names into Markdown.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Taleharp.Fuzz.Formats;
using Taleharp.Fuzz.Mutation;
using Taleharp.Fuzz.Running;

namespace Taleharp.Fuzz.Campaign;

/// <summary>
/// A run: inputs of each format in turn through the worker pool, failures kept by group, then
/// the kept ones minimised into the corpus and a report written.
/// </summary>
internal sealed class FuzzCampaign(FuzzOptions options, TextWriter log)
{
    /// <summary>
    /// Fixes both the turns the formats take and the column order of the report; a format the
    /// engine does not offer is left out.
    /// </summary>
    private static readonly string[] FormatOrder = ["ogg", "mp3", "wav"];

    private readonly CampaignStats _stats = new();
    /// <summary>
    /// Keyed by Finding.Group and filled by the loops at the same time, hence the concurrent types.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Finding>> _findings = new();
    /// <summary>
    /// The process id keeps campaigns running side by side out of each other's files.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), $"taleharp-fuzz-{Environment.ProcessId}");
    /// <summary>
    /// The last input number handed out, shared by the loops and changed only through Interlocked.
    /// </summary>
    private long _next;

    public async Task<int> RunAsync()
    {
        var seeds = SeedSet.Load(options.SeedFolder);
        var engine = new MutationEngine(seeds);
        var formats = FormatOrder.Where(engine.Formats.Contains).ToArray();
        Directory.CreateDirectory(_work);
        var watch = Stopwatch.StartNew();
        TimeSpan fuzzTime;
        var kept = new List<string>();
        try
        {
            // The pool is disposed at the end of this block, before the finally below deletes the
            // folder its workers read from.
            await using (var pool = Workers.Pool(options))
            {
                log.WriteLine($"Fuzzing {string.Join(", ", formats)} from {seeds.Count} seeds with {options.Jobs} workers, {(options.DecodeInBackground ? "decoding in the background" : "decoding on the caller's thread")}; seed {options.RandomSeed}.");
                using (var fuzzing = new CancellationTokenSource())
                {
                    var progress = ProgressEvery(TimeSpan.FromSeconds(10), watch, fuzzing.Token);
                    var loops = Enumerable.Range(0, options.Jobs).Select(j => Loop(j, engine, formats, pool, watch)).ToArray();
                    // Even if a loop throws, the progress task is stopped and awaited before its
                    // token source is disposed.
                    try
                    {
                        await Task.WhenAll(loops);
                    }
                    finally
                    {
                        // The last progress line is written before the final one below, never after it.
                        await fuzzing.CancelAsync();
                        await progress;
                    }
                }

                // Taken before minimising, so the inputs per second in the report cover the
                // fuzzing alone.
                fuzzTime = watch.Elapsed;
                Progress(fuzzTime);
                kept = await MinimiseAsync(pool);
                log.WriteLine($"Workers started: {pool.Starts}.");
            }

            var report = Report(formats, fuzzTime, kept);
            Directory.CreateDirectory(options.ReportFolder);
            var path = Path.Combine(options.ReportFolder, $"run-{DateTime.UtcNow:yyyyMMdd-HHmmss}.md");
            await File.WriteAllTextAsync(path, report);
            log.WriteLine(report);
            log.WriteLine($"Report: {path}");
        }
        finally
        {
            Directory.Delete(_work, recursive: true);
        }

        // Non-zero once anything failed, so a bounded pass can stand in CI.
        return Enum.GetValues<OutcomeKind>().Any(k => k.IsFailure() && _stats.Count(k) > 0) ? 1 : 0;
    }

    /// <summary>
    /// One job's share of the run. It has its own random source, as Random is not thread-safe, and
    /// its own folder.
    /// </summary>
    private async Task Loop(int job, MutationEngine engine, string[] formats, WorkerPool pool, Stopwatch watch)
    {
        // Spreads the jobs' seeds: job 0 uses the campaign seed itself, job 1 that plus 7919, job
        // 2 that plus 15838. The format follows the shared counter, so with several jobs the
        // inputs also depend on timing.
        var rng = new Random(options.RandomSeed + (job * 7919));
        var dir = Path.Combine(_work, $"job{job}");
        Directory.CreateDirectory(dir);
        while (true)
        {
            var id = Interlocked.Increment(ref _next);
            // Numbers start at 1, so a limit of 100 runs 1 to 100 and each job stops at its first
            // number above that. Time is checked only between inputs; one already running is
            // finished.
            if (id > options.Inputs || watch.Elapsed.TotalSeconds > options.Seconds)
            {
                return;
            }

            // With ogg, mp3 and wav present, input 1 is mp3, 2 is wav and 3 is ogg.
            var format = formats[id % formats.Length];
            var input = engine.Next(format, rng);
            var path = Path.Combine(dir, $"{id}.{format}");
            await File.WriteAllBytesAsync(path, input.Data);
            var request = new WorkRequest(id, path, input.Seek, input.Loop, input.Stream);
            var result = await pool.RunAsync(request);
            if (result.Kind is OutcomeKind.Hang or OutcomeKind.Crash)
            {
                // Once more on a new worker, so neither a loaded machine nor what earlier inputs
                // left in the process is blamed on this input.
                var again = await pool.RunAsync(request, fresh: true);
                // A hang that hangs again stands. A hang that then crashes is noted as not
                // repeated and recorded as a crash; one that then passes is recorded as passed.
                if (again.Kind != result.Kind)
                {
                    _stats.NotRepeated(result.Kind);
                    result = again;
                }
            }

            string? group = null;
            if (result.Kind.IsFailure())
            {
                var finding = new Finding(input, result);
                group = finding.Group;
                var queue = _findings.GetOrAdd(group, _ => new ConcurrentQueue<Finding>());
                // Failures beyond the limit still count in the statistics; only their input is not
                // kept.
                if (queue.Count < options.KeepPerGroup)
                {
                    queue.Enqueue(finding);
                }
            }

            _stats.Add(format, result, group, input.Description);
            // Deleted only now, since the second run above reads the same file.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Shrinks each kept finding for as long as it fails in the same way and adds the result to the
    /// corpus. Returns a line for each reproducer the corpus accepted, or an empty list if nothing
    /// failed.
    /// </summary>
    private async Task<List<string>> MinimiseAsync(WorkerPool pool)
    {
        var findings = _findings.Values.SelectMany(q => q).ToList();
        if (findings.Count == 0)
        {
            return [];
        }

        log.WriteLine($"Minimising {findings.Count} reproducers...");
        var corpus = new Corpus(options.KeepFolder);
        var until = Stopwatch.StartNew();
        var kept = new ConcurrentBag<string>();
        var tries = 0L;
        // All the tasks start at once, but only as many as there are jobs get past this at a time.
        using var slots = new SemaphoreSlim(options.Jobs);
        var tasks = findings.Select(async (finding, n) =>
        {
            await slots.WaitAsync();
            try
            {
                var input = finding.Input;
                var kind = finding.Result.Kind;
                var key = Finding.Key(finding.Result);
                // A folder for each finding, so tasks running together do not mix their
                // candidates.
                var dir = Path.Combine(_work, $"min{n}");
                Directory.CreateDirectory(dir);
                async Task<bool> StillFails(byte[] candidate)
                {
                    // Out of time: nothing more is cut, and what was cut so far stays.
                    return until.Elapsed.TotalSeconds <= options.MinimiseSeconds && await Fails(candidate);
                }

                // Has no time limit of its own, so the final check below can still run once the
                // minimising time is used up.
                async Task<bool> Fails(byte[] candidate)
                {
                    var id = Interlocked.Increment(ref tries);
                    var path = Path.Combine(dir, $"{id}.{input.Format}");
                    await File.WriteAllBytesAsync(path, candidate);
                    // Crashes are tried on a new worker; the other kinds may reuse one.
                    var result = await pool.RunAsync(new WorkRequest(id, path, input.Seek, input.Loop, input.Stream), fresh: kind == OutcomeKind.Crash);
                    File.Delete(path);
                    // Kind and key must both match, so cutting cannot drift to a different
                    // failure, such as an exception thrown elsewhere.
                    return result.Kind == kind && Finding.Key(result) == key;
                }

                // A try that still hangs costs a whole deadline, so a hang gets fewer.
                var budget = kind == OutcomeKind.Hang ? 200 : 600;
                // Ogg pages carry checksums that cutting would upset, so ogg candidates have
                // theirs redone; the other formats need no such step.
                var small = await Minimiser.MinimiseAsync(input.Data, StillFails, budget, input.Format == "ogg" ? OggFile.FixCrcs : null);
                // Checks the shrunken input once more and goes back to the full one if the failure
                // is gone. An input that did not shrink is not run again.
                if (small.Length < input.Data.Length && !await Fails(small))
                {
                    small = input.Data;
                }

                if (corpus.Add(kind, input.Format, small, input.Seek, input.Loop, input.Data.Length, finding.Result.Detail, input.Description, input.Stream))
                {
                    kept.Add($"{kind.FolderName()}/{Corpus.FileName(small, input.Format, input.Seek, input.Loop, input.Stream)} ({input.Data.Length} → {small.Length} bytes)");
                }
            }
            finally
            {
                slots.Release();
            }
        });
        // The query is lazy: this enumeration starts the tasks, and a second one would minimise
        // everything again.
        await Task.WhenAll(tasks);
        log.WriteLine($"Minimised in {until.Elapsed.TotalSeconds:0} s, {tries} tries.");
        // The bag has no useful order, so the lines are sorted to keep the report steady.
        return [.. kept.Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Writes a line at each tick until stopped. It swallows the cancellation, so awaiting it in
    /// RunAsync ends normally.
    /// </summary>
    private async Task ProgressEvery(TimeSpan every, Stopwatch watch, CancellationToken stop)
    {
        using var ticks = new PeriodicTimer(every);
        try
        {
            while (await ticks.WaitForNextTickAsync(stop))
            {
                Progress(watch.Elapsed);
            }
        }
        catch (OperationCanceledException)
        {
            // The fuzzing is over.
        }
    }

    private void Progress(TimeSpan elapsed)
    {
        var failures = Enum.GetValues<OutcomeKind>().Where(k => k.IsFailure()).Select(k => $"{k.FolderName()} {_stats.Count(k)}");
        // The divisor is at least one second, so the first moments do not show an inflated rate:
        // 50 inputs after 0.5 s read as 50/s.
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{elapsed.TotalSeconds,6:0} s  {_stats.Inputs,8} inputs  {_stats.Inputs / Math.Max(1, elapsed.TotalSeconds),6:0}/s  {string.Join("  ", failures)}"));
    }

    private string Report(string[] formats, TimeSpan time, List<string> kept)
    {
        var kinds = Enum.GetValues<OutcomeKind>();
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(inv, $"# Fuzz run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        text.AppendLine();
        // The tiny lower bound only prevents a division by zero.
        text.AppendLine(inv, $"- Inputs: {_stats.Inputs:N0} in {time.TotalSeconds:0} s with {options.Jobs} workers: {_stats.Inputs / Math.Max(1e-9, time.TotalSeconds):N0} inputs/s.");
        text.AppendLine(inv, $"- Decoding: {(options.DecodeInBackground ? "in the background, the voice waiting for it" : "inside OpenClip, on the caller's thread")}; random seed {options.RandomSeed}; deadline {options.Deadline.TotalSeconds:0.#} s.");
        text.AppendLine(inv, $"- Seen once and not again on a new worker (counted by their second outcome): {_stats.NotRepeatedCount(OutcomeKind.Hang)} hangs, {_stats.NotRepeatedCount(OutcomeKind.Crash)} crashes.");
        text.AppendLine(inv, $"- Largest allocation for one input: {_stats.MaxAllocated / (1024.0 * 1024):0.#} MB; slowest input that finished: {_stats.MaxMilliseconds:0} ms.");
        text.AppendLine();
        text.AppendLine("| Outcome | " + string.Join(" | ", formats) + " | All |");
        // The column count must match the header row: one per format between the outcome and the
        // total, so three formats give five.
        text.AppendLine("|---|" + string.Concat(formats.Select(_ => "---:|")) + "---:|");
        text.AppendLine("| inputs | " + string.Join(" | ", formats.Select(f => _stats.InputsOf(f).ToString("N0", inv))) + $" | {_stats.Inputs.ToString("N0", inv)} |");
        // Each kind gets a row, including those that are not failures and those with a count of
        // zero.
        foreach (var kind in kinds)
        {
            text.AppendLine($"| {kind.FolderName()} | " + string.Join(" | ", formats.Select(f => _stats.Count(f, kind).ToString("N0", inv))) + $" | {_stats.Count(kind).ToString("N0", inv)} |");
        }

        text.AppendLine();
        text.AppendLine("## Failures by group (kind/format/what tells it apart), with the first input of each");
        text.AppendLine();
        foreach (var (group, count, example) in _stats.Groups())
        {
            // A long description is cut to 400 characters and an ellipsis, which keeps each group
            // to a readable line.
            text.AppendLine(inv, $"- {group}: {count:N0}. First: {(example.Length > 400 ? example[..400] + "…" : example)}");
        }

        text.AppendLine();
        text.AppendLine("## Reproducers added to fuzz/corpus");
        text.AppendLine();
        foreach (var line in kept)
        {
            text.AppendLine(inv, $"- {line}");
        }

        return text.ToString();
    }
}
