/*
 * Holds the settings of one build, which LibraryBuilder reads throughout its run.
 */
namespace Taleharp.SoundBuilder.Build;

public sealed record BuildOptions(
    string ManifestPath,
    string OutDir,
    string CacheDir,
    IReadOnlyList<string> Only,
    string? Subset,
    int Jobs,
    bool KeepDebs,
    bool Force);
