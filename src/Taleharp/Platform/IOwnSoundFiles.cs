using Taleharp.Audio;

namespace Taleharp.Platform;

/// <summary>
/// Where the user's own sounds live: the files, copied under their content hash into the user's
/// data folder, and the list that names them. The host's business, as all file access is.
/// </summary>
public interface IOwnSoundFiles
{
    /// <summary>
    /// The stored list: empty when there is none. A damaged one is moved aside, and one with bad
    /// entries copied aside with the good ones read; one that can be neither read nor set aside is
    /// left as it is and every later write refused. The read says which.
    /// </summary>
    OwnSoundListRead ReadList();

    /// <summary>Replaces the stored list at once (a half-written list is never left). Throws <see cref="IOException"/> when it cannot.</summary>
    void WriteList(IReadOnlyList<OwnSoundRecord> sounds);

    /// <summary>
    /// The regular files in a folder and all the folders in it, to import one by one, with how many
    /// entries that are none (links, pipes, devices) were skipped; none when the path is no folder.
    /// </summary>
    IReadOnlyList<string>? FilesIn(string path, out int skipped)
    {
        skipped = 0;
        return null;
    }

    /// <summary>Starts importing a file; it runs on the host's threads.</summary>
    IOwnSoundImport StartImport(string sourcePath);

    /// <summary>Deletes a stored file (no list entry names it any more); a missing one is no error.</summary>
    void DeleteFile(string fileName);

    /// <summary>A stored file as a clip; none (and a log line) when it is gone or cannot be played.</summary>
    AudioClip? OpenClip(string fileName);

    /// <summary>As <see cref="OpenClip"/>, ahead of its first play (<see cref="IAudioOutput.BeginPrepareClip"/>).</summary>
    AudioClip? PrepareClip(string fileName) => OpenClip(fileName);

    /// <summary>
    /// The stored file's path under the platform's persistent data folder, for the background
    /// player; none where the files do not lie there.
    /// </summary>
    string? DataPathOf(string fileName);
}
