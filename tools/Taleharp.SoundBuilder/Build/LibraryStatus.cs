/*
 * Walks the catalogue, not the manifest, and returns one labelled relative path for each sound
 * whose file is absent or whose build stamp no longer matches the manifest.
 */
using Taleharp.Catalogue;
using Taleharp.SoundBuilder.Manifest;

namespace Taleharp.SoundBuilder.Build;

/// <summary>Which catalogue sounds the asset folder still lacks, or holds only in an outdated build.</summary>
public static class LibraryStatus
{
    public static List<string> Missing(SoundManifest manifest, string outDir)
    {
        var gaps = new List<string>();
        foreach (var (category, name) in SoundCatalogue.AllSounds())
        {
            var type = category.Key();
            var path = AssetPaths.StreamPath(type, name);
            var entry = manifest.Sounds.FirstOrDefault(s => s.Name == name && s.Type == type);
            if (!File.Exists(Path.Combine(outDir, path)))
            {
                gaps.Add(path + " (missing)");
                continue;
            }

            // Without a manifest entry there is nothing to hash, so a file that exists is not
            // listed.
            if (entry is null)
                continue;
            var stamp = BuildStamp.Read(outDir, entry);
            // The expected hash is worked out afresh from the entry and its type's target; having
            // no stamp counts as outdated too.
            if (stamp is null || stamp.Hash != BuildStamp.HashOf(entry, manifest.TargetFor(type)))
                gaps.Add(path + " (out of date)");
        }

        return gaps;
    }
}
