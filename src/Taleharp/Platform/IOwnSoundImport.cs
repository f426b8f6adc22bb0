namespace Taleharp.Platform;

/// <summary>
/// One file being imported, off the main thread: checked, hashed, copied into the data folder and
/// decoded once to be measured. The scene polls it every frame; nothing here blocks.
/// </summary>
public interface IOwnSoundImport
{
    /// <summary>The file as the user gave it (a path), for messages.</summary>
    string Source { get; }

    /// <summary>0 to 1: how much of the file has been measured.</summary>
    double Progress { get; }

    /// <summary>True once it has either a <see cref="Result"/> or an <see cref="Error"/>.</summary>
    bool IsDone { get; }

    /// <summary>The stored, measured file; none until done, or when it failed.</summary>
    MeasuredFile? Result { get; }

    /// <summary>Why the file was refused, for the user; none unless it failed. Nothing of it is left stored then.</summary>
    string? Error { get; }

    /// <summary>Stops the work; a file not stored yet is not stored.</summary>
    void Cancel();
}
