namespace Taleharp.Desktop.Hosting.Files;

/// <summary>
/// Whether a path may hold the preferences: a regular file, a link to one, or nothing yet. Anything
/// else (a FIFO, a device, a folder, a socket) is refused before it is opened, read or moved aside,
/// since reading a FIFO blocks and moving a device file aside breaks the machine.
/// </summary>
public static class PrefsPathCheck
{
    /// <summary>Why the path cannot hold the preferences, or none when it can.</summary>
    public static string? Problem(string path)
    {
        FileKind kind;
        try
        {
            kind = PosixFiles.KindOf(path, followLinks: true);
        }
        catch (IOException e)
        {
            return $"Preferences file {path} cannot be examined ({e.Message}); Taleharp leaves it alone. Name a regular file with --prefs.";
        }

        return kind switch
        {
            FileKind.Missing or FileKind.Regular => null,
            _ => $"Preferences file {path} is {Describe(kind)}, not a regular file; Taleharp leaves it alone. Name a regular file with --prefs.",
        };
    }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "of an unknown kind",
    };
}
