using System.Text;

namespace Taleharp.Desktop.Hosting.Files;

/// <summary>
/// Replaces one of the host's small files whole: the text goes to a hidden temporary file beside
/// it, which is flushed to disk before it is renamed over the old one, and the folder is flushed
/// after the rename, so a crash or a power cut leaves the old file or the new one, never an empty
/// one. The preference store does the same in the system library, which cannot reach this.
/// </summary>
internal static class AtomicFile
{
    /// <param name="folderSync">Flushes the folder after the rename; fsync(2) of it when none is given.</param>
    /// <returns>
    /// None, or why the folder could not be flushed: the new file is in place then, and only how
    /// soon its rename outlasts a power cut is unknown.
    /// </returns>
    /// <exception cref="IOException">The file could not be written or renamed; the old one is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The same, for want of a right.</exception>
    /// <param name="mode">The new file's permissions exactly (whatever the umask), set before any byte is written; the umask's otherwise.</param>
    public static string? Replace(string path, string text, Action<string>? folderSync = null, UnixFileMode? mode = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + ".tmp");
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } unixMode && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = unixMode;
        }

        using (var stream = new FileStream(temp, options))
        {
            // The umask may have taken bits the mode asks for; the file holds none of the text yet.
            if (mode is { } exact && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(stream.SafeFileHandle, exact);
            }

            stream.Write(Encoding.UTF8.GetBytes(text));

            // Before the rename: otherwise the rename can reach the disk ahead of the data.
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, full, overwrite: true);
        try
        {
            (folderSync ?? PosixFiles.SyncFolder)(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
