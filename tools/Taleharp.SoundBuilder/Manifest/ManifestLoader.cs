/*
 * Loads the JSON manifest, checks it, and answers who made a sound and under which licence. Load
 * and Parse only deserialise; Validate is a separate step that collects every problem instead of
 * stopping at the first. LicenceOf and AuthorOf both build on PackagesOf, which derives a sound's
 * packages from its layers, and CreditsWriter uses all three. WidthsReadAsQ looks for a mistake in
 * ffmpeg filter graphs that ffmpeg itself accepts without complaint.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Taleharp.SoundBuilder.Manifest;

/// <summary>Reads the manifest and lists everything in it that would make a build go wrong.</summary>
public static partial class ManifestLoader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// A file holding just the JSON word null gives InvalidDataException, while an empty or
    /// malformed one gives JsonException. CommandLineApp.LoadOrReport handles both, so a new
    /// exception type here would need adding there.
    /// </summary>
    public static SoundManifest Load(string path)
    {
        using var stream = File.OpenRead(path);
        return JsonSerializer.Deserialize<SoundManifest>(stream, Options)
            ?? throw new InvalidDataException($"{path}: empty manifest");
    }

    public static SoundManifest Parse(string json) =>
        JsonSerializer.Deserialize<SoundManifest>(json, Options) ?? throw new InvalidDataException("empty manifest");

    /// <summary>Problems that stop a sound from being built; an empty list means the manifest is usable.</summary>
    public static List<string> Validate(SoundManifest manifest)
    {
        var errors = new List<string>();
        // Sound names become file names, so "Rain" and "rain" count as duplicates: they would
        // collide on a file system that ignores case. Package ids are compared exactly.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var packageIds = new HashSet<string>();
        foreach (var p in manifest.Packages)
        {
            if (!packageIds.Add(p.Id))
                errors.Add($"package id \"{p.Id}\" appears twice");
            if (string.IsNullOrWhiteSpace(p.Package) || string.IsNullOrWhiteSpace(p.Version))
                errors.Add($"package \"{p.Id}\" needs a package name and a pinned version");
            if (string.IsNullOrWhiteSpace(p.Licence))
                errors.Add($"package \"{p.Id}\" has no licence");
        }

        foreach (var s in manifest.Sounds)
        {
            var where = $"sound \"{s.Name}\"";
            if (!seen.Add(s.Name))
                errors.Add($"{where} appears twice");
            if (s.Type is not ("Atmosphere" or "SFX" or "Music"))
                errors.Add($"{where}: type \"{s.Type}\" is not Atmosphere, SFX or Music");
            if (s.Layers.Count == 0)
                errors.Add($"{where} has no layers");
            if (string.IsNullOrWhiteSpace(s.Why))
                errors.Add($"{where} does not say why it fits");
            // The pattern is false for null, so a sound without a length passes and gets the
            // renderer's default.
            if (s.Length is <= 0)
                errors.Add($"{where}: length must be positive");
            if (s.Crossfade is < 0)
                errors.Add($"{where}: crossfade must not be negative");
            errors.AddRange(WidthsReadAsQ(s.Filter).Select(f => $"{where}: in \"{f}\" ffmpeg reads the width as a Q factor; give its unit (t=h for Hz, t=q for Q)"));
            foreach (var layer in s.Layers)
            {
                if (!SourceRef.TryParse(layer.Src, out var src, out var err))
                {
                    errors.Add($"{where}: {err}");
                    // Without a parsed source the remaining layer checks have nothing to go by, so
                    // the next layer follows.
                    continue;
                }

                if (src.Kind == SourceKind.PackageFile && !packageIds.Contains(src.Alias))
                    errors.Add($"{where}: unknown package \"{src.Alias}\" in \"{layer.Src}\"");
                if (src.Kind == SourceKind.Midi && manifest.SoundFont is null)
                    errors.Add($"{where}: a midi layer needs the manifest's \"soundfont\"");
                if (layer.Length is <= 0 || layer.Start < 0 || layer.At < 0 || layer.Every < 0 || layer.Jitter < 0)
                    errors.Add($"{where}: layer \"{layer.Src}\" has a negative or zero time");
                if (layer.Pan is < -1 or > 1)
                    errors.Add($"{where}: layer \"{layer.Src}\" pans outside -1..1");
                // A synth layer's source is a filter graph too, so it is checked as well as the
                // layer's filter. Null entries yield nothing.
                foreach (var graph in new[] { layer.Filter, src.Kind == SourceKind.Synth ? src.Argument : null })
                    errors.AddRange(WidthsReadAsQ(graph).Select(f => $"{where}: in \"{f}\" ffmpeg reads the width as a Q factor; give its unit (t=h for Hz, t=q for Q)"));
            }
        }

        // The soundfont is optional, but if given it must name a file in a package from the list
        // above, since PackagesOf credits it through that alias.
        if (manifest.SoundFont is { } sf
            && (!SourceRef.TryParse(sf, out var sfRef, out _) || sfRef.Kind != SourceKind.PackageFile || !packageIds.Contains(sfRef.Alias)))
            errors.Add($"soundfont \"{manifest.SoundFont}\" does not name a package file");

        foreach (var (subset, names) in manifest.Subsets)
        {
            foreach (var n in names.Where(n => !manifest.Sounds.Any(s => s.Name == n)))
                errors.Add($"subset \"{subset}\" names \"{n}\", which has no entry");
        }

        return errors;
    }

    /// <summary>
    /// ffmpeg's biquad filters take a bare width as a Q factor. A "Q" of tens or hundreds is a width
    /// meant in Hz, and turns a band-pass into a ringing sine; such filters must name their unit.
    /// </summary>
    public static IEnumerable<string> WidthsReadAsQ(string? graph)
    {
        if (string.IsNullOrEmpty(graph))
            yield break;
        // "bandpass=f=800:w=200" is reported: 200 is over 20 and no unit is given.
        // "bandpass=f=800:t=h:w=200" passes because it names its unit, and "bandpass=f=800:w=2"
        // passes as a plausible Q.
        foreach (Match f in BiquadRegex().Matches(graph))
        {
            var args = f.Groups[2].Value;
            var width = WidthRegex().Match(args);
            // Parsed with the invariant culture, so that "0.7" reads the same on a system that
            // uses a decimal comma.
            if (width.Success && !WidthTypeRegex().IsMatch(args)
                && double.TryParse(width.Groups[1].Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var w)
                && w > 20)
                yield return f.Value;
        }
    }

    /// <summary>
    /// Group 2 takes the filter's arguments up to the next comma, semicolon, bracket or quote, so a
    /// width in the next filter of the chain is not mistaken for this one's.
    /// </summary>
    [GeneratedRegex(@"\b(bandpass|bandreject|equalizer|highpass|lowpass|allpass|bass|treble|lowshelf|highshelf)=([^,;\[\]']*)")]
    private static partial Regex BiquadRegex();

    /// <summary>
    /// The name must stand at the start or after a colon, so that a longer option name ending in w
    /// doesn't match.
    /// </summary>
    [GeneratedRegex(@"(?:^|:)(?:w|width)=([\d.]+)")]
    private static partial Regex WidthRegex();

    [GeneratedRegex(@"(?:^|:)(?:t|width_type)=")]
    private static partial Regex WidthTypeRegex();

    /// <summary>The licence a sound is credited under: its own, or those of the packages it draws on.</summary>
    public static string LicenceOf(SoundManifest manifest, SoundEntry sound)
    {
        // A licence on the sound replaces those of its packages altogether; it is not added to
        // them.
        if (sound.Licence is { } own)
            return own;
        var licences = PackagesOf(manifest, sound).Select(p => p.Licence).Distinct().ToList();
        // What the builder generates from noise and oscillators alone is its own work, given away.
        return licences.Count == 0 ? "CC0-1.0" : string.Join(" + ", licences);
    }

    /// <summary>
    /// Like the licence, an author on the sound stands alone. Otherwise the builder comes first if
    /// any layer is synthesised, followed by the package authors, so a mixed sound names both.
    /// </summary>
    public static string AuthorOf(SoundManifest manifest, SoundEntry sound)
    {
        if (sound.Author is { } own)
            return own;
        var authors = PackagesOf(manifest, sound).Select(p => p.Author).Distinct().ToList();
        var synth = sound.Layers.Any(l => SourceRef.TryParse(l.Src, out var s, out _) && s.Kind != SourceKind.PackageFile);
        if (synth)
            authors.Insert(0, "Taleharp sound builder (synthesised)");
        return string.Join("; ", authors);
    }

    /// <summary>
    /// Gives each package once, in the order the layers first use it. A midi layer counts as using
    /// the soundfont's package, so its licence and author reach the credits. With layers from
    /// package a, a midi layer and a again, and the soundfont in b, the result is a, b.
    /// </summary>
    public static IEnumerable<SourcePackage> PackagesOf(SoundManifest manifest, SoundEntry sound)
    {
        var ids = new List<string>();
        foreach (var layer in sound.Layers)
        {
            if (SourceRef.TryParse(layer.Src, out var src, out _) && src.Kind == SourceKind.PackageFile && !ids.Contains(src.Alias))
                ids.Add(src.Alias);
            if (SourceRef.TryParse(layer.Src, out src, out _) && src.Kind == SourceKind.Midi && manifest.SoundFont is { } sf
                && SourceRef.TryParse(sf, out var sfRef, out _) && !ids.Contains(sfRef.Alias))
                ids.Add(sfRef.Alias);
        }

        // Aliases with no package in the manifest are dropped here without an error; Validate
        // reports them.
        return ids.Select(manifest.FindPackage).OfType<SourcePackage>();
    }

    /// <summary>
    /// True for midi layers too, although PackagesOf then names the soundfont's package. One layer
    /// that can't be parsed makes it false, and a sound without layers gives true.
    /// </summary>
    public static bool IsSynthesised(SoundEntry sound) =>
        sound.Layers.All(l => SourceRef.TryParse(l.Src, out var s, out _) && s.Kind != SourceKind.PackageFile);
}
