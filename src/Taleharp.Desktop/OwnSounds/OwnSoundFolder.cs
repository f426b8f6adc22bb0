using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Taleharp.Audio;
using Taleharp.Platform;

namespace Taleharp.Desktop.OwnSounds;

/// <summary>
/// The user's own sounds on disk: each file copied into the folder under its SHA-256 with its
/// extension kept, and "own-sounds.json" naming them, replaced whole through a temporary file and
/// a rename. A list that cannot be read is moved aside under a new name, never overwritten.
/// Only names of the folder's own making (64 hex digits and a known extension) are ever opened or
/// deleted, whatever the list says.
/// </summary>
public sealed partial class OwnSoundFolder : IOwnSoundFiles
{
    public const string ListName = "own-sounds.json";
    private const int Version = 1;

    private readonly IAudioOutput _audio;
    private readonly Action<string> _log;
    private readonly string? _persistentRoot;
    private readonly string? _home;

    /// <param name="folder">Where the files and the list live.</param>
    /// <param name="audio">Opens a stored file as a clip.</param>
    /// <param name="log">Takes lines from any thread.</param>
    /// <param name="persistentRoot">The platform's persistent data folder, for the background player's paths.</param>
    /// <param name="home">The user's home, for a typed path that begins with "~/".</param>
    public OwnSoundFolder(string folder, IAudioOutput audio, Action<string> log, string? persistentRoot = null, string? home = null)
    {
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

    /// <summary>The extensions a file may have: the formats the mixer decodes.</summary>
    public static IReadOnlyList<string> Extensions { get; } = [".ogg", ".oga", ".mp3", ".wav"];

    public OwnSoundListRead ReadList()
    {
        string text;
        try
        {
            if (!File.Exists(ListPath))
            {
                return new OwnSoundListRead([], null);
            }

            text = File.ReadAllText(ListPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"Own sounds: {ListPath} cannot be read ({e.Message}); My sounds is empty this run");
            return new OwnSoundListRead([], $"The list of your own sounds ({ListPath}) cannot be read; My sounds is empty this run.");
        }

        if (Parse(text, out var why) is { } sounds)
        {
            return new OwnSoundListRead(sounds, null);
        }

        var aside = MoveAside();
        Log($"Own sounds: {ListPath} is damaged ({why}); " + (aside is null ? "it could not be moved aside" : $"moved to {aside}"));
        return new OwnSoundListRead([], aside is null
            ? $"The list of your own sounds ({ListPath}) is damaged and could not be moved aside; My sounds starts empty."
            : $"The list of your own sounds was damaged; it was kept as {aside} and My sounds starts empty.");
    }

    public void WriteList(IReadOnlyList<OwnSoundRecord> sounds)
    {
        ArgumentNullException.ThrowIfNull(sounds);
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
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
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

    public void DeleteFile(string fileName)
    {
        if (!IsStoredName(fileName))
        {
            Log($"Own sounds: not deleting \"{fileName}\", which is no stored file's name");
            return;
        }

        File.Delete(Path.Combine(Folder, fileName));
    }

    public AudioClip? OpenClip(string fileName)
    {
        if (!IsStoredName(fileName))
        {
            Log($"Own sounds: \"{fileName}\" is no stored file's name");
            return null;
        }

        var path = Path.Combine(Folder, fileName);
        if (!File.Exists(path))
        {
            Log($"Own sounds: the file {path} is missing");
            return null;
        }

        try
        {
            return _audio.OpenClip(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log($"Own sounds: {path} cannot be played ({e.Message})");
            return null;
        }
    }

    public string? DataPathOf(string fileName)
    {
        if (_persistentRoot is null || !IsStoredName(fileName))
        {
            return null;
        }

        var relative = Path.GetRelativePath(_persistentRoot, Path.Combine(Folder, fileName));
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? null : relative;
    }

    /// <summary>True for a name this folder gives its files: a SHA-256 in lower-case hex and a known extension.</summary>
    public static bool IsStoredName(string fileName) => fileName is not null && StoredName().IsMatch(fileName);

    /// <summary>The extension a file is stored under: its own, in lower case, ".oga" as ".ogg".</summary>
    internal static string StoredExtension(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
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
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension == ".flac")
        {
            refusal = "FLAC cannot be played here (there is no FLAC decoder); convert it to Ogg Vorbis, MP3 or WAV";
            return null;
        }

        if (!Extensions.Contains(extension))
        {
            refusal = "only Ogg Vorbis (.ogg), MP3 (.mp3) and WAV (.wav) files can be imported";
            return null;
        }

        if (Directory.Exists(path))
        {
            refusal = "it is a folder, not a file";
            return null;
        }

        if (!File.Exists(path))
        {
            refusal = "there is no such file";
            return null;
        }

        return path;
    }

    private static List<OwnSoundRecord>? Parse(string text, out string why)
    {
        why = "";
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root || root["sounds"] is not JsonArray list)
            {
                why = "no list of sounds in it";
                return null;
            }

            var sounds = new List<OwnSoundRecord>();
            foreach (var item in list)
            {
                if (item is not JsonObject o
                    || o["name"]?.GetValue<string>() is not { Length: > 0 } name
                    || o["type"]?.GetValue<string>() is not { } type
                    || type is not ("Atmosphere" or "SFX" or "Music")
                    || o["file"]?.GetValue<string>() is not { } file
                    || !IsStoredName(file))
                {
                    why = "an entry without a name, a known category or a stored file's name";
                    return null;
                }

                sounds.Add(new OwnSoundRecord(name, type, file, Number(o["gainDb"]), Number(o["lufs"]), Number(o["truePeakDb"])));
            }

            return sounds;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            why = e.Message;
            return null;
        }
    }

    private static double Number(JsonNode? node) => node is null ? double.NegativeInfinity : node.GetValue<double>();

    private static JsonNode? Finite(double value) => double.IsFinite(value) ? JsonValue.Create(value) : null;

    private string? MoveAside()
    {
        for (var i = 1; i < 1000; i++)
        {
            var aside = ListPath + ".damaged-" + i.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside))
            {
                continue;
            }

            try
            {
                File.Move(ListPath, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log($"Own sounds: {ListPath} could not be moved to {aside} ({e.Message})");
                return null;
            }
        }

        return null;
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

            foreach (var part in Directory.EnumerateFiles(Folder, OwnSoundImportJob.PartPrefix + "*" + OwnSoundImportJob.PartSuffix))
            {
                File.Delete(part);
                Log($"Own sounds: removed {part}, left by an import that did not finish");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"Own sounds: leftovers in {Folder} could not be removed ({e.Message})");
        }
    }

    [GeneratedRegex("^[0-9a-f]{64}\\.(ogg|mp3|wav)$")]
    private static partial Regex StoredName();
}
