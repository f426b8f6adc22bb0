/*
 * Compares the sound catalogue with the files on disk, then words the gap for the user: the list
 * from the first step goes into the second, with the folder and catalogue size supplied by the
 * caller.
 */
using Taleharp.Catalogue;

namespace Taleharp.Desktop.Hosting.Files;

/// <summary>Which catalogue sounds have no file in the sound library.</summary>
public static class LibraryCheck
{
    public static List<string> MissingNames(AssetClipLoader clips)
    {
        var missing = new List<string>();
        foreach (var (category, name) in SoundCatalogue.AllSounds())
        {
            var type = category.Key();
            var file = clips.FileFor(AssetPaths.ClipPath(type, name));
            // A clip the loader has no path for counts as missing, just like a path with no file
            // behind it.
            if (file is null || !File.Exists(file))
            {
                missing.Add(name);
            }
        }

        return missing;
    }

    /// <summary>The on-screen line: how many are missing, where, and the first few names.</summary>
    public static string Describe(IReadOnlyList<string> missing, string folder, int total)
    {
        if (missing.Count == total)
        {
            return $"No sound library in {folder}: all {total} sounds are missing and play silently. Build it with ./run.sh (the full list is in the log).";
        }

        var shown = string.Join(", ", missing.Take(4).Select(n => "\"" + n + "\""));
        // The 4 must match the Take above: 6 missing gives four names "and 2 more".
        var more = missing.Count > 4 ? $" and {missing.Count - 4} more (see the log)" : "";
        return $"{missing.Count} of {total} sounds are missing in {folder}: {shown}{more}.";
    }
}
