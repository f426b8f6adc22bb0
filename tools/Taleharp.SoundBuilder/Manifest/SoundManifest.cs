/*
 * Maps the manifest's JSON onto objects and answers two lookups over it: a package by its id and a
 * loudness target by sound type.
 */
using System.Text.Json.Serialization;

namespace Taleharp.SoundBuilder.Manifest;

/// <summary>The whole manifest: loudness targets, the packages sounds come from, and one entry per sound.</summary>
public sealed class SoundManifest
{
    [JsonPropertyName("targets")]
    public Dictionary<string, double> Targets { get; set; } = [];

    [JsonPropertyName("soundfont")]
    public string? SoundFont { get; set; }

    [JsonPropertyName("packages")]
    public List<SourcePackage> Packages { get; set; } = [];

    [JsonPropertyName("sounds")]
    public List<SoundEntry> Sounds { get; set; } = [];

    [JsonPropertyName("subsets")]
    public Dictionary<string, List<string>> Subsets { get; set; } = [];

    public SourcePackage? FindPackage(string id) => Packages.FirstOrDefault(p => p.Id == id);

    /// <summary>
    /// A type with no entry in "targets" gets -18, so an unlisted type yields a level instead of an
    /// error.
    /// </summary>
    public double TargetFor(string soundType) => Targets.TryGetValue(soundType, out var t) ? t : -18;
}
