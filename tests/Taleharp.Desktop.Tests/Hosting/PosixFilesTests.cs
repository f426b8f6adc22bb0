/*
 * Checks that PosixFiles.SyncFolder accepts an existing folder and throws an IOException that
 * names the folder when it is missing.
 */
using Taleharp.Desktop.Hosting.Files;

namespace Taleharp.Desktop.Tests.Hosting;

/// <summary>The folder flush the preference file's rename relies on.</summary>
public sealed class PosixFilesTests
{
    [Fact]
    public void A_folder_is_flushed_and_one_that_is_missing_is_an_error()
    {
        var folder = Directory.CreateTempSubdirectory("taleharp-sync-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{}");
            // There is no result to compare: returning without an exception is the pass.
            PosixFiles.SyncFolder(folder);
            var missing = Assert.Throws<IOException>(() => PosixFiles.SyncFolder(Path.Combine(folder, "gone")));
            Assert.Contains("gone cannot be opened", missing.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
