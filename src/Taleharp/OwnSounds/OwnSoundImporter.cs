using System.Globalization;
using Taleharp.Platform;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.OwnSounds;

/// <summary>
/// Imports files a few at a time, each on the host's threads while the room goes on: shows how
/// far each one is, adds each measured file to the library, and tells the user, naming the
/// file, when one is refused. A refusal stays on screen for a while; the progress line, the
/// progress bars (how much of all that was queued since the importer was last idle is done) and
/// the stop button only while there is something to import.
/// </summary>
public sealed class OwnSoundImporter : Component
{
    /// <summary>How long a refusal or a result stays in the room's notice line.</summary>
    public const double MessageSeconds = 20.0;

    public required OwnSoundLibrary library;

    /// <summary>The import panel's line for what the importer does.</summary>
    public required TextLabel status;

    /// <summary>How many files import side by side: a slow or stuck one never holds up those behind it.</summary>
    public const int AtOnce = 3;

    /// <summary>"Stop importing": shown while anything imports or waits.</summary>
    public required UiNode stopButton;

    /// <summary>Drawn bars of <see cref="Progress"/>: each track is shown while anything imports, its fill as wide as the share done.</summary>
    public IReadOnlyList<(UiNode Track, UiNode Fill)> progressBars = [];

    private readonly Queue<(string Path, string SoundType)> _waiting = new();
    private readonly List<(IOwnSoundImport Job, string SoundType)> _jobs = [];
    private string? _progressNotice;
    private readonly List<(string Text, double Until)> _messages = [];
    private double _now;

    // Files queued since the importer was last idle, and how many of them have ended.
    private int _batch;
    private int _batchDone;

    /// <summary>A line for the room's notice; <see cref="NoticeGone"/> takes it back.</summary>
    public event Action<string>? Notice;

    public event Action<string>? NoticeGone;

    /// <summary>What the importer does now, or what it did last.</summary>
    public string Status { get; private set; } = "";

    /// <summary>Files waiting behind the ones being imported.</summary>
    public int WaitingCount => _waiting.Count;

    public bool IsBusy => _jobs.Count > 0 || _waiting.Count > 0;

    /// <summary>0 to 1: how much of what was queued since the importer was last idle is done, each file counted alike.</summary>
    public double Progress => _batch == 0 ? 0 : Math.Clamp((_batchDone + _jobs.Sum(j => Math.Clamp(j.Job.Progress, 0, 1))) / _batch, 0, 1);

    /// <summary>Queues a file for a channel; it starts in the next frame, or when one of those before it ends.</summary>
    public void Enqueue(string path, string soundType)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Files.FilesIn(path, out var skipped) is not { } files)
        {
            _waiting.Enqueue((path, soundType));
            _batch++;
            Log.Write($"Own sounds: queued {path} for {soundType}");
            return;
        }

        // A folder brings in every file in it and in the folders in it.
        foreach (var file in files)
        {
            _waiting.Enqueue((file, soundType));
        }

        _batch += files.Count;

        Log.Write($"Own sounds: queued {files.Count} files of the folder {path} for {soundType}, {skipped} entries skipped");
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        var count = files.Count == 1 ? "1 file" : string.Create(CultureInfo.InvariantCulture, $"{files.Count} files");
        var rest = skipped switch
        {
            0 => "",
            1 => "; 1 entry that is not a regular file (a link, a pipe, a device) is skipped",
            _ => string.Create(CultureInfo.InvariantCulture, $"; {skipped} entries that are not regular files (links, pipes, devices) are skipped"),
        };
        Say($"The folder \"{name}\": {count} to import{rest}.");
    }

    /// <summary>Stops every import under way and drops the files waiting; nothing of them is stored.</summary>
    public void StopAll()
    {
        var dropped = _waiting.Count;
        _waiting.Clear();
        _batch -= dropped;
        foreach (var (job, _) in _jobs)
        {
            job.Cancel();
        }

        if (dropped > 0)
        {
            Log.Write($"Own sounds: {dropped} waiting files dropped");
        }
    }

    protected override void OnFrame(FrameTime time)
    {
        _now = time.Time;
        ExpireMessages();
        while (_jobs.Count < AtOnce && _waiting.TryDequeue(out var next))
        {
            _jobs.Add((Files.StartImport(next.Path), next.SoundType));
        }

        for (var i = 0; i < _jobs.Count; i++)
        {
            if (_jobs[i].Job.IsDone)
            {
                var (job, soundType) = _jobs[i];
                _jobs.RemoveAt(i--);
                _batchDone++;
                Finish(job, soundType);
            }
        }

        if (!IsBusy)
        {
            (_batch, _batchDone) = (0, 0);
        }

        ShowBars();

        if (_jobs.Count > 0)
        {
            ShowProgress();
        }
        else
        {
            ShowProgressNotice(null);
        }

        if (stopButton is not null && stopButton.ActiveSelf != IsBusy)
        {
            stopButton.SetActive(IsBusy);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (job, _) in _jobs)
        {
            job.Cancel();
        }

        _jobs.Clear();
        _waiting.Clear();
    }

    private IOwnSoundFiles Files => library.Files;

    private void Finish(IOwnSoundImport job, string soundType)
    {
        var file = Path.GetFileName(job.Source);
        string message;
        if (job.Result is { } measured)
        {
            library.Add(soundType, job.Source, measured, out message);
        }
        else
        {
            message = $"\"{file}\" cannot be imported: {job.Error ?? "it could not be read"}";
            Log.Write($"Own sounds: refused {job.Source}: {job.Error}");
        }

        SetStatus(message);
        Say(message);
    }

    private void ShowProgress()
    {
        static string Percent(IOwnSoundImport job) =>
            string.Create(CultureInfo.InvariantCulture, $"{(int)Math.Floor(Math.Clamp(job.Progress, 0, 1) * 100)} %");

        var more = _waiting.Count > 0 ? string.Create(CultureInfo.InvariantCulture, $" ({_waiting.Count} more waiting)") : "";
        var text = _jobs.Count == 1
            ? $"Importing \"{Path.GetFileName(_jobs[0].Job.Source)}\"… {Percent(_jobs[0].Job)}{more}"
            : $"Importing {string.Join(", ", _jobs.Select(j => $"\"{Path.GetFileName(j.Job.Source)}\" {Percent(j.Job)}"))}…{more}";
        SetStatus(text);
        ShowProgressNotice(text);
    }

    private void ShowBars()
    {
        var busy = IsBusy;
        var done = (float)Progress;
        foreach (var (track, fill) in progressBars)
        {
            if (track.ActiveSelf != busy)
            {
                track.SetActive(busy);
            }

            if (busy && fill.AnchorMax.X != done)
            {
                fill.AnchorMax = new System.Numerics.Vector2(done, 1f);
            }
        }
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
        // The latest result alone: a run of imports tells one line at a time, not a growing stack.
        foreach (var (shown, _) in _messages)
        {
            if (shown != text)
            {
                NoticeGone?.Invoke(shown);
            }
        }

        var again = _messages.Exists(m => m.Text == text);
        _messages.Clear();
        _messages.Add((text, _now + MessageSeconds));
        if (!again)
        {
            Notice?.Invoke(text);
        }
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
