using System.Globalization;
using Taleharp.Platform;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.OwnSounds;

/// <summary>
/// Imports files one after another, each on the host's threads while the room goes on: shows how
/// far the current one is, adds each measured file to the library, and tells the user, naming the
/// file, when one is refused. A refusal stays on screen for a while; the progress line only while
/// there is something to import.
/// </summary>
public sealed class OwnSoundImporter : Component
{
    /// <summary>How long a refusal or a result stays in the room's notice line.</summary>
    public const double MessageSeconds = 20.0;

    public required OwnSoundLibrary library;

    /// <summary>The import panel's line for what the importer does.</summary>
    public required TextLabel status;

    private readonly Queue<(string Path, string SoundType)> _waiting = new();
    private IOwnSoundImport? _job;
    private string _jobType = "";
    private string? _progressNotice;
    private readonly List<(string Text, double Until)> _messages = [];
    private double _now;

    /// <summary>A line for the room's notice; <see cref="NoticeGone"/> takes it back.</summary>
    public event Action<string>? Notice;

    public event Action<string>? NoticeGone;

    /// <summary>What the importer does now, or what it did last.</summary>
    public string Status { get; private set; } = "";

    /// <summary>Files waiting behind the one being imported.</summary>
    public int WaitingCount => _waiting.Count;

    public bool IsBusy => _job is not null || _waiting.Count > 0;

    /// <summary>Queues a file for a channel; it starts in the next frame, or after those before it.</summary>
    public void Enqueue(string path, string soundType)
    {
        ArgumentNullException.ThrowIfNull(path);
        _waiting.Enqueue((path, soundType));
        Log.Write($"Own sounds: queued {path} for {soundType}");
    }

    protected override void OnFrame(FrameTime time)
    {
        _now = time.Time;
        ExpireMessages();
        if (_job is null)
        {
            if (!_waiting.TryDequeue(out var next))
            {
                return;
            }

            _jobType = next.SoundType;
            _job = Files.StartImport(next.Path);
        }

        if (!_job.IsDone)
        {
            ShowProgress(_job);
            return;
        }

        var job = _job;
        _job = null;
        Finish(job);
        if (_waiting.Count == 0)
        {
            ShowProgressNotice(null);
        }
    }

    protected override void OnDestroy()
    {
        _job?.Cancel();
        _job = null;
        _waiting.Clear();
    }

    private IOwnSoundFiles Files => library.Files;

    private void Finish(IOwnSoundImport job)
    {
        var file = Path.GetFileName(job.Source);
        string message;
        if (job.Result is { } measured)
        {
            library.Add(_jobType, job.Source, measured, out message);
        }
        else
        {
            message = $"\"{file}\" cannot be imported: {job.Error ?? "it could not be read"}";
            Log.Write($"Own sounds: refused {job.Source}: {job.Error}");
        }

        SetStatus(message);
        Say(message);
    }

    private void ShowProgress(IOwnSoundImport job)
    {
        var percent = (int)Math.Floor(Math.Clamp(job.Progress, 0, 1) * 100);
        var more = _waiting.Count > 0 ? string.Create(CultureInfo.InvariantCulture, $" ({_waiting.Count} more waiting)") : "";
        var text = string.Create(CultureInfo.InvariantCulture, $"Importing \"{Path.GetFileName(job.Source)}\"… {percent} %{more}");
        SetStatus(text);
        ShowProgressNotice(text);
    }

    private void SetStatus(string text)
    {
        Status = text;
        if (status is not null)
        {
            status.Text = text;
        }
    }

    private void ShowProgressNotice(string? text)
    {
        if (text == _progressNotice)
        {
            return;
        }

        if (_progressNotice is not null)
        {
            NoticeGone?.Invoke(_progressNotice);
        }

        _progressNotice = text;
        if (text is not null)
        {
            Notice?.Invoke(text);
        }
    }

    private void Say(string text)
    {
        // One line per text: the same refusal twice is shown once, for the later time.
        var at = _messages.FindIndex(m => m.Text == text);
        if (at >= 0)
        {
            _messages[at] = (text, _now + MessageSeconds);
            return;
        }

        _messages.Add((text, _now + MessageSeconds));
        Notice?.Invoke(text);
    }

    private void ExpireMessages()
    {
        for (var i = _messages.Count - 1; i >= 0; i--)
        {
            if (_messages[i].Until <= _now)
            {
                NoticeGone?.Invoke(_messages[i].Text);
                _messages.RemoveAt(i);
            }
        }
    }
}
