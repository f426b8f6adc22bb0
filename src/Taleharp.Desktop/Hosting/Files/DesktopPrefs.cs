using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Files;

/// <summary>
/// The preference file of this run: refused when it is not a regular file, claimed for this copy
/// of the app, and opened read-only with a notice when another running copy holds it.
/// </summary>
public sealed class DesktopPrefs : IDisposable
{
    private readonly PrefsLock? _claim;

    private DesktopPrefs(FilePrefStore store, PrefsLock? claim, string? notice)
    {
        Store = store;
        _claim = claim;
        Notice = notice;
    }

    public FilePrefStore Store { get; }

    /// <summary>What the screen must say about the file from the start, or none.</summary>
    public string? Notice { get; }

    /// <summary>Opens the file; null, with the reason in the log, when the path cannot hold preferences.</summary>
    public static DesktopPrefs? Open(string path, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var full = Path.GetFullPath(path);
        if (PrefsPathCheck.Problem(full) is { } problem)
        {
            log.Write(problem);
            return null;
        }

        var claim = PrefsLock.TryTake(full, out var heldElsewhere, out var lockFailure);
        if (claim is null && lockFailure.Length > 0)
        {
            log.Write($"Preferences file {full} cannot be claimed for this copy ({lockFailure}); another copy started on it would not be noticed");
        }

        var store = new FilePrefStore(full, log, readOnly: heldElsewhere) { FolderSync = PosixFiles.SyncFolder };
        if (!heldElsewhere)
        {
            return new DesktopPrefs(store, claim, null);
        }

        // Refusing to start would leave a user who clicked the icon twice with nothing on screen;
        // this window works, and says plainly what it will not keep.
        log.Write($"Preferences file {full} is in use by another copy of Taleharp; this copy does not save");
        return new DesktopPrefs(store, claim, $"Another Taleharp is using {full}: playlists changed in this window will not be saved.");
    }

    public void Dispose() => _claim?.Dispose();
}
