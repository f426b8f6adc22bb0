/*
 * Checks HostNotices with a plain list as the screen: one callback adds a text, the other removes
 * it. Preference stores are made to fail or to load badly by what lies at their path; then
 * AtStart, Watch and DeviceChanged are called and the list is compared. In the saving tests Commit
 * comes before Watch, since Watch learns of a failure from the store.
 */
using Taleharp.Desktop.Hosting;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Platform;

namespace Taleharp.Desktop.Tests.Hosting;

/// <summary>Faults said on screen once, in words, and taken back when their cause goes.</summary>
public sealed class HostNoticesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("taleharp-notices-").FullName;
    private readonly List<string> _shown = [];
    private readonly HostNotices _notices;

    /// <summary>
    /// Remove takes out the first equal text, so a notice leaves the list only if it is taken back
    /// in the very words it was shown with.
    /// </summary>
    public HostNoticesTests() => _notices = new HostNotices(_shown.Add, t => _shown.Remove(t));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_failing_save_is_said_once_while_it_fails_and_taken_back_when_it_works()
    {
        // A file where the settings folder should be.
        var blocker = Path.Combine(_root, "taleharp");
        // The store's path runs through this file as if it were a folder, so saving fails until
        // the file is deleted.
        File.WriteAllText(blocker, "not a folder");
        var prefs = new FilePrefStore(Path.Combine(blocker, "prefs.json"), new PlatformLog());
        _notices.AtStart(prefs, hasDevice: true);
        Assert.Empty(_shown);

        prefs.SetString("FavouritesSFX", "Axe 1");
        for (var frame = 0; frame < 300; frame++)
        {
            prefs.Commit();
            _notices.Watch(prefs);
        }

        var notice = Assert.Single(_shown);
        Assert.StartsWith($"Playlists cannot be saved to {prefs.Path} (", notice, StringComparison.Ordinal);
        Assert.EndsWith("Your changes are kept, and saved as soon as that works again.", notice, StringComparison.Ordinal);

        File.Delete(blocker);
        // Saving need not succeed in the first round, so the loop goes on until the store is
        // clean. The limit turns a store that stays dirty into a failed assertion instead of an
        // endless loop.
        for (var frame = 0; frame < 300 && prefs.IsDirty; frame++)
        {
            prefs.Commit();
            _notices.Watch(prefs);
        }

        _notices.Watch(prefs);
        Assert.False(prefs.IsDirty);
        Assert.Empty(_shown);
    }

    [Theory]
    [InlineData("Taleharp.Scenes", "Scenes")]
    [InlineData("Playlist 2Music", "Playlists")]
    [InlineData("Atmo Volume", "Settings")]
    [InlineData("Taleharp.Scenes,FavouritesSFX,Atmo Volume", "Scenes, playlists and settings")]
    public void A_failing_save_names_what_was_not_saved(string keys, string what)
    {
        var blocker = Path.Combine(_root, "taleharp");
        File.WriteAllText(blocker, "not a folder");
        var prefs = new FilePrefStore(Path.Combine(blocker, "prefs.json"), new PlatformLog());
        // The notice names the kinds of thing changed, not the keys. The last case has one key of
        // each kind and gives "Scenes, playlists and settings", with a capital on the first word
        // alone.
        foreach (var key in keys.Split(','))
        {
            prefs.SetString(key, "changed");
        }

        prefs.Commit();
        _notices.Watch(prefs);

        Assert.StartsWith($"{what} cannot be saved to {prefs.Path} (", Assert.Single(_shown), StringComparison.Ordinal);
    }

    [Fact]
    public void A_set_aside_file_and_a_missing_device_are_said_at_start_and_a_device_found_takes_its_notice_back()
    {
        var path = Path.Combine(_root, "prefs.json");
        // The entries are an array where an object is expected, so the file as a whole cannot be
        // read.
        File.WriteAllText(path, "{ \"format\": \"taleharp-prefs\", \"entries\": [1] }");
        var prefs = new FilePrefStore(path, new PlatformLog());

        _notices.AtStart(prefs, hasDevice: false);
        Assert.Equal(
            [HostNotices.NoDevice, $"The preference file {path} could not be read; it is kept as {path}.corrupt, and Taleharp started with empty playlists."],
            _shown);

        // Finding a device takes back NoDevice and leaves the notice about the file. A device lost
        // after that is reported as SoundLost.
        _notices.DeviceChanged(true);
        Assert.Single(_shown, s => s.StartsWith("The preference file", StringComparison.Ordinal));
        _notices.DeviceChanged(false);
        Assert.Contains(HostNotices.SoundLost, _shown);
        _notices.DeviceChanged(true);
        Assert.DoesNotContain(HostNotices.SoundLost, _shown);
    }

    [Fact]
    public void Entries_left_out_of_a_file_read_otherwise_are_said_at_start()
    {
        var path = Path.Combine(_root, "prefs.json");
        // Here the entries are an object and one value in it is an array, not a string: that entry
        // alone is left out.
        File.WriteAllText(path, "{ \"format\": \"taleharp-prefs\", \"entries\": { \"Taleharp.Scenes\": [1], \"FavouritesSFX\": \"Axe 1\" } }");
        var prefs = new FilePrefStore(path, new PlatformLog());

        _notices.AtStart(prefs, hasDevice: true);

        Assert.Equal([$"One entry of the preference file {path} could not be read and is left out (kept in the file as it is); the rest was read."], _shown);
    }

    [Fact]
    public void Names_that_were_not_valid_text_are_said_at_start_with_where_the_file_is_kept()
    {
        var path = Path.Combine(_root, "prefs.json");
        // Written as bytes, because 0xE9 followed by a quote is not valid UTF-8: it opens a
        // three-byte sequence that does not go on. Text written from a string would have been
        // encoded properly.
        File.WriteAllBytes(path, [.. "{ \"format\": \"taleharp-prefs\", \"entries\": { \"FavouritesSFX\": \"Caf"u8, 0xE9, .. "\" } }"u8]);
        var prefs = new FilePrefStore(path, new PlatformLog());

        _notices.AtStart(prefs, hasDevice: true);

        Assert.Equal([$"Some playlist names in {path} were not valid text and show with \uFFFD in their place; the file as it was is kept as {path}.invalid-utf8."], _shown);
    }
}
