using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Files;

/// <summary>
/// Preferences in a JSON file, written atomically: a temporary file beside it is written, flushed
/// to disk and renamed over the old one, so a crash or a power cut leaves either the old or the
/// new file, never half of one. A file that cannot be read is moved aside with a log line, and the
/// store starts empty. The file stays as the user made it: a symbolic link stays one and the file
/// it points at is written, its permissions are kept, and top-level keys this version does not
/// know (a newer version's) are written back as they were read.
/// </summary>
public sealed class FilePrefStore : PrefStore
{
    private const string FormatName = "taleharp-prefs";
    private static readonly string[] KnownKeys = ["format", "version", "entries"];
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly PlatformLog _log;
    private JsonObject _unknownKeys = [];

    // Entries whose value is neither a text nor an integer: left out of the store, written back as they were read.
    private JsonObject _unreadableEntries = [];
    private bool _lastWriteFailed;
    private bool _folderSyncFailed;
    private bool _tempDeleteFailed;

    /// <param name="readOnly">
    /// Reads the file and never changes it: no save, no clean-up of a temporary file, no corrupt
    /// file moved aside, for a copy of the app that another running copy's file belongs to.
    /// </param>
    public FilePrefStore(string path, PlatformLog log, bool readOnly = false)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        ReadOnly = readOnly;
        LoadFromDisk();
    }

    public string Path { get; }

    /// <summary>Whether changes stay in memory only.</summary>
    public bool ReadOnly { get; }

    /// <summary>Where a corrupt file was moved at start, or none.</summary>
    public string? QuarantinedPath { get; private set; }

    public int WriteCount { get; private set; }

    /// <summary>Entries read at start that hold neither a text nor an integer; they are kept in the file as they were.</summary>
    public IReadOnlyList<string> UnreadableEntries => [.. _unreadableEntries.Select(e => e.Key)];

    /// <summary>Where the file as it was is kept when it held bytes that are not UTF-8, or none.</summary>
    public string? InvalidTextCopyPath { get; private set; }

    /// <summary>Why the last save failed, while saves fail; none once one succeeds.</summary>
    public string? SaveFailure { get; private set; }

    /// <summary>
    /// Flushes a folder's entries to disk, so that a rename in it outlasts a power cut; given by
    /// the host, which can reach the system call. None leaves it to the file system.
    /// </summary>
    public Action<string>? FolderSync { get; init; }

    /// <summary>XDG_CONFIG_HOME, else ~/.config, then taleharp/prefs.json.</summary>
    public static string DefaultPath(Func<string, string?> environment)
    {
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            var home = environment("HOME");
            config = System.IO.Path.Combine(string.IsNullOrEmpty(home) ? "." : home, ".config");
        }

        return System.IO.Path.Combine(config, "taleharp", "prefs.json");
    }

    protected override bool Persist(IReadOnlyDictionary<string, object> snapshot)
    {
        if (ReadOnly)
        {
            // Whoever made the store read-only told the user; the change lives until the app closes.
            return true;
        }

        var entries = new JsonObject();
        foreach (var (key, value) in snapshot.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            entries[key] = value switch
            {
                int i => JsonValue.Create(i),
                string s => JsonValue.Create(s),
                _ => null,
            };
        }

        // A key given a value since is the value's now: the odd one read at start goes for good.
        foreach (var key in _unreadableEntries.Select(e => e.Key).Where(entries.ContainsKey).ToList())
        {
            _unreadableEntries.Remove(key);
        }

        foreach (var (key, node) in _unreadableEntries)
        {
            entries[key] = node?.DeepClone();
        }

        var doc = new JsonObject { ["format"] = FormatName, ["version"] = 1, ["entries"] = entries };
        foreach (var (key, node) in _unknownKeys)
        {
            doc[key] = node?.DeepClone();
        }

        var bytes = Encoding.UTF8.GetBytes(doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");

        var target = WriteTarget();
        var temp = target + ".tmp";
        try
        {
            // Inside the guard: a folder that cannot be made (a file in its place, no right to
            // write the parent) is a failed save, not a crash.
            var folder = System.IO.Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            KeepPermissions(target, temp);
            File.Move(temp, target, overwrite: true);
            SyncFolder(folder);
            WriteCount++;
            SaveFailure = null;
            if (_lastWriteFailed)
            {
                _log.Write($"Preferences saved to {Path} again.");
                _lastWriteFailed = false;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and a later commit tries again; nothing on disk was harmed.
            // One line per run of failures, not one per attempt.
            if (!_lastWriteFailed)
            {
                _log.Write($"Could not save preferences to {Path}: {e.Message}");
            }

            _lastWriteFailed = true;
            SaveFailure = e.Message;
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>A file written anew gets the old one's permissions, not the process's defaults.</summary>
    private static void KeepPermissions(string target, string temp)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(target))
        {
            return;
        }

        File.SetUnixFileMode(temp, File.GetUnixFileMode(target));
    }

    private void SyncFolder(string folder)
    {
        if (FolderSync is null)
        {
            return;
        }

        try
        {
            FolderSync(folder);
            _folderSyncFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file is written and renamed; only how soon the rename is lasting is unknown.
            if (!_folderSyncFailed)
            {
                _log.Write($"Preferences saved to {Path}, but its folder could not be flushed to disk: {e.Message}");
            }

            _folderSyncFailed = true;
        }
    }

    /// <summary>
    /// The file a save replaces: the path itself, or for a symbolic link the file it ends at
    /// (which need not exist yet), so that the link stays a link.
    /// </summary>
    private string WriteTarget()
    {
        try
        {
            return File.ResolveLinkTarget(Path, returnFinalTarget: true)?.FullName ?? Path;
        }
        catch (IOException)
        {
            // No such path yet, or a loop of links: the path is written as it is.
            return Path;
        }
    }

    /// <summary>
    /// Removes a temporary file. One that stays is harmless, since it is never read and the next
    /// save writes it anew, but it is said, once per run of failures, as it may be what a save trips on.
    /// </summary>
    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            _tempDeleteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_tempDeleteFailed)
            {
                _log.Write($"Could not remove the temporary preferences file {path}: {e.Message}");
            }

            _tempDeleteFailed = true;
        }
    }

    private static Dictionary<string, object> Parse(string text, out JsonObject unknownKeys, out JsonObject unreadable)
    {
        // Duplicate keys are refused while parsing: which of two values was meant cannot be known.
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false, AllowDuplicateProperties = false })
            as JsonObject ?? throw new InvalidDataException("the top level is not an object");
        if (root["format"] is not JsonValue format || !format.TryGetValue<string>(out var name) || name != FormatName)
        {
            throw new InvalidDataException("it is not a Taleharp preferences file");
        }

        if (root["entries"] is not JsonObject entries)
        {
            throw new InvalidDataException("it has no entries");
        }

        unknownKeys = [];
        foreach (var (key, node) in root)
        {
            if (!KnownKeys.Contains(key, StringComparer.Ordinal))
            {
                unknownKeys[key] = node?.DeepClone();
            }
        }

        unreadable = [];
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, node) in entries)
        {
            if (node is JsonValue v && v.TryGetValue<string>(out var s))
            {
                values[key] = s;
            }
            else if (node is JsonValue n && n.TryGetValue<int>(out var i))
            {
                values[key] = i;
            }
            else
            {
                // One odd value (a hand edit, a newer version's) costs that entry, not every playlist.
                unreadable[key] = node?.DeepClone();
            }
        }

        return values;
    }

    private void LoadFromDisk()
    {
        // A temporary file left by a crash before its rename holds nothing the old file lacks for
        // sure; a read-only store leaves it, as it may be the other copy's write in progress.
        if (!ReadOnly)
        {
            TryDelete(WriteTarget() + ".tmp");
        }

        if (!File.Exists(Path))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(Path);
            Load(Parse(Decode(bytes, out var valid), out var unknownKeys, out var unreadable));
            _unknownKeys = unknownKeys;
            _unreadableEntries = unreadable;
            if (unreadable.Count > 0)
            {
                _log.Write($"Preferences file {Path}: {unreadable.Count} entries hold neither a text nor an integer ({string.Join(", ", unreadable.Select(e => e.Key).Take(5))}); they are left out and kept in the file as they are.");
            }

            if (!valid)
            {
                KeepInvalidText(bytes);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            QuarantinedPath = ReadOnly ? null : Quarantine();
            _log.Write(QuarantinedPath is null
                ? $"Preferences file {Path} is unreadable ({e.Message}); starting with empty preferences."
                : $"Preferences file {Path} is unreadable ({e.Message}); moved it to {QuarantinedPath} and started with empty preferences.");
        }
    }

    /// <summary>UTF-8 without its byte-order mark; bytes that are not UTF-8 read as U+FFFD.</summary>
    private static string Decode(byte[] bytes, out bool valid)
    {
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        try
        {
            valid = true;
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            valid = false;
            return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
        }
    }

    /// <summary>
    /// A file read with bytes that are not UTF-8 is copied aside as it was before anything is saved
    /// over it: the names read with U+FFFD in their place, and the next save writes those.
    /// </summary>
    private void KeepInvalidText(byte[] bytes)
    {
        if (ReadOnly)
        {
            _log.Write($"Preferences file {Path} holds bytes that are not UTF-8; they read as U+FFFD.");
            return;
        }

        var source = WriteTarget();
        for (var i = 0; i < 1000; i++)
        {
            var copy = i == 0 ? source + ".invalid-utf8" : $"{source}.invalid-utf8.{i}";
            try
            {
                using (var stream = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }

                InvalidTextCopyPath = copy;
                _log.Write($"Preferences file {Path} holds bytes that are not UTF-8; they read as U+FFFD, and the file as it was is kept as {copy}.");
                return;
            }
            catch (IOException) when (File.Exists(copy))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Write($"Preferences file {Path} holds bytes that are not UTF-8; they read as U+FFFD, and no copy of it could be kept ({e.Message}).");
                return;
            }
        }
    }

    private string? Quarantine()
    {
        // Through a symbolic link the file it points at is moved aside, and the link is kept.
        var source = WriteTarget();
        for (var i = 0; i < 1000; i++)
        {
            var target = i == 0 ? source + ".corrupt" : $"{source}.corrupt.{i}";
            if (File.Exists(target))
            {
                continue;
            }

            try
            {
                File.Move(source, target);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }
}
