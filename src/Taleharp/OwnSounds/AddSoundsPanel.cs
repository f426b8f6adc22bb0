using Taleharp.Catalogue;
using Taleharp.Platform;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.OwnSounds;

/// <summary>
/// "Add sounds…": files dropped on the window, picked in the desktop's file chooser or typed as a
/// path wait here until the user picks their channel; then the importer takes them. The path field
/// is always there, for a desktop without a chooser.
/// </summary>
public sealed class AddSoundsPanel : Component
{
    public required UiNode panel;
    public required TextLabel pendingLabel;
    public required TextField pathField;
    public required TextLabel message;
    public required OwnSoundImporter importer;

    private readonly List<string> _pending = [];
    private IFileChoice? _choice;

    // The "Importing …" line this panel wrote; it goes once the importer has nothing left to do.
    private string? _importingMessage;

    /// <summary>Files waiting for a channel.</summary>
    public IReadOnlyList<string> Pending => _pending;

    public bool IsOpen => panel.ActiveSelf;

    public void Open()
    {
        panel.SetActive(true);
        ShowPending();
    }

    public void Close()
    {
        if (pathField.HasFocus)
        {
            Scene.Keyboard.Blur();
        }

        panel.SetActive(false);
    }

    /// <summary>Files from a drop or the chooser: they wait for their channel, with the panel open.</summary>
    public void Offer(IReadOnlyList<string> paths)
    {
        foreach (var path in paths)
        {
            if (!string.IsNullOrWhiteSpace(path) && !_pending.Contains(path, StringComparer.Ordinal))
            {
                _pending.Add(path);
            }
        }

        message.Text = "";
        Open();
    }

    /// <summary>Opens the desktop's file chooser; the panel says when there is none.</summary>
    public void ChooseFiles()
    {
        if (Services.FileChooser is not { } chooser)
        {
            message.Text = "This desktop has no file chooser: type the file's path above.";
            return;
        }

        if (_choice is { IsDone: false })
        {
            return;
        }

        _choice = chooser.ChooseAudioFiles("Add sounds");
        message.Text = "Choose the files in the window that opened.";
    }

    public void ImportAsAtmosphere() => ImportAs(SoundType.Atmosphere);

    public void ImportAsEffect() => ImportAs(SoundType.SFX);

    public void ImportAsMusic() => ImportAs(SoundType.Music);

    /// <summary>Hands the waiting files and the typed path to the importer, into one channel.</summary>
    public void ImportAs(string soundType)
    {
        var files = new List<string>(_pending);
        if (TypedPath(pathField.Text) is { } typed && !files.Contains(typed, StringComparer.Ordinal))
        {
            files.Add(typed);
        }

        if (files.Count == 0)
        {
            message.Text = "Drop audio files on the window, choose them, or type a path first.";
            return;
        }

        foreach (var file in files)
        {
            importer.Enqueue(file, soundType);
        }

        _pending.Clear();
        pathField.Text = "";
        message.Text = files.Count == 1
            ? $"Importing \"{Path.GetFileName(files[0])}\" into {OwnSoundLibrary.ChannelName(soundType)} › {OwnSoundLibrary.TabLabel}."
            : $"Importing {files.Count} files into {OwnSoundLibrary.ChannelName(soundType)} › {OwnSoundLibrary.TabLabel}.";
        _importingMessage = message.Text;
        ShowPending();
    }

    /// <summary>
    /// A typed or pasted path: quotes around it dropped, a file URI (a file manager's copy) made a
    /// path; none for a blank field. What the path names is the host's to check.
    /// </summary>
    public static string? TypedPath(string text)
    {
        var path = (text ?? "").Trim();
        if (path.Length >= 2 && (path[0] == '"' || path[0] == '\'') && path[^1] == path[0])
        {
            path = path[1..^1].Trim();
        }

        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            path = uri.LocalPath;
        }

        return path.Length == 0 ? null : path;
    }

    protected override void OnCreate() => Services.Drops.Dropped += Offer;

    protected override void OnDestroy() => Services.Drops.Dropped -= Offer;

    protected override void OnFrame(FrameTime time)
    {
        if (_importingMessage is not null && !importer.IsBusy)
        {
            if (message.Text == _importingMessage)
            {
                message.Text = "";
            }

            _importingMessage = null;
        }

        if (_choice is not { IsDone: true } choice)
        {
            return;
        }

        _choice = null;
        if (choice.Error is { } error)
        {
            message.Text = error;
        }
        else if (choice.Paths.Count > 0)
        {
            Offer(choice.Paths);
        }
        else
        {
            message.Text = "";
        }
    }

    private void ShowPending()
    {
        pendingLabel.Text = _pending.Count switch
        {
            0 => "Drop audio files on the window, choose them, or type a path; then pick their channel. Ogg Vorbis, MP3 or WAV, any length.",
            1 => $"\"{Path.GetFileName(_pending[0])}\": pick its channel below.",
            _ => $"{_pending.Count} files ({string.Join(", ", _pending.Take(3).Select(Path.GetFileName))}{(_pending.Count > 3 ? ", …" : "")}): pick their channel below.",
        };
    }
}
