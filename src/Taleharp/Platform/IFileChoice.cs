namespace Taleharp.Platform;

/// <summary>One open request of an <see cref="IFileChooser"/>: done once the user chose, cancelled, or the chooser failed.</summary>
public interface IFileChoice
{
    bool IsDone { get; }

    /// <summary>The chosen files' paths; empty when the user cancelled or the chooser failed.</summary>
    IReadOnlyList<string> Paths { get; }

    /// <summary>Why no chooser could be shown, for the user; none when it was.</summary>
    string? Error { get; }
}
