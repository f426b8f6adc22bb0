/*
 * Finds the repository by climbing from the test binaries' folder until one holds Taleharp.sln,
 * and throws if the drive's root is passed without finding it.
 */
namespace Taleharp.Fuzz.Tests;

/// <summary>Paths in the repository the tests run from.</summary>
internal static class Repository
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Taleharp.sln")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException("Not inside the repository.");
        }
    }

    public static string Seeds => Path.Combine(Root, "fuzz", "seeds");

    /// <summary>
    /// Ordinal sorting keeps the order the same whatever the file system or culture.
    /// </summary>
    public static IEnumerable<string> SeedFiles(string extension) =>
        Directory.EnumerateFiles(Seeds, "*." + extension).Order(StringComparer.Ordinal);
}
