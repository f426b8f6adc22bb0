namespace Taleharp.Platform;

/// <summary>The desktop's own file chooser, asked for audio files; the answer comes later and is polled.</summary>
public interface IFileChooser
{
    /// <summary>Opens the chooser for one or more audio files.</summary>
    IFileChoice ChooseAudioFiles(string title);
}
