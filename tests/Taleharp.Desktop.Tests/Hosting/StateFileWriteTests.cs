/*
 * Runs the same two checks against two pieces of code that write a state file,
 * WindowPlacement.Save and UiTreeWriter.Update. Writer turns a name from Writers into a delegate
 * that writes its n-th content and returns the text expected on disk. The folder-sync callback
 * handed to it lets a test look at the disk at the moment of the flush, or make the flush fail.
 * xUnit builds a new instance per case, so the temporary folder and the log sink are not shared
 * between cases.
 */
using Taleharp.Desktop.Hosting.Windowing;
using Taleharp.Platform;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Desktop.Tests.Hosting;

/// <summary>The host's own state files (the window's placement, the --ui-tree dump) are replaced whole and lastingly.</summary>
public sealed class StateFileWriteTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-state-").FullName;
    private readonly PlatformLog _log = new();
    private readonly MemoryLogSink _sink = new();

    public StateFileWriteTests() => _log.AddSink(_sink);

    public static TheoryData<string> Writers => ["window placement", "ui tree"];

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [MemberData(nameof(Writers))]
    public void The_new_file_is_in_place_when_its_folder_is_flushed_and_no_temporary_file_stays(string writer)
    {
        var path = Path.Combine(_folder, "state", "file");
        var seenAtSync = new List<string>();
        // Reading the file inside the callback proves the order: a flush before the replacement
        // would find no file on the first write and the first text on the second.
        var write = Writer(writer, path, folder => seenAtSync.Add(folder + ": " + File.ReadAllText(path)));

        var first = write(1);
        var second = write(2);

        var folder = Path.GetDirectoryName(path)!;
        Assert.Equal([folder + ": " + first, folder + ": " + second], seenAtSync);
        Assert.Equal(second, File.ReadAllText(path));
        // A temporary file left beside the target would show up here as a second entry.
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
        Assert.Empty(_sink.Lines);
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_folder_that_cannot_be_flushed_is_said_and_the_file_is_written_all_the_same(string writer)
    {
        var path = Path.Combine(_folder, "file");
        var write = Writer(writer, path, _ => throw new IOException("flush refused"));

        var written = write(1);

        Assert.Equal(written, File.ReadAllText(path));
        // The exception's message has to reach the log, while the exception itself must not escape
        // from the write.
        Assert.Single(_sink.Lines, l => l.Contains("could not be flushed to disk (flush refused)", StringComparison.Ordinal));
    }

    /// <summary>A writer of the file at the path, which writes its n-th content and returns it.</summary>
    private Func<int, string> Writer(string kind, string path, Action<string> folderSync)
    {
        switch (kind)
        {
            case "window placement":
                return n =>
                {
                    var placement = new WindowPlacement(n, n, 1000, 700);
                    placement.Save(path, _log, folderSync);
                    return placement + "\n";
                };
            case "ui tree":
                // Writer and root live outside the delegate, so successive calls go through the
                // same objects and only the root's name ("root 1", "root 2") changes the content.
                var tree = new UiTreeWriter(path, _log) { FolderSync = folderSync };
                var root = new UiNode().Stretch();
                return n =>
                {
                    root.Name = $"root {n}";
                    tree.Update(root, 100, 100);
                    return UiTreeWriter.Describe(root, 100, 100);
                };
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }
}
