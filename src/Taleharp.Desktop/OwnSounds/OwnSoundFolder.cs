using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Taleharp.Audio;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Desktop.Hosting.Processes;
using Taleharp.Platform;

namespace Taleharp.Desktop.OwnSounds;

/// <summary>
/// The user's own sounds on disk: each file copied into the folder under its SHA-256 with its
/// extension kept, and "own-sounds.json" naming them, replaced whole through a temporary file and
/// a rename. A list that cannot be read is moved aside under a new name, never overwritten, and
/// one that cannot be set aside is never written over. Only names of the folder's own making (64
/// hex digits and a known extension) are ever opened or deleted, whatever the list says, and only
/// when they are regular files of the folder, not links.
/// </summary>
public sealed partial class OwnSoundFolder : IOwnSoundFiles
{
    public const string ListName = "own-sounds.json";
    private const int Version = 1;

    /// <summary>The largest file an import takes: a longer one is refused before anything is copied.</summary>
    public const long MaxImportBytes = 2L << 30;

    /// <summary>The most files one folder given to import brings in; a larger tree is cut there.</summary>
    public const int MaxFolderFiles = 10_000;

    // A list set aside larger than this is not searched for the names it keeps; nothing unlisted goes then.
    private const long MaxAsideBytes = 64L << 20;

    private readonly IAudioOutput _audio;
    private readonly Action<string> _log;
    /// <summary>
    /// Null turns DataPathOf off: it then returns null for every name.
    /// </summary>
    private readonly string? _persistentRoot;
    private readonly string? _home;

    // Why the list on disk must not be replaced this run (it could not be read or set aside), or none.
    private string? _heldBack;

    private readonly List<OwnSoundImportJob> _jobs = [];

    /// <param name="folder">Where the files and the list live.</param>
    /// <param name="audio">Opens a stored file as a clip.</param>
    /// <param name="log">Takes lines from any thread.</param>
    /// <param name="persistentRoot">The platform's persistent data folder, for the background player's paths.</param>
    /// <param name="home">The user's home, for a typed path that begins with "~/".</param>
    /// <param name="processes">Runs ffmpeg for the formats the mixer does not decode; without it only those it does are taken.</param>
    /// <param name="searchPath">Where ffmpeg is looked for, as PATH says (PATH itself when none).</param>
    public OwnSoundFolder(string folder, IAudioOutput audio, Action<string> log, string? persistentRoot = null, string? home = null, ProcessRunner? processes = null, string? searchPath = null)
    {
        Transcoder = processes is null ? null : FfmpegTranscoder.Find(processes, searchPath ?? Environment.GetEnvironmentVariable("PATH"));
        Folder = Path.GetFullPath(folder);
        _audio = audio ?? throw new ArgumentNullException(nameof(audio));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _persistentRoot = persistentRoot is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentRoot));
        _home = home;
        RemoveLeftovers();
    }

    public string Folder { get; }

    public string ListPath => Path.Combine(Folder, ListName);

    /// <summary>Runs each import to its end inside <see cref="StartImport"/>, on the caller's thread (tests).</summary>
    internal bool ImportOnCaller { get; init; }

    /// <summary>The extensions of the formats the mixer decodes, imported as they are.</summary>
    public static IReadOnlyList<string> Extensions { get; } = [".ogg", ".oga", ".mp3", ".wav"];

    /// <summary>Common extensions of what ffmpeg turns into Ogg Vorbis at import (it takes any file it can decode).</summary>
    public static IReadOnlyList<string> ConvertedExtensions { get; } = [".flac", ".opus", ".m4a", ".aac", ".aif", ".aiff", ".wma", ".webm", ".mka", ".wv", ".ape", ".mp2", ".ac3"];

    /// <summary>ffmpeg, when it is there.</summary>
    internal FfmpegTranscoder? Transcoder { get; }

    /// <summary>True for a file stored as it is; any other goes through ffmpeg.</summary>
    internal static bool IsNative(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    public OwnSoundListRead ReadList()
    {
        _heldBack = null;
        FileKind kind, link;
        try
        {
            kind = PosixFiles.KindOf(ListPath, followLinks: true);
            link = PosixFiles.KindOf(ListPath, followLinks: false);
        }
        catch (IOException e)
        {
            return HoldBack($"{ListPath} cannot be examined ({e.Message})", $"The list of your own sounds ({ListPath}) cannot be read; it is left as it is and My sounds is empty this run.");
        }

        if (kind == FileKind.Missing)
        {
            // A link to nothing (the list on a drive not mounted now) is no missing list: its sounds' files stay, and it is not replaced.
            if (link != FileKind.Missing)
            {
                return HoldBack($"{ListPath} is a link to nothing", $"The list of your own sounds ({ListPath}) is a link to a file that is not there; it is left alone and My sounds is empty this run.");
            }

            RemoveUnlisted([]);
            return new OwnSoundListRead([], null);
        }

        if (kind != FileKind.Regular)
        {
            // Opening a FIFO blocks until someone writes to it, and a device may never end.
            return HoldBack($"{ListPath} is not a regular file ({kind})", $"The list of your own sounds ({ListPath}) is not a regular file; it is left alone and My sounds is empty this run.");
        }

        string text;
        try
        {
            text = File.ReadAllText(ListPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return HoldBack($"{ListPath} cannot be read ({e.Message})", $"The list of your own sounds ({ListPath}) cannot be read; it is left as it is and My sounds is empty this run.");
        }

        if (Parse(text, out var why, out var bad) is not { } sounds)
        {
            var aside = MoveAside(copy: false);
            Log($"Own sounds: {ListPath} is damaged ({why}); " + (aside is null ? "it could not be moved aside" : $"moved to {aside}"));
            return aside is null
                ? HoldBack($"{ListPath} is damaged and could not be moved aside", $"The list of your own sounds ({ListPath}) is damaged and could not be moved aside; it is left as it is, My sounds starts empty, and no sound is added until it is moved or removed.")
                : new OwnSoundListRead([], $"The list of your own sounds was damaged; it was kept as {aside} and My sounds starts empty.");
        }

        if (bad == 0)
        {
            RemoveUnlisted(sounds);
            return new OwnSoundListRead(sounds, null);
        }

        // The good entries stay; the file as it was is copied aside first, since the next save drops the bad ones.
        var copy = MoveAside(copy: true);
        if (copy is not null)
        {
            RemoveUnlisted(sounds);
        }

        Log($"Own sounds: {bad} entries of {ListPath} cannot be read ({why}); " + (copy is null ? "the file could not be copied aside" : $"the file as it was is kept as {copy}"));
        var entries = bad == 1 ? "One entry" : $"{bad} entries";
        return copy is null
            ? HoldBack($"{ListPath} has unreadable entries and could not be copied aside", $"{entries} of the list of your own sounds ({ListPath}) cannot be read and could not be kept aside; the list is left as it is, and no sound is added until it is mended or moved.", sounds)
            : new OwnSoundListRead(sounds, $"{entries} of the list of your own sounds cannot be read and {(bad == 1 ? "is" : "are")} left out; the list as it was is kept as {copy}.");
    }

    public void WriteList(IReadOnlyList<OwnSoundRecord> sounds)
    {
        ArgumentNullException.ThrowIfNull(sounds);
        if (_heldBack is { } why)
        {
            throw new IOException($"{why}; it is not written over");
        }

        var list = new JsonArray();
        foreach (var s in sounds)
        {
            list.Add(new JsonObject
            {
                ["name"] = s.Name,
                ["type"] = s.SoundType,
                ["file"] = s.FileName,
                ["gainDb"] = Finite(s.GainDb),
                ["lufs"] = Finite(s.IntegratedLufs),
                ["truePeakDb"] = Finite(s.TruePeakDb),
            });
        }

        var json = new JsonObject { ["version"] = Version, ["sounds"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        Directory.CreateDirectory(Folder);
        var temp = ListPath + ".tmp";

        // Made anew, never opened as found: a link planted under the name would be written through.
        File.Delete(temp);
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            file.Write(System.Text.Encoding.UTF8.GetBytes(json));
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, ListPath, overwrite: true);
    }

    public IOwnSoundImport StartImport(string sourcePath)
    {
        var source = sourcePath ?? "";
        if (Resolve(source, out var refusal) is not { } path)
        {
            return OwnSoundImportJob.Refused(this, source, refusal);
        }

        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return OwnSoundImportJob.Refused(this, source, $"the folder {Folder} cannot be made ({e.Message})");
        }

        var job = new OwnSoundImportJob(this, source, path);
        lock (_jobs)
        {
            _jobs.RemoveAll(j => j.IsDone);
            _jobs.Add(job);
        }

        if (ImportOnCaller)
        {
            job.Run();
        }
        else
        {
            job.Start();
        }

        return job;
    }

    public IReadOnlyList<string>? FilesIn(string path, out int skipped)
    {
        skipped = 0;
        var folder = (path ?? "").Trim();
        if (folder.StartsWith("~/", StringComparison.Ordinal) && !string.IsNullOrEmpty(_home))
        {
            folder = Path.Combine(_home, folder[2..]);
        }

        try
        {
            if (folder.Length == 0 || folder.Contains('\0', StringComparison.Ordinal) || !Path.IsPathFullyQualified(folder)
                || PosixFiles.KindOf(folder, followLinks: true) != FileKind.Directory)
            {
                return null;
            }
        }
        catch (IOException)
        {
            return null;
        }

        // Links are not followed inside: one pointing back up would never end, one outside takes what was not given.
        var files = new List<string>();
        var folders = new Stack<string>();
        folders.Push(Path.GetFullPath(folder));
        while (folders.TryPop(out var next))
        {
            string[] entries;
            try
            {
                entries = Directory.GetFileSystemEntries(next);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log($"Own sounds: {next} cannot be listed ({e.Message})");
                skipped++;
                continue;
            }

            Array.Sort(entries, StringComparer.Ordinal);
            for (var i = entries.Length - 1; i >= 0; i--)
            {
                FileKind kind;
                try
                {
                    kind = PosixFiles.KindOf(entries[i], followLinks: false);
                }
                catch (IOException)
                {
                    kind = FileKind.Missing;
                }

                if (kind == FileKind.Directory)
                {
                    folders.Push(entries[i]);
                }
                else if (kind == FileKind.Regular && files.Count < MaxFolderFiles)
                {
                    files.Add(entries[i]);
                }
                else
                {
                    skipped++;
                }
            }
        }

        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// The app is ending: every import is stopped, ffmpeg killed, and each temporary file deleted
    /// before this returns (a job that does not end in time leaves its file to the next start).
    /// </summary>
    public void Close()
    {
        Transcoder?.Close();
        OwnSoundImportJob[] jobs;
        lock (_jobs)
        {
            jobs = [.. _jobs];
            _jobs.Clear();
        }

        foreach (var job in jobs)
        {
            job.Cancel();
        }

        foreach (var job in jobs)
        {
            job.WaitDone(TimeSpan.FromSeconds(5));
        }
    }

    public void DeleteFile(string fileName)
    {
        // Path.Combine would follow "../x" out of the folder and drop Folder altogether for a
        // rooted name, so the name is checked before the path is built.
        if (!IsStoredName(fileName))
        {
            Log($"Own sounds: not deleting \"{fileName}\", which is no stored file's name");
            return;
        }

        // A file that is already gone raises no error; other I/O failures go to the caller.
        File.Delete(Path.Combine(Folder, fileName));
    }

    public AudioClip? OpenClip(string fileName) => Open(fileName, ahead: false);

    public AudioClip? PrepareClip(string fileName) => Open(fileName, ahead: true);

    private AudioClip? Open(string fileName, bool ahead)
    {
        if (!IsStoredName(fileName))
        {
            Log($"Own sounds: \"{fileName}\" is no stored file's name");
            return null;
        }

        var path = Path.Combine(Folder, fileName);
        FileKind kind;
        try
        {
            kind = PosixFiles.KindOf(path, followLinks: false);
        }
        catch (IOException e)
        {
            Log($"Own sounds: {path} cannot be examined ({e.Message})");
            return null;
        }

        if (kind == FileKind.Missing)
        {
            Log($"Own sounds: the file {path} is missing");
            return null;
        }

        if (kind != FileKind.Regular)
        {
            // A link may point out of the folder (at /etc/passwd, /dev/zero): only the folder's own files are played.
            Log($"Own sounds: {path} is not a regular file of the folder ({kind}); it is not opened");
            return null;
        }

        AudioClip clip;
        try
        {
            clip = ahead ? _audio.BeginPrepareClip(path) : _audio.BeginOpenClip(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log($"Own sounds: {path} cannot be played ({e.Message})");
            return null;
        }

        if (clip is PendingClip { IsSettled: false } pending)
        {
            // The log takes lines from any thread; the notice is the clip loader's, on the main thread.
            pending.Settled.ContinueWith(
                _ =>
                {
                    if (pending.Error is { } e and not ObjectDisposedException)
                    {
                        Log($"Own sounds: {path} cannot be played ({e.Message})");
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        return clip;
    }

    public string? DataPathOf(string fileName)
    {
        if (_persistentRoot is null || !IsStoredName(fileName))
        {
            return null;
        }

        // The background player opens the path itself: a link planted under a stored name is not handed to it.
        var path = Path.Combine(Folder, fileName);
        try
        {
            if (PosixFiles.KindOf(path, followLinks: false) != FileKind.Regular)
            {
                return null;
            }
        }
        catch (IOException)
        {
            return null;
        }

        var relative = Path.GetRelativePath(_persistentRoot, path);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? null : relative;
    }

    /// <summary>True for a name this folder gives its files: a SHA-256 in lower-case hex and a known extension.</summary>
    public static bool IsStoredName(string fileName) =>
        fileName is { Length: 64 + 4 } && !fileName.AsSpan(0, 64).ContainsAnyExcept(LowerHex) && fileName[64..] is ".ogg" or ".mp3" or ".wav";

    /// <summary>The extension a file is stored under: its own, in lower case, ".oga" as ".ogg".</summary>
    internal static string StoredExtension(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        // The pattern in StoredName has no "oga", so without this mapping an imported .oga file
        // would get a name that OpenClip and DeleteFile refuse.
        return extension == ".oga" ? ".ogg" : extension;
    }

    internal void Log(string line) => _log(line);

    /// <summary>The full path a typed or dropped path names, or none with why it is refused.</summary>
    private string? Resolve(string source, out string refusal)
    {
        refusal = "";
        var path = source.Trim();
        if (path.StartsWith("~/", StringComparison.Ordinal) && !string.IsNullOrEmpty(_home))
        {
            path = Path.Combine(_home, path[2..]);
        }

        if (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal) || !Path.IsPathFullyQualified(path))
        {
            refusal = "give the file's full path (one that begins with /)";
            return null;
        }

        path = Path.GetFullPath(path);

        // What the path is comes first: a folder named like a sound is still a folder.
        FileKind kind;
        try
        {
            kind = PosixFiles.KindOf(path, followLinks: true);
        }
        catch (IOException e)
        {
            refusal = $"it cannot be examined ({e.Message})";
            return null;
        }

        refusal = kind switch
        {
            FileKind.Regular => "",
            FileKind.Missing => "there is no such file",
            FileKind.Directory => "it is a folder, not a file",
            FileKind.Fifo => "it is a FIFO (named pipe), not a file",
            FileKind.CharacterDevice or FileKind.BlockDevice => "it is a device, not a file",
            FileKind.Socket => "it is a socket, not a file",
            _ => "it is not a regular file",
        };
        if (refusal.Length > 0)
        {
            return null;
        }

        if (!IsNative(path) && Transcoder is null)
        {
            refusal = $"without ffmpeg only Ogg Vorbis (.ogg), MP3 (.mp3) and WAV (.wav) files can be imported; install {FfmpegTranscoder.Package} (the \"{FfmpegTranscoder.Package}\" package) to import FLAC, Opus, M4A, AIFF and the rest";
            return null;
        }

        // Before anything is copied: a sparse file reads as its whole size.
        if (new FileInfo(path).Length > MaxImportBytes)
        {
            refusal = "it is larger than 2 GB, the most a sound may be";
            return null;
        }

        return path;
    }

    /// <summary>The entries that can be read, and how many cannot; none when the text is no list at all.</summary>
    private static List<OwnSoundRecord>? Parse(string text, out string why, out int bad)
    {
        why = "";
        bad = 0;
        JsonArray list;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root || root["sounds"] is not JsonArray sounds)
            {
                why = "no list of sounds in it";
                return null;
            }

            list = sounds;
        }
        catch (JsonException e)
        {
            why = e.Message;
            return null;
        }

        var read = new List<OwnSoundRecord>(list.Count);
        foreach (var item in list)
        {
            try
            {
                if (item is JsonObject o
                    && o["name"]?.GetValue<string>() is { Length: > 0 } name
                    && o["type"]?.GetValue<string>() is "Atmosphere" or "SFX" or "Music"
                    && o["file"]?.GetValue<string>() is { } file
                    && IsStoredName(file))
                {
                    read.Add(new OwnSoundRecord(name, o["type"]!.GetValue<string>(), file, Number(o["gainDb"]), Number(o["lufs"]), Number(o["truePeakDb"])));
                    continue;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
            }

            bad++;
            why = "an entry without a name, a known category or a stored file's name";
        }

        return read;
    }

    /// <summary>
    /// Counterpart of Finite: an absent or null reading comes back as negative infinity.
    /// </summary>
    private static double Number(JsonNode? node) => node is null ? double.NegativeInfinity : node.GetValue<double>();

    /// <summary>
    /// JSON has no infinity or NaN, so these are written as null. All of them, NaN included, are
    /// read back as negative infinity.
    /// </summary>
    private static JsonNode? Finite(double value) => double.IsFinite(value) ? JsonValue.Create(value) : null;

    /// <summary>The list's text must not be written over: said once on screen, and every write refused with <paramref name="why"/>.</summary>
    private OwnSoundListRead HoldBack(string why, string problem, IReadOnlyList<OwnSoundRecord>? sounds = null)
    {
        _heldBack = why;
        Log($"Own sounds: {why}; the list is not written over this run");
        return new OwnSoundListRead(sounds ?? [], problem);
    }

    /// <summary>
    /// Moves (or copies) the list to a name that is free: a number, or when the numbers are all
    /// taken, the time and a random part. None when even that cannot be done.
    /// </summary>
    private string? MoveAside(bool copy)
    {
        IEnumerable<string> Names()
        {
            for (var i = 1; i < 1000; i++)
            {
                yield return ListPath + ".damaged-" + i.ToString(CultureInfo.InvariantCulture);
            }

            yield return ListPath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        }

        foreach (var aside in Names())
        {
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }

            try
            {
                if (copy)
                {
                    File.Copy(ListPath, aside, overwrite: false);
                }
                else
                {
                    File.Move(ListPath, aside, overwrite: false);
                }

                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log($"Own sounds: {ListPath} could not be {(copy ? "copied" : "moved")} to {aside} ({e.Message})");
                return null;
            }
        }

        return null;
    }

    /// <summary>
    /// A stored file that no entry names is what an import killed between its rename and the list's
    /// write leaves; its channel is not known, so it goes. Not one a list set aside still names.
    /// </summary>
    private void RemoveUnlisted(IReadOnlyList<OwnSoundRecord> sounds)
    {
        try
        {
            if (!Directory.Exists(Folder))
            {
                return;
            }

            var listed = new HashSet<string>(sounds.Select(s => s.FileName), StringComparer.Ordinal);
            foreach (var aside in Directory.EnumerateFiles(Folder, ListName + ".damaged-*"))
            {
                // Whatever a list set aside names may be wanted back: any stored name in its text counts.
                if (PosixFiles.KindOf(aside, followLinks: false) != FileKind.Regular || new FileInfo(aside).Length > MaxAsideBytes)
                {
                    return;
                }

                AddStoredNamesIn(File.ReadAllText(aside), listed);
            }

            foreach (var path in Directory.EnumerateFiles(Folder))
            {
                var name = Path.GetFileName(path);
                if (IsStoredName(name) && !listed.Contains(name))
                {
                    File.Delete(path);
                    Log($"Own sounds: removed {path}, which no entry of the list names (an import that did not finish)");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"Own sounds: unlisted files in {Folder} could not be removed ({e.Message})");
        }
    }

    /// <summary>Temporary copies of imports the app did not live to finish.</summary>
    private void RemoveLeftovers()
    {
        try
        {
            if (!Directory.Exists(Folder))
            {
                return;
            }

            // The pattern matches only the jobs' temporary names, never a stored sound or the
            // list.
            foreach (var part in Directory.EnumerateFiles(Folder, OwnSoundImportJob.PartPrefix + "*" + OwnSoundImportJob.PartSuffix))
            {
                File.Delete(part);
                Log($"Own sounds: removed {part}, left by an import that did not finish");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The first failure ends the sweep but not the construction; what remains is tried
            // again next time.
            Log($"Own sounds: leftovers in {Folder} could not be removed ({e.Message})");
        }
    }

    private static readonly SearchValues<char> LowerHex = SearchValues.Create("0123456789abcdef");

    // Apart, and never inlined, so that only a start with a damaged list loads the regular
    // expression library; every other start checks names without it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddStoredNamesIn(string text, HashSet<string> names)
    {
        foreach (Match m in StoredNameInText().Matches(text))
        {
            names.Add(m.Value);
        }
    }

    [GeneratedRegex("[0-9a-f]{64}\\.(ogg|mp3|wav)")]
    private static partial Regex StoredNameInText();
}
