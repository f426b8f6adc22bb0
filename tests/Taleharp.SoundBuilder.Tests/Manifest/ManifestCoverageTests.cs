/*
 * Checks the default manifest against the sound catalogue and against the rules a build relies on.
 * The manifest is loaded once into Shipped, which the tests only read. They compare names and
 * categories, run the loader's own validation, look for repeated recipes, licences and versions,
 * and measure what the ci subset needs.
 */
using Taleharp.Catalogue;
using Taleharp.SoundBuilder.Build;
using Taleharp.SoundBuilder.Manifest;

namespace Taleharp.SoundBuilder.Tests.Manifest;

/// <summary>The repository's manifest against the catalogue: every name once, in its own category, buildable.</summary>
public class ManifestCoverageTests
{
    private static readonly SoundManifest Shipped = ManifestLoader.Load(Locations.DefaultManifest());

    [Fact]
    public void Covers_exactly_the_catalogue_names_with_their_categories()
    {
        var catalogue = SoundCatalogue.AllSounds().Select(s => (s.Category.Key(), s.Name)).ToHashSet();
        var manifest = Shipped.Sounds.Select(s => (s.Type, s.Name)).ToList();

        // Adding or removing a catalogue sound means changing this number along with the manifest.
        Assert.Equal(296, catalogue.Count);
        // The set comparisons below would not notice a pair listed twice, so duplicates are caught
        // by count.
        Assert.Equal(manifest.Count, manifest.Distinct().Count());
        Assert.Empty(catalogue.Except(manifest));
        Assert.Empty(manifest.Except(catalogue));
    }

    [Fact]
    public void Validates_without_errors()
    {
        Assert.Empty(ManifestLoader.Validate(Shipped));
    }

    /// <summary>
    /// Recipes match when their layers agree in source, start, length and filter, in the same
    /// order; a difference in another field does not set them apart.
    /// </summary>
    [Fact]
    public void No_two_sounds_share_the_same_recipe()
    {
        // One source file standing in for several names is exactly what the library must not do.
        var recipes = Shipped.Sounds
            .GroupBy(s => string.Join("|", s.Layers.Select(l => $"{l.Src}@{l.Start}+{l.Length}~{l.Filter}")))
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(", ", g.Select(s => s.Name)))
            .ToList();
        Assert.Empty(recipes);
    }

    [Fact]
    public void Every_sound_has_a_licence_and_pinned_packages()
    {
        foreach (var s in Shipped.Sounds)
            Assert.False(string.IsNullOrWhiteSpace(ManifestLoader.LicenceOf(Shipped, s)), s.Name);
        Assert.All(Shipped.Packages, p => Assert.Matches(@"\d", p.Version));
    }

    [Fact]
    public void Ci_subset_stays_small_and_spans_every_kind_of_source()
    {
        var ci = Shipped.Sounds.Where(s => Shipped.Subsets["ci"].Contains(s.Name)).ToList();
        var needs = LibraryBuilder.NeededFiles(Shipped, ci);
        var megabytes = needs.Keys.Sum(id => Shipped.FindPackage(id)!.Size) / 1e6;
        Assert.InRange(megabytes, 1, 150);

        // A source that does not parse counts as Synth.
        var kinds = ci.SelectMany(s => s.Layers)
            .Select(l => SourceRef.TryParse(l.Src, out var r, out _) ? r.Kind : SourceKind.Synth).ToHashSet();
        Assert.Equal(Enum.GetValues<SourceKind>().ToHashSet(), kinds);
        // The part before the first colon names the container, so "zip:a" counts as "zip", and a
        // package with none counts as "plain".
        var containers = needs.Keys.Select(id => Shipped.FindPackage(id)!.Container?.Split(':')[0] ?? "plain").ToHashSet();
        Assert.Superset(new HashSet<string> { "plain", "zip", "opensfx", "rcc" }, containers);
        Assert.Equal(SoundType.All.ToHashSet(), ci.Select(s => s.Type).ToHashSet());
    }
}
