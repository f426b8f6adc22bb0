/*
 * Measures the files of a finished library in parallel, then reports on them in one thread.
 * FileChecker supplies each report, and the shared dictionary carries them to the table, the
 * per-type summary and the optional contact sheet. Files are read and never rebuilt, and stamps
 * play no part.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Spectre.Console;
using Taleharp.Catalogue;
using Taleharp.SoundBuilder.Manifest;
using Taleharp.SoundBuilder.Tools;

namespace Taleharp.SoundBuilder.Build;

/// <summary>Measures every finished file against the targets, prints the table and draws the contact sheet.</summary>
public sealed class LibraryVerifier(SoundManifest manifest, string outDir, int jobs, IAnsiConsole console)
{
    /// <summary>
    /// Returns 0 only when every given sound is present and within its targets, otherwise 1. An
    /// empty list therefore gives 0.
    /// </summary>
    public async Task<int> RunAsync(IReadOnlyList<SoundEntry> sounds, string? sheet, CancellationToken ct)
    {
        // Each sound gets an entry, with null meaning that its file is missing. The table loop
        // indexes by name and depends on this.
        var reports = new ConcurrentDictionary<string, SoundReport?>();
        await Parallel.ForEachAsync(sounds, new ParallelOptions { MaxDegreeOfParallelism = jobs, CancellationToken = ct }, async (s, token) =>
        {
            var file = Path.Combine(outDir, AssetPaths.StreamPath(s.Type, s.Name));
            if (!File.Exists(file))
            {
                reports[s.Name] = null;
                return;
            }

            try
            {
                reports[s.Name] = await FileChecker.CheckAsync(file, s.Name, s.Type, manifest.TargetFor(s.Type), ManifestLoader.LicenceOf(manifest, s), token)
                    .ConfigureAwait(false);
            }
            catch (ToolFailedException e)
            {
                // A file that could not be measured becomes a row rather than stopping the run: F
                // shows its NaN values as question marks, and the tool's message stands in the
                // result column.
                reports[s.Name] = new SoundReport(s.Name, s.Type, 0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, "", [e.Message]);
            }
        }).ConfigureAwait(false);

        var table = new Table().Border(TableBorder.Simple);
        foreach (var c in new[] { "Sound", "Type", "Dur s", "LUFS", "dBTP", "Loop jump", "Quiet s", "Head ms", "Licence", "Result" })
            table.AddColumn(c);
        var missing = 0;
        var off = 0;
        // Follows the order of the given list, since the workers finish in no fixed order.
        foreach (var s in sounds)
        {
            var r = reports[s.Name];
            if (r is null)
            {
                missing++;
                table.AddRow(Markup.Escape(s.Name), s.Type, "", "", "", "", "", "", "", "[red]missing[/]");
                continue;
            }

            if (!r.Ok)
                off++;
            table.AddRow(
                Markup.Escape(s.Name), s.Type, F(r.Duration, "0.00"), F(r.Integrated, "0.0"), F(r.TruePeak, "0.0"),
                s.Type == "SFX" ? "-" : F(r.LoopJump, "0.00"), s.Type == "SFX" ? "-" : F(r.QuietRun, "0.00"), F(r.HeadSilence * 1000, "0"), Markup.Escape(r.Licence),
                r.Ok ? "[green]ok[/]" : "[red]" + Markup.Escape(string.Join("; ", r.Problems)) + "[/]");
        }

        console.Write(table);
        // Missing and off-target sounds never overlap, because a missing one skips the Ok test.
        // With 40 sounds, 2 missing and 3 off, 35 are within targets.
        var ok = sounds.Count - missing - off;
        console.MarkupLine($"[bold]{ok}[/] of {sounds.Count} within targets, [bold]{off}[/] off target, [bold]{missing}[/] missing");
        foreach (var type in SoundType.All)
        {
            // OfType drops the null entries of missing files. Min and Max throw on an empty
            // sequence, hence the count check before the line is printed.
            var of = reports.Values.OfType<SoundReport>().Where(r => r.Type == type).ToList();
            if (of.Count > 0)
            {
                console.MarkupLine(
                    $"  {type}: {of.Count} files, loudness {of.Min(r => r.Integrated):0.0} to {of.Max(r => r.Integrated):0.0} LUFS (target {manifest.TargetFor(type):0}), " +
                    $"peak at most {of.Max(r => r.TruePeak):0.0} dBTP, {of.Min(r => r.Duration):0.0} to {of.Max(r => r.Duration):0.0} s");
            }
        }

        // Missing files are left out of the sheet, but those that are off target or could not be
        // measured are still drawn.
        if (sheet is not null)
            await ContactSheet.WriteAsync(sounds.Where(s => reports[s.Name] is not null).ToList(), outDir, sheet, ct).ConfigureAwait(false);
        return missing == 0 && off == 0 ? 0 : 1;
    }

    /// <summary>
    /// Uses the invariant culture, so the table shows a decimal point whatever the system language.
    /// </summary>
    private static string F(double v, string format) => double.IsNaN(v) ? "?" : v.ToString(format, CultureInfo.InvariantCulture);
}
