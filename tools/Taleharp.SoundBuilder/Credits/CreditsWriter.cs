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
    private static readonly string[] CommonLicences = ["GPL-2", "GPL-3", "LGPL-2.1", "LGPL-3", "GFDL-1.3", "CC0-1.0"];

    public static async Task WriteAsync(SoundManifest manifest, PackageStore store, string outDir, CancellationToken ct)
    {
        var licenceDir = Path.Combine(outDir, "licences");
        Directory.CreateDirectory(licenceDir);
        var present = manifest.Sounds.Where(s => File.Exists(Path.Combine(outDir, AssetPaths.StreamPath(s.Type, s.Name)))).ToList();
        var used = present.SelectMany(s => ManifestLoader.PackagesOf(manifest, s)).Distinct().ToList();
        foreach (var p in used)
        {
            var target = Path.Combine(licenceDir, p.Package + ".copyright.txt");
            if (File.Exists(target))
                continue;
            var text = await store.CopyrightAsync(p, ct).ConfigureAwait(false);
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

        await File.WriteAllTextAsync(Path.Combine(outDir, "CREDITS.md"), Render(manifest, present, licenceDir), ct).ConfigureAwait(false);
    }

    public static string Render(SoundManifest manifest, IReadOnlyList<SoundSpec> sounds, string licenceDir)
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
            foreach (var f in Directory.GetFiles(licenceDir).Order(StringComparer.Ordinal))
                sb.AppendLine($"- [{Path.GetFileName(f)}](licences/{Uri.EscapeDataString(Path.GetFileName(f))})");
        }

        sb.AppendLine();
        sb.AppendLine("Synthesised sounds (marked \"synthesised\" above) were generated from noise, oscillators, speech synthesis or a soundfont by the builder's recipes and are released under CC0-1.0, except where a soundfont's own licence is named.");
        return sb.ToString();
    }

    public static string SourceOf(SoundManifest manifest, SoundSpec sound)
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

        return string.Join("; ", parts.Distinct());
    }

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
}
