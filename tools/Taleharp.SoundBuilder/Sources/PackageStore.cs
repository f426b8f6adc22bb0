using System.Globalization;
using System.IO.Compression;
using Taleharp.SoundBuilder.Manifest;
using Taleharp.SoundBuilder.Tools;

namespace Taleharp.SoundBuilder.Sources;

/// <summary>
/// Fetches the manifest's Debian packages into the cache with apt-get download (no root, nothing
/// installed) and unpacks only the files the build uses, from the .deb and from the containers inside it.
/// </summary>
public sealed class PackageStore(string cacheDir, SoundManifest manifest, Action<string> log)
{
    public string DebDir { get; } = Path.Combine(cacheDir, "debs");

    public string WorkDir { get; } = Path.Combine(cacheDir, "work");

    /// <summary>
    /// Looks for the pinned version first, then for any version of the package; null means nothing
    /// is cached.
    /// </summary>
    public string? FindDeb(SourcePackage p)
    {
        if (!Directory.Exists(DebDir))
            return null;
        // A Debian epoch, the part up to the first colon, is dropped: "1:2.0-3" is searched as
        // "2.0-3".
        var version = p.Version.Contains(':', StringComparison.Ordinal) ? p.Version[(p.Version.IndexOf(':', StringComparison.Ordinal) + 1)..] : p.Version;
        var exact = Directory.GetFiles(DebDir, $"{p.Package}_{version.Replace(":", "%3a", StringComparison.Ordinal)}_*.deb");
        if (exact.Length > 0)
            return exact[0];
        // DownloadAsync depends on this looser match, because its second attempt may fetch a
        // version other than the pinned one.
        var any = Directory.GetFiles(DebDir, $"{p.Package}_*.deb");
        return any.Length > 0 ? any[0] : null;
    }

    /// <summary>Size of the package in bytes as apt lists it, or the manifest's figure when apt cannot say.</summary>
    public async Task<long> SizeAsync(SourcePackage p, CancellationToken ct)
    {
        var r = await ProcessRunner.RunAsync("apt-cache", ["show", "--no-all-versions", $"{p.Package}={p.Version}"], ct).ConfigureAwait(false);
        if (r.Ok)
        {
            foreach (var line in System.Text.Encoding.UTF8.GetString(r.Stdout).Split('\n'))
            {
                // Matching at the start of the line keeps "Installed-Size:" out.
                if (line.StartsWith("Size:", StringComparison.Ordinal)
                    && long.TryParse(line[5..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var size))
                    return size;
            }
        }

        return p.Size;
    }

    /// <summary>
    /// Tries the pinned version, then whatever version the archive offers, and throws if neither
    /// leaves a .deb that FindDeb can see. Any cached version ends the call early, without running
    /// apt-get.
    /// </summary>
    public async Task DownloadAsync(SourcePackage p, CancellationToken ct)
    {
        if (FindDeb(p) is not null)
            return;
        Directory.CreateDirectory(DebDir);
        // apt-get download writes into its working directory, hence DebDir as the last argument.
        var r = await ProcessRunner.RunAsync("apt-get", ["download", "-q", $"{p.Package}={p.Version}"], ct, DebDir).ConfigureAwait(false);
        if (!r.Ok)
        {
            // A newer Debian point release may have replaced the pinned version; the sounds are
            // still those files, so take what the archive offers and say so.
            log($"warning: {p.Package}={p.Version} is not offered ({r.StderrTail(1)}); trying the archive's current version");
            r = await ProcessRunner.RunAsync("apt-get", ["download", "-q", p.Package], ct, DebDir).ConfigureAwait(false);
        }

        if (!r.Ok || FindDeb(p) is null)
        {
            throw new ToolFailedException(
                $"apt-get could not download {p.Package}: {r.StderrTail(2)} (is this Debian with 'main' in its sources, and has 'apt-get update' run?)");
        }
    }

    /// <summary>Unpacks the given source paths of one package and returns where each landed.</summary>
    public async Task<Dictionary<string, string>> ExtractAsync(SourcePackage p, IReadOnlyCollection<string> paths, CancellationToken ct)
    {
        var deb = FindDeb(p) ?? throw new ToolFailedException($"{p.Package} is not in the cache");
        var pkgDir = Path.Combine(WorkDir, p.Id);
        // "deb" receives what tar takes from the .deb; "x" receives files read out of a container.
        var debDir = Path.Combine(pkgDir, "deb");
        var outDir = Path.Combine(pkgDir, "x");
        Directory.CreateDirectory(debDir);
        Directory.CreateDirectory(outDir);
        // The paths are sorted before hashing, so the same set in another order finds the same
        // marker, while another set or version gets its own.
        var marker = Path.Combine(pkgDir, ".done-" + StableHash.Of(string.Join("\n", paths.Order(StringComparer.Ordinal)) + p.Version));
        var result = new Dictionary<string, string>();
        var container = p.Container ?? "";
        // "zip:data.zip" splits into kind "zip" and file "data.zip"; a null container leaves both
        // empty, meaning plain files.
        var kind = container.Split(':')[0];
        var containerFile = container.Contains(':', StringComparison.Ordinal) ? container[(container.IndexOf(':', StringComparison.Ordinal) + 1)..] : "";

        foreach (var path in paths)
        {
            // Fixes where each source will land before anything is unpacked. Plain and c4group
            // paths stay in the tar tree, "#29" becomes "29.wav", and an rcc path is flattened,
            // "ui.rcc/sfx/a.wav" to "ui.rcc_sfx_a.wav", so it needs no subfolders.
            result[path] = kind switch
            {
                "" => Path.Combine(debDir, p.Root, path),
                "c4group" => Path.Combine(debDir, p.Root, path),
                "opensfx" => Path.Combine(outDir, path.TrimStart('#') + ".wav"),
                "rcc" => Path.Combine(outDir, path.Replace('/', '_')),
                _ => Path.Combine(outDir, path),
            };
        }

        // The marker alone is not enough: a file deleted since, or not found last time, makes the
        // package unpack again.
        if (File.Exists(marker) && result.Values.All(File.Exists))
            return result;

        // Picks the members tar must deliver. For c4group and rcc the path's first segment is the
        // container, listed once however many sources sit in it. Root is joined as plain text, so
        // a non-empty one must end in "/".
        var members = kind switch
        {
            "" => paths.Select(x => p.Root + x),
            "c4group" => paths.Select(x => p.Root + x.Split('/')[0]).Distinct(),
            "rcc" => paths.Select(x => p.Root + x.Split('/')[0]).Distinct(),
            _ => [containerFile],
        };
        await TarExtractAsync(deb, debDir, members, ct).ConfigureAwait(false);

        switch (kind)
        {
            case "zip":
                using (var zip = ZipFile.OpenRead(Path.Combine(debDir, containerFile)))
                {
                    foreach (var path in paths)
                    {
                        // For a zip, Root is the folder inside the zip, not inside the package.
                        var entry = zip.GetEntry(p.Root + path);
                        if (entry is null)
                        {
                            log($"error: {p.Package}: \"{p.Root + path}\" is not in {containerFile}");
                            continue;
                        }

                        Directory.CreateDirectory(Path.GetDirectoryName(result[path])!);
                        entry.ExtractToFile(result[path], overwrite: true);
                    }
                }

                // The zip can go once its entries are out, since tar fetches it from the .deb
                // again when another set of paths is asked for.
                File.Delete(Path.Combine(debDir, containerFile));
                break;
            case "opensfx":
                var cat = await File.ReadAllBytesAsync(Path.Combine(debDir, containerFile), ct).ConfigureAwait(false);
                foreach (var path in paths)
                {
                    // A source that is no number is logged and skipped, but a number outside the
                    // table makes ReadEntry throw and ends the extraction.
                    if (!int.TryParse(path.TrimStart('#'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
                    {
                        log($"error: opensfx source \"{path}\" is not an entry number like #29");
                        continue;
                    }

                    await File.WriteAllBytesAsync(result[path], OpenSfxCatalog.ReadEntry(cat, index).Wav, ct).ConfigureAwait(false);
                }

                break;
            case "rcc":
                foreach (var path in paths)
                {
                    // Only the first slash splits: "ui.rcc/sfx/a.wav" looks for "sfx/a.wav" in
                    // "ui.rcc".
                    var parts = path.Split('/', 2);
                    var bundle = await File.ReadAllBytesAsync(Path.Combine(debDir, p.Root, parts[0]), ct).ConfigureAwait(false);
                    await File.WriteAllBytesAsync(result[path], QtResourceBundle.Read(bundle, parts[^1]), ct).ConfigureAwait(false);
                }

                break;
            case "c4group":
                // Here the text after the colon is no file but the manifest id of the package that
                // ships the unpacking tool.
                var tool = await C4GroupToolAsync(containerFile, ct).ConfigureAwait(false);
                foreach (var group in paths.Select(x => x.Split('/')[0]).Distinct())
                {
                    var groupPath = Path.Combine(debDir, p.Root, group);
                    // An unpacked group is a directory bearing the group's own name, which is why
                    // result paths run straight through it. One that already exists is left as it
                    // is.
                    if (Directory.Exists(groupPath))
                        continue;
                    var r = await ProcessRunner.RunAsync(tool, [groupPath, "-x"], ct).ConfigureAwait(false);
                    // Success is judged by the directory, not by the exit code.
                    if (!Directory.Exists(groupPath))
                        log($"error: c4group could not unpack {group}: {r.StderrTail(2)}");
                }

                break;
        }

        foreach (var (path, file) in result)
        {
            if (!File.Exists(file))
                log($"error: {p.Package}: source \"{path}\" was not found in the package");
        }

        // Written last, so an exception or cancellation on the way leaves no marker and the next
        // run unpacks again.
        await File.WriteAllTextAsync(marker, "", ct).ConfigureAwait(false);
        return result;
    }

    /// <summary>
    /// Takes c4group out of its own cached .deb, so that package must be downloaded before any
    /// c4group source is extracted. The binary is unpacked once and reused while it exists.
    /// </summary>
    private async Task<string> C4GroupToolAsync(string toolPackageId, CancellationToken ct)
    {
        var toolPackage = manifest.FindPackage(toolPackageId) ?? throw new ToolFailedException($"no package \"{toolPackageId}\" for c4group");
        var deb = FindDeb(toolPackage) ?? throw new ToolFailedException($"{toolPackage.Package} is not in the cache");
        var dir = Path.Combine(WorkDir, toolPackage.Id, "deb");
        var tool = Path.Combine(dir, "usr/bin/c4group");
        if (!File.Exists(tool))
            await TarExtractAsync(deb, dir, ["usr/bin/c4group"], ct).ConfigureAwait(false);
        return tool;
    }

    private static async Task TarExtractAsync(string deb, string dir, IEnumerable<string> members, CancellationToken ct)
    {
        Directory.CreateDirectory(dir);
        // The list has a fixed name in the target folder, so two extractions into the same folder
        // must not overlap.
        var list = Path.Combine(dir, ".members");
        // Member names in a .deb's tar start with "./", and tar matches them literally.
        await File.WriteAllLinesAsync(list, members.Select(m => "./" + m), ct).ConfigureAwait(false);
        // Members missing from the archive make tar exit non-zero but the others are still unpacked;
        // the caller checks each file and names the missing ones.
        await ProcessRunner.RunAsync("sh", ["-c", "dpkg-deb --fsys-tarfile \"$0\" | tar -x -C \"$1\" -T \"$2\"", deb, dir, list], ct)
            .ConfigureAwait(false);
        File.Delete(list);
    }

    /// <summary>Copyright file of a package (the licence terms shipped with the credits).</summary>
    public async Task<string?> CopyrightAsync(SourcePackage p, CancellationToken ct)
    {
        var deb = FindDeb(p);
        if (deb is null)
            return null;
        // -O sends the file to stdout, so nothing is written to disk; a failed run or empty output
        // becomes null below.
        var r = await ProcessRunner.RunAsync("sh", ["-c", "dpkg-deb --fsys-tarfile \"$0\" | tar -xO \"$1\"", deb, $"./usr/share/doc/{p.Package}/copyright"], ct)
            .ConfigureAwait(false);
        return r.Ok && r.Stdout.Length > 0 ? System.Text.Encoding.UTF8.GetString(r.Stdout) : null;
    }
}
