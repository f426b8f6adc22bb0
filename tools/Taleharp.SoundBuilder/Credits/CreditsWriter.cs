using System.Text;
using Taleharp.Catalogue;
using Taleharp.SoundBuilder.Manifest;
using Taleharp.SoundBuilder.Sources;

namespace Taleharp.SoundBuilder.Credits;

/// <summary>
/// Writes CREDITS.md beside the assets: one line per sound present (name, source, author, licence),
/// then the copyright files of the packages used and the common licence texts they refer to.
/// </summary>
public static class CreditsWriter
{
    /// <summary>
    /// These are file names in Debian's common-licenses folder and, with .txt added, in the
    /// licences folder. LicenceTexts finds them by licence id, so the spelling must agree with the
    /// ids in the manifest.
    /// </summary>
    private static readonly string[] CommonLicences = ["GPL-2", "GPL-3", "LGPL-2.1", "LGPL-3", "GFDL-1.3", "CC0-1.0"];

    public static async Task WriteAsync(SoundManifest manifest, PackageStore store, string outDir, CancellationToken ct)
    {
        var licenceDir = Path.Combine(outDir, "licences");
        Directory.CreateDirectory(licenceDir);
        // Judged by the stream file on disk, so after a partial build the credits cover only what
        // is really there.
        var present = manifest.Sounds.Where(s => File.Exists(Path.Combine(outDir, AssetPaths.StreamPath(s.Type, s.Name)))).ToList();
        var used = present.SelectMany(s => ManifestLoader.PackagesOf(manifest, s)).Distinct().ToList();
        foreach (var p in used)
        {
            var target = Path.Combine(licenceDir, p.Package + ".copyright.txt");
            if (File.Exists(target))
                continue;
            var text = await store.CopyrightAsync(p, ct).ConfigureAwait(false);
            // When the store has no text, no file is written. The package is then left out of the
            // links, because LicenceTexts lists existing files only.
            if (text is not null)
                await File.WriteAllTextAsync(target, text, ct).ConfigureAwait(false);
        }

        foreach (var l in CommonLicences)
        {
            var source = Path.Combine("/usr/share/common-licenses", l);
            var target = Path.Combine(licenceDir, l + ".txt");
            if (File.Exists(source) && !File.Exists(target))
                File.Copy(source, target);
        }

        // Has to come last: Render lists the licences folder and searches its files, so anything
        // copied later would be missing from the credits.
        await File.WriteAllTextAsync(Path.Combine(outDir, "CREDITS.md"), Render(manifest, present, licenceDir), ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the text without writing anything, but its result depends on what licenceDir holds
    /// at that moment. A folder that doesn't exist gives no file list and "not shipped" in the
    /// licence table.
    /// </summary>
    public static string Render(SoundManifest manifest, IReadOnlyList<SoundEntry> sounds, string licenceDir)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Taleharp sound credits");
        sb.AppendLine();
        sb.AppendLine("Every sound below was cut, mixed, levelled and encoded by Taleharp's sound builder from the sources named, taken from Debian's free game-data packages, or synthesised by the builder itself.");
        sb.AppendLine("Sounds made from share-alike or GPL material are offered under those same terms.");
        sb.AppendLine();
        sb.AppendLine("| Sound | Category | Source | Author | Licence |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var s in sounds)
        {
            sb.AppendLine($"| {Cell(s.Name)} | {s.Type} | {Cell(SourceOf(manifest, s))} | {Cell(ManifestLoader.AuthorOf(manifest, s))} | {Cell(ManifestLoader.LicenceOf(manifest, s))} |");
        }

        sb.AppendLine();
        sb.AppendLine("## Licence texts");
        sb.AppendLine();
        sb.AppendLine("The copyright file of each Debian package used, and the common licences they refer to, are in the `licences` folder beside this file:");
        sb.AppendLine();
        if (Directory.Exists(licenceDir))
        {
            // Directory.GetFiles promises no order, so the names are sorted to give the same
            // output each time. Everything in the folder is listed, including files from earlier
            // runs.
            foreach (var f in Directory.GetFiles(licenceDir).Order(StringComparer.Ordinal))
                sb.AppendLine($"- [{Path.GetFileName(f)}](licences/{Uri.EscapeDataString(Path.GetFileName(f))})");
        }

        sb.AppendLine();
        sb.AppendLine("Where the text of each licence named above is:");
        sb.AppendLine();
        sb.AppendLine("| Licence | Text |");
        sb.AppendLine("|---|---|");
        foreach (var (licence, files) in LicenceTexts(manifest, sounds, licenceDir))
        {
            var links = files.Count == 0
                ? "not shipped"
                : string.Join(", ", files.Select(f => $"[{f}](licences/{Uri.EscapeDataString(f)})"));
            sb.AppendLine($"| {Cell(licence)} | {links} |");
        }

        sb.AppendLine();
        sb.AppendLine("Licences outside the common set are quoted in full in the copyright files listed; where no shipped copyright file quotes one, the file of the package it comes from is listed, which names it.");
        sb.AppendLine();
        sb.AppendLine("Synthesised sounds (marked \"synthesised\" above) were generated from noise, oscillators, speech synthesis or a soundfont by the builder's recipes and are released under CC0-1.0, except where a soundfont's own licence is named.");
        return sb.ToString();
    }

    /// <summary>
    /// Per licence named in the table, the files in the licence folder that hold its text: the common
    /// licence file ("GPL-2+" is in GPL-2.txt), else the shipped copyright files that quote it in full,
    /// else the copyright files of the packages it comes from (which at least name it).
    /// </summary>
    public static List<(string Licence, List<string> Files)> LicenceTexts(SoundManifest manifest, IReadOnlyList<SoundEntry> sounds, string licenceDir)
    {
        var result = new List<(string, List<string>)>();
        var copyrights = Directory.Exists(licenceDir)
            ? Directory.GetFiles(licenceDir, "*.copyright.txt").Order(StringComparer.Ordinal).ToList()
            : [];
        // A sound under several licences contributes each of them, and each licence gets one row
        // however many sounds use it.
        var ids = sounds.SelectMany(s => LicencesOf(manifest, s)).Distinct().Order(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            var common = id.TrimEnd('+') + ".txt";
            if (File.Exists(Path.Combine(licenceDir, common)))
            {
                result.Add((id, [common]));
                continue;
            }

            // At most three files are named, in sorted order, so that a licence quoted by many
            // packages doesn't fill the table.
            var quoting = copyrights.Where(f => QuotesLicence(File.ReadAllText(f), id)).Select(Path.GetFileName).OfType<string>().Take(3).ToList();
            if (quoting.Count > 0)
            {
                result.Add((id, quoting));
                continue;
            }

            // The packages a licence comes from: those credited under it, or all of a sound's
            // packages when the sound names its own licence.
            var files = sounds
                .Where(s => LicencesOf(manifest, s).Contains(id))
                .SelectMany(s => ManifestLoader.PackagesOf(manifest, s).Where(p => s.Licence is not null || p.Licence == id))
                .Select(p => p.Package + ".copyright.txt")
                .Distinct()
                .Where(f => File.Exists(Path.Combine(licenceDir, f)))
                .Order(StringComparer.Ordinal)
                .ToList();
            result.Add((id, files));
        }

        return result;
    }

    /// <summary>
    /// Whether a Debian copyright file carries a licence's full text: a stand-alone "License: ID"
    /// paragraph (no "Files:" in it) with a body of more than a few lines.
    /// </summary>
    public static bool QuotesLicence(string copyright, string id)
    {
        // Accepts the id with and without its plus, so for "GPL-2+" a paragraph headed "License:
        // GPL-2" counts too.
        var wanted = new[] { id, id.TrimEnd('+') };
        // Carriage returns go first, or a file with Windows line ends would never split at its
        // blank lines. In Debian's format a blank line inside a licence is written as a lone dot,
        // so a full text stays one paragraph.
        foreach (var paragraph in copyright.Replace("\r", "", StringComparison.Ordinal).Split("\n\n"))
        {
            var lines = paragraph.Trim('\n').Split('\n');
            // Short paragraphs are usually just a notice or a pointer to the text. Together with
            // the 1500-character test below, this keeps them from passing as the licence itself.
            if (lines.Length < 10 || !lines[0].StartsWith("License:", StringComparison.Ordinal))
                continue;
            var name = lines[0]["License:".Length..].Trim();
            if (wanted.Contains(name) && !lines.Any(l => l.StartsWith("Files:", StringComparison.Ordinal)) && paragraph.Length > 1500)
                return true;
        }

        return false;
    }

    /// <summary>
    /// Undoes the join in ManifestLoader.LicenceOf, so the separator must stay the same in both.
    /// The spaces matter: "GPL-2+ + CC0-1.0" splits into "GPL-2+" and "CC0-1.0", and the plus that
    /// belongs to the id survives.
    /// </summary>
    private static string[] LicencesOf(SoundManifest manifest, SoundEntry sound) =>
        ManifestLoader.LicenceOf(manifest, sound).Split(" + ", StringSplitOptions.TrimEntries);

    /// <summary>
    /// Describes a sound's origin layer by layer; layers whose source can't be parsed are left out.
    /// </summary>
    public static string SourceOf(SoundManifest manifest, SoundEntry sound)
    {
        var parts = new List<string>();
        foreach (var l in sound.Layers)
        {
            if (!SourceRef.TryParse(l.Src, out var src, out _))
                continue;
            parts.Add(src.Kind switch
            {
                SourceKind.PackageFile when manifest.FindPackage(src.Alias) is { } p =>
                    $"{p.Package} {p.Version}: {src.Argument}" + (string.IsNullOrWhiteSpace(l.Credit) ? "" : $" ({l.Credit})"),
                SourceKind.Midi => "synthesised: soundfont rendering of the builder's score",
                SourceKind.Speech => "synthesised: espeak-ng speech",
                _ => "synthesised: noise and oscillator recipe",
            });
        }

        // Several layers cut from the same file with the same credit give identical text and are
        // named once.
        return string.Join("; ", parts.Distinct());
    }

    /// <summary>
    /// A bare pipe would start a new column and a line break would end the table row.
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
}
