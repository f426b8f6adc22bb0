namespace Taleharp.Desktop.Hosting.Files;

/// <summary>
/// The claim of one running copy on a preference file: an exclusive lock on "&lt;prefs&gt;.lock"
/// beside it, held while the app runs and let go by the system however the process ends.
/// </summary>
public sealed class PrefsLock : IDisposable
{
    // On Linux .NET gives a refused lock the errno as its HResult: EWOULDBLOCK.
    private const int WouldBlock = 11;

    private readonly FileStream _file;

    private PrefsLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock; null when another copy holds it (<paramref name="heldElsewhere"/>), or when
    /// the lock file cannot be made at all, with the reason in <paramref name="failure"/>.
    /// </summary>
    public static PrefsLock? TryTake(string prefsPath, out bool heldElsewhere, out string failure)
    {
        var path = prefsPath + ".lock";
        heldElsewhere = false;
        failure = "";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);

            // On Linux .NET keeps FileShare.None with an advisory flock on the open file, which
            // the system drops when the process ends, killed or not.
            return new PrefsLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult == WouldBlock)
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
