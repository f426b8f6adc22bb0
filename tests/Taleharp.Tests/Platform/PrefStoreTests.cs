/*
 * Runs FilePrefStore against real files in a temporary folder. A store reads its file when
 * constructed, keeps changes in memory and writes them on Commit, through a .tmp file that is
 * renamed into place. Most tests therefore save with one store and open a second on the same path
 * to see what reached the disk. Others prepare a damaged, linked or blocked file first, and check
 * the values, the log lines and the files left behind.
 */
using System.Text;
using System.Text.Json.Nodes;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Platform;

namespace Taleharp.Tests.Platform;

public sealed class PrefStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("taleharp-prefs-").FullName;
    private readonly PlatformLog _log = new();

    /// <summary>
    /// The taleharp folder does not exist at the start, so a test that writes the file itself must
    /// create the folder first; otherwise the store makes it on its first save.
    /// </summary>
    private string PrefPath => Path.Combine(_dir, "taleharp", "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Absent_keys_read_as_zero_and_empty_and_values_survive_a_restart()
    {
        var store = new FilePrefStore(PrefPath, _log);
        Assert.Equal((0, ""), (store.GetInt("missing"), store.GetString("missing")));

        // Commas, quotes, outer spaces and a non-ASCII letter must come back unchanged from the
        // JSON file.
        store.SetString("Playlist 3SFX", "Axe 1,Axe 2, spaced ,\"quoted\",é");
        store.SetInt("count", 42);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Commit();

        var reopened = new FilePrefStore(PrefPath, _log);
        Assert.Equal("Axe 1,Axe 2, spaced ,\"quoted\",é", reopened.GetString("Playlist 3SFX"));
        Assert.Equal(42, reopened.GetInt("count"));
        Assert.False(reopened.HasKey("gone"));
        // An integer read as text gives the empty default, not "42".
        Assert.Equal("", reopened.GetString("count"));
    }

    [Fact]
    public void Nothing_is_written_until_commit_and_an_unchanged_store_is_not_rewritten()
    {
        var store = new FilePrefStore(PrefPath, _log);
        store.SetString("a", "1");
        Assert.False(File.Exists(PrefPath));

        store.Commit();
        // There is nothing new to write here, and setting "a" to the value it already has does not
        // make the store dirty, so WriteCount stays at 1.
        store.Commit();
        store.SetString("a", "1");
        store.Commit();

        Assert.Equal(1, store.WriteCount);
        Assert.False(File.Exists(PrefPath + ".tmp"));
    }

    /// <summary>
    /// Each of these condemns the whole file: cut-off or missing JSON, a root that is not an
    /// object, a format that is not the expected text, entries that are not an object, or a key
    /// given twice at either level. A single entry of an odd type does not; the next test covers
    /// that.
    /// </summary>
    public static TheoryData<string> CorruptFiles => new()
    {
        "{ \"format\": \"taleharp-prefs\", \"entries\": { \"a\": ",
        "not json at all",
        "[1, 2, 3]",
        "{ \"format\": \"something else\", \"entries\": {} }",
        "",
        "{ \"format\": 7, \"entries\": {} }",
        "{ \"format\": { \"name\": \"taleharp-prefs\" }, \"entries\": {} }",
        "{ \"format\": null, \"entries\": {} }",
        "{ \"format\": \"taleharp-prefs\", \"entries\": [] }",
        "{ \"format\": \"taleharp-prefs\", \"entries\": \"a\" }",
        "{ \"format\": \"taleharp-prefs\", \"entries\": { \"FavouritesSFX\": \"A\", \"FavouritesSFX\": \"B\" } }",
        "{ \"format\": \"taleharp-prefs\", \"format\": \"taleharp-prefs\", \"entries\": {} }",
    };

    [Theory]
    [InlineData("[1]")]
    [InlineData("1.5")]
    [InlineData("{ \"sound\": 3 }")]
    [InlineData("null")]
    [InlineData("true")]
    public void An_entry_that_is_neither_a_text_nor_an_integer_is_left_out_and_kept_and_the_rest_is_read(string odd)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefPath)!);
        File.WriteAllText(PrefPath, "{ \"format\": \"taleharp-prefs\", \"entries\": { \"Playlist 1Music\": \"Old Europe\", \"Taleharp.Scenes\": " + odd + ", \"n\": 4 } }");

        var store = new FilePrefStore(PrefPath, _log);

        Assert.Null(store.QuarantinedPath);
        Assert.Equal(("Old Europe", 4), (store.GetString("Playlist 1Music"), store.GetInt("n")));
        // The odd entry is listed by name but not offered as a value, and the file is not
        // quarantined for it.
        Assert.Equal(["Taleharp.Scenes"], store.UnreadableEntries);
        store.SetInt("n", 5);
        store.Commit();
        var entries = JsonNode.Parse(File.ReadAllText(PrefPath))!["entries"]!.AsObject();
        // JsonNode represents a JSON null as a C# null, so both sides fall back to the text
        // "null". That alone could not tell a null entry from a lost one, hence the ContainsKey
        // check that follows.
        Assert.Equal(JsonNode.Parse(odd)?.ToJsonString() ?? "null", entries["Taleharp.Scenes"]?.ToJsonString() ?? "null");
        Assert.True(entries.ContainsKey("Taleharp.Scenes"));
        Assert.Equal(5, new FilePrefStore(PrefPath, _log).GetInt("n"));
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_with_a_log_line_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefPath)!);
        File.WriteAllText(PrefPath, content, Encoding.UTF8);
        var lines = new List<string>();
        // Subscribed before the store is built, because the file is read and moved aside in the
        // constructor.
        _log.LineWritten += lines.Add;

        var store = new FilePrefStore(PrefPath, _log);

        Assert.Empty(store.Values);
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Single(lines, l => l.Contains("unreadable", StringComparison.Ordinal) && l.Contains(store.QuarantinedPath!, StringComparison.Ordinal));

        // Moving the bad file away leaves the path free, so the store can save normally
        // afterwards.
        store.SetString("k", "v");
        store.Commit();
        Assert.Equal("v", new FilePrefStore(PrefPath, _log).GetString("k"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_does_not_replace_the_saved_values()
    {
        var store = new FilePrefStore(PrefPath, _log);
        store.SetString("FavouritesAtmosphere", "Quiet Tavern");
        store.Commit();
        // Half a file, as a write cut short would leave it. Opening the store must read the real
        // file and delete this one.
        File.WriteAllText(PrefPath + ".tmp", "{ \"format\": \"taleharp-pr");

        var reopened = new FilePrefStore(PrefPath, _log);

        Assert.Equal("Quiet Tavern", reopened.GetString("FavouritesAtmosphere"));
        Assert.False(File.Exists(PrefPath + ".tmp"));
    }

    [Fact]
    public void A_temporary_file_that_cannot_be_removed_is_said_once_and_the_saved_values_still_load()
    {
        var store = new FilePrefStore(PrefPath, _log);
        store.SetString("FavouritesAtmosphere", "Quiet Tavern");
        store.Commit();

        // A folder in the temporary file's place cannot be deleted as a file, by root either.
        Directory.CreateDirectory(PrefPath + ".tmp");
        File.WriteAllText(Path.Combine(PrefPath + ".tmp", "inside"), "x");
        var lines = new List<string>();
        _log.LineWritten += lines.Add;

        var reopened = new FilePrefStore(PrefPath, _log);
        Assert.Equal("Quiet Tavern", reopened.GetString("FavouritesAtmosphere"));
        reopened.SetInt("count", 2);
        // The blocked .tmp path makes the save fail, so the change stays pending through all 500
        // commits. The one expected line covers both the attempt on opening and those while
        // saving.
        for (var i = 0; i < 500; i++)
        {
            reopened.Commit();
        }

        Assert.Single(lines, l => l.StartsWith($"Could not remove the temporary preferences file {PrefPath}.tmp", StringComparison.Ordinal));
        Assert.True(reopened.IsDirty);

        Directory.Delete(PrefPath + ".tmp", recursive: true);
        // After failures a commit may put off its next attempt, so commits are repeated until the
        // store is clean. The limit of 500 makes the test fail rather than hang.
        for (var i = 0; i < 500 && reopened.IsDirty; i++)
        {
            reopened.Commit();
        }

        Assert.False(reopened.IsDirty);
        Assert.Equal(2, new FilePrefStore(PrefPath, _log).GetInt("count"));
    }

    /// <summary>
    /// An empty XDG_CONFIG_HOME counts as unset, the same as null, and the path then falls back to
    /// .config under HOME.
    /// </summary>
    [Theory]
    [InlineData("/x/cfg", "/home/u", "/x/cfg/taleharp/prefs.json")]
    [InlineData("", "/home/u", "/home/u/.config/taleharp/prefs.json")]
    [InlineData(null, "/home/u", "/home/u/.config/taleharp/prefs.json")]
    public void The_default_file_lives_in_the_user_configuration_folder(string? xdg, string home, string expected)
    {
        // The lookup is passed in, so the result does not depend on the environment of the machine
        // running the tests.
        var path = FilePrefStore.DefaultPath(name => name == "XDG_CONFIG_HOME" ? xdg : name == "HOME" ? home : null);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_fails_the_save_once_in_the_log_keeps_the_change_and_a_later_commit_saves_it()
    {
        // A file where the settings folder should be: root cannot write through that either.
        var blocker = Path.GetDirectoryName(PrefPath)!;
        File.WriteAllText(blocker, "not a folder");
        var lines = new List<string>();
        _log.LineWritten += lines.Add;
        var store = new FilePrefStore(PrefPath, _log);

        store.SetString("FavouritesSFX", "Axe 1");
        // A failed save is logged once however often it is repeated, and the value stays readable
        // from memory.
        for (var i = 0; i < 500; i++)
        {
            store.Commit();
        }

        Assert.Single(lines, l => l.StartsWith("Could not save preferences", StringComparison.Ordinal));
        Assert.True(store.IsDirty);
        Assert.Equal("Axe 1", store.GetString("FavouritesSFX"));

        File.Delete(blocker);
        for (var i = 0; i < 500 && store.IsDirty; i++)
        {
            store.Commit();
        }

        Assert.False(store.IsDirty);
        Assert.Equal("Axe 1", new FilePrefStore(PrefPath, _log).GetString("FavouritesSFX"));
        // Recovery is announced too, so the log does not end on the failure.
        Assert.Contains(lines, l => l.Contains("saved to", StringComparison.Ordinal) && l.EndsWith("again.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_leaves_it_its_temporary_file_and_a_bad_file_alone()
    {
        var saved = new FilePrefStore(PrefPath, _log);
        saved.SetString("FavouritesSFX", "Axe 1");
        saved.Commit();
        var before = File.ReadAllBytes(PrefPath);

        // Another copy's write in progress, which must not be deleted under it.
        File.WriteAllText(PrefPath + ".tmp", "{");
        var second = new FilePrefStore(PrefPath, _log, readOnly: true);
        Assert.Equal("Axe 1", second.GetString("FavouritesSFX"));
        second.SetString("FavouritesSFX", "Axe 1,Axe 2");
        // On a read-only store Commit clears the dirty flag without writing: the new value lives
        // in this store's memory alone, and the file stays the same byte for byte.
        second.Commit();

        Assert.False(second.IsDirty);
        Assert.Equal("Axe 1,Axe 2", second.GetString("FavouritesSFX"));
        Assert.Equal(before, File.ReadAllBytes(PrefPath));
        Assert.True(File.Exists(PrefPath + ".tmp"));

        File.WriteAllText(PrefPath, "not json");
        var onBadFile = new FilePrefStore(PrefPath, _log, readOnly: true);
        // A read-only store must not rename a bad file either, so there is no quarantine path and
        // no .corrupt file in the folder.
        Assert.Null(onBadFile.QuarantinedPath);
        Assert.Equal("not json", File.ReadAllText(PrefPath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefPath)!, "*.corrupt*"));
    }

    /// <summary>
    /// An absolute link, a relative one, one whose target does not exist yet, and a link to another
    /// link.
    /// </summary>
    public static TheoryData<string> Links => new() { "absolute", "relative", "dangling", "chain" };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_linked_file_stays_a_link_and_the_file_it_points_at_is_written(string kind)
    {
        var real = Path.Combine(_dir, "dotfiles", "taleharp.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        Directory.CreateDirectory(Path.GetDirectoryName(PrefPath)!);
        if (kind != "dangling")
        {
            File.WriteAllText(real, "{ \"format\": \"taleharp-prefs\", \"version\": 1, \"entries\": { \"FavouritesSFX\": \"Axe 1\" } }");
        }

        // A relative target is resolved from the link's own folder, so ".." leads from taleharp up
        // to the temporary folder. In the chain, PrefPath points at middle.json, which points at
        // the real file.
        var linkTarget = kind switch
        {
            "relative" => Path.Combine("..", "dotfiles", "taleharp.json"),
            "chain" => File.CreateSymbolicLink(Path.Combine(_dir, "middle.json"), real).FullName,
            _ => real,
        };
        File.CreateSymbolicLink(PrefPath, linkTarget);
        var synced = new List<string>();
        // Replaces the folder flush with a recorder, so the test can see which folder was flushed.
        var store = new FilePrefStore(PrefPath, _log) { FolderSync = synced.Add };
        Assert.Equal(kind == "dangling" ? "" : "Axe 1", store.GetString("FavouritesSFX"));

        store.SetString("FavouritesSFX", "Axe 1,Axe 2");
        store.Commit();

        // Renaming the temporary file over PrefPath would replace the link with a plain file, so
        // the save has to go to the final target. The flush must then name the target's folder,
        // once, and no .tmp may remain in either place.
        Assert.Equal(linkTarget, new FileInfo(PrefPath).LinkTarget);
        Assert.Equal("Axe 1,Axe 2", new FilePrefStore(real, _log).GetString("FavouritesSFX"));
        Assert.Equal([Path.GetDirectoryName(real)!], synced);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_linked_file_that_cannot_be_read_is_moved_aside_where_it_lies_and_the_link_is_kept()
    {
        var real = Path.Combine(_dir, "real.json");
        File.WriteAllText(real, "not json");
        Directory.CreateDirectory(Path.GetDirectoryName(PrefPath)!);
        File.CreateSymbolicLink(PrefPath, real);

        var store = new FilePrefStore(PrefPath, _log);

        // The bad file is renamed next to the target, not next to the link. The link dangles until
        // the next save creates the target again.
        Assert.Equal(real + ".corrupt", store.QuarantinedPath);
        Assert.Equal("not json", File.ReadAllText(real + ".corrupt"));
        Assert.Equal(real, new FileInfo(PrefPath).LinkTarget);
        store.SetString("FavouritesMusic", "Sea Shanty");
        store.Commit();
        Assert.Equal("Sea Shanty", new FilePrefStore(real, _log).GetString("FavouritesMusic"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Keys_of_a_newer_version_and_the_file_permissions_outlast_a_save_and_the_folder_is_flushed_after_the_rename()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefPath)!);
        // Holds nested objects, mixed types and a null, so a copy that handled only flat text
        // would fail the comparison.
        const string scenes = "[ { \"name\": \"Ambush\", \"sounds\": [\"Battlefield\", 3, null], \"deep\": { \"a\": { \"b\": true } } } ]";
        File.WriteAllText(PrefPath, $"{{ \"format\": \"taleharp-prefs\", \"version\": 1, \"scenes\": {scenes}, \"theme\": \"dark\", \"nothing\": null, \"entries\": {{ \"FavouritesSFX\": \"Axe 1\" }} }}");
        // Saving puts a new file in place of the old one, so these permissions last only if the
        // store carries them over.
        File.SetUnixFileMode(PrefPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        string? seenAtSync = null;
        // Reads the file at the moment of the flush; finding the new value there proves that the
        // rename had already happened.
        var store = new FilePrefStore(PrefPath, _log) { FolderSync = folder => seenAtSync = folder + ": " + File.ReadAllText(PrefPath) };

        store.SetString("FavouritesSFX", "Axe 1,Axe 2");
        store.Commit();

        var saved = JsonNode.Parse(File.ReadAllText(PrefPath))!.AsObject();
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(scenes), saved["scenes"]), saved.ToJsonString());
        Assert.Equal("dark", saved["theme"]!.GetValue<string>());
        // Indexing gives null for a missing key as well as for a null value, so presence is
        // checked by name.
        Assert.True(saved.ContainsKey("nothing"));
        Assert.Equal("Axe 1,Axe 2", saved["entries"]!["FavouritesSFX"]!.GetValue<string>());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefPath));

        // Flushed once the new file is in place, not before the rename.
        Assert.NotNull(seenAtSync);
        Assert.StartsWith(Path.GetDirectoryName(PrefPath)! + ": ", seenAtSync);
        Assert.Contains("Axe 1,Axe 2", seenAtSync);

        // And again on the next save, from what the store kept, not from the file.
        store.SetInt("count", 2);
        store.Commit();
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(scenes), JsonNode.Parse(File.ReadAllText(PrefPath))!["scenes"]));
    }

    [Fact]
    public void A_folder_that_cannot_be_flushed_is_said_once_and_the_save_counts()
    {
        var lines = new List<string>();
        _log.LineWritten += lines.Add;
        // The flush comes after the rename, so the data is already in place when it throws. The
        // store turns clean each time, and three failures give one log line.
        var store = new FilePrefStore(PrefPath, _log) { FolderSync = _ => throw new IOException("flush refused") };
        for (var i = 0; i < 3; i++)
        {
            store.SetInt("count", i);
            store.Commit();
            Assert.False(store.IsDirty);
        }

        Assert.Equal(2, new FilePrefStore(PrefPath, _log).GetInt("count"));
        Assert.Single(lines, l => l.Contains("could not be flushed to disk: flush refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_with_bytes_that_are_not_utf8_is_read_with_replacements_and_kept_as_it_was_before_a_save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefPath)!);
        // A byte order mark, then JSON with one stray byte inside a text value. The stray byte is
        // read as U+FFFD and the rest of the file stays usable, so it is not quarantined.
        byte[] original =
        [
            .. Encoding.UTF8.GetPreamble(),
            .. Encoding.UTF8.GetBytes("{ \"format\": \"taleharp-prefs\", \"version\": 1, \"entries\": { \"FavouritesSFX\": \"Axe 1,Caf"),
            0xE9, // Latin-1 "é", not UTF-8
            .. Encoding.UTF8.GetBytes("\" } }"),
        ];
        File.WriteAllBytes(PrefPath, original);
        var lines = new List<string>();
        _log.LineWritten += lines.Add;

        var store = new FilePrefStore(PrefPath, _log);

        Assert.Equal("Axe 1,Caf\uFFFD", store.GetString("FavouritesSFX"));
        Assert.Null(store.QuarantinedPath);
        // The replacement loses the original byte, so the store keeps an exact copy before any
        // save can overwrite the file.
        Assert.Equal(PrefPath + ".invalid-utf8", store.InvalidTextCopyPath);
        Assert.Equal(original, File.ReadAllBytes(PrefPath + ".invalid-utf8"));
        Assert.Single(lines, l => l.Contains("not UTF-8", StringComparison.Ordinal) && l.EndsWith($"kept as {PrefPath}.invalid-utf8.", StringComparison.Ordinal));

        store.SetString("FavouritesMusic", "Sea Shanty");
        store.Commit();
        var reopened = new FilePrefStore(PrefPath, _log);
        // The save wrote U+FFFD as valid UTF-8, so reopening finds nothing wrong and makes no
        // second copy; the first still holds the original bytes.
        Assert.Null(reopened.InvalidTextCopyPath);
        Assert.Equal("Axe 1,Caf\uFFFD", reopened.GetString("FavouritesSFX"));
        Assert.Equal(original, File.ReadAllBytes(PrefPath + ".invalid-utf8"));
    }

    [Fact]
    public void A_valid_file_with_a_byte_order_mark_reads_as_without_one()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefPath)!);
        // The mark must be skipped before parsing and must not count as invalid text, so neither a
        // copy nor a quarantine follows.
        File.WriteAllBytes(PrefPath, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("{ \"format\": \"taleharp-prefs\", \"entries\": { \"FavouritesSFX\": \"Café\" } }")]);
        var store = new FilePrefStore(PrefPath, _log);
        Assert.Equal("Café", store.GetString("FavouritesSFX"));
        Assert.Null(store.InvalidTextCopyPath);
        Assert.Null(store.QuarantinedPath);
    }
}
