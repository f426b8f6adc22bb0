/*
 * Runs rooms one after another on the same real preference file, so that disposing one and
 * creating the next acts as a restart. NewRoom gives each room a new FilePrefStore on that path,
 * and only the file carries playlists across. To see what is on disk, not what a running room
 * holds in memory, tests open another store on the same path.
 */
using Taleharp.Catalogue;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Playlists;

/// <summary>The playlists are what a user builds up over months: they live in the preference file and must outlast a crash or a restart.</summary>
public sealed class PlaylistPersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test has its own directory and starts
    /// without a preference file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("taleharp-playlists-").FullName;

    private string PrefPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Playlists_built_in_one_run_are_shown_removed_from_and_kept_in_the_next()
    {
        using (var room = NewRoom())
        {
            room.AddFromCatalogue(SoundType.Atmosphere, "Quiet Tavern", "Favourites");
            room.AddFromCatalogue(SoundType.Atmosphere, "Campfire", "Favourites");
            room.AddFromCatalogue(SoundType.Music, "Sea Shanty", "Playlist 3");
            room.Host.RunFrame();
            // Names are joined in the order they were added, not sorted: "Quiet Tavern" stays
            // before "Campfire".
            Assert.Equal("Quiet Tavern,Campfire", room.Prefs.GetString("FavouritesAtmosphere"));
        }

        using (var room = NewRoom())
        {
            room.SelectFavouritesCategory();
            room.SelectTab("Favourites");
            room.Host.RunFrame();

            Assert.Equal([(SoundType.Atmosphere, "Quiet Tavern"), (SoundType.Atmosphere, "Campfire")], room.ShownRows());
            // A row inside a playlist offers the remove button in place of the more button, which
            // opens the menu for adding.
            Assert.All(room.LiveRows(), r => Assert.Equal((true, false), (r.removeButton.ActiveSelf, r.moreButton.ActiveSelf)));

            room.Remove(room.ListedRow("Quiet Tavern"));
            room.Host.RunFrame();

            Assert.Equal("Campfire", room.Prefs.GetString("FavouritesAtmosphere"));
            Assert.Equal([(SoundType.Atmosphere, "Campfire")], room.ShownRows());

            room.ClickNode(room.Named("SettingsButton"));
            room.Click("Send feedback by e-mail");
            // Exactly one address may be opened. Its text is percent-encoded (%20 is a space, %3a
            // a colon, %0a a line feed), and only its start and end are compared.
            var mail = Assert.Single(room.Host.Urls.Opened);
            Assert.StartsWith("mailto:feedback@taleharp.app?subject=Taleharp%20Feedback&body=Please%20Enter%20your%20message%20here%0a", mail, StringComparison.Ordinal);
            Assert.EndsWith("Model%3a%20Headless%20Test-Rig%0a%0aOS%3a%20Linux%206.1%20(test%20host)%0a%0a________", mail, StringComparison.Ordinal);
        }

        using (var room = NewRoom())
        {
            room.SelectTab("Favourites");
            // SelectTab opens the favourites view itself when it is hidden, so this new room needs
            // no category tap first.
            Assert.Equal(["Campfire"], room.ShownRows().Select(r => r.Item2));
            room.SelectTab("Playlist 3");
            room.Host.RunFrame();
            Assert.Equal([(SoundType.Music, "Sea Shanty")], room.ShownRows());
        }
    }

    [Fact]
    public void A_removal_reaches_the_file_in_one_write_and_a_crash_before_it_keeps_every_name()
    {
        using var room = NewRoom();
        // The cast holds because NewRoom passes in a FilePrefStore; the write counter is read
        // through that type.
        var store = (FilePrefStore)room.Prefs;
        foreach (var name in new[] { "Creaking Door", "Sword Clash", "Thunder" })
        {
            room.AddFromCatalogue(SoundType.SFX, name, "Playlist 6");
        }

        room.SelectTab("Playlist 6");
        room.Host.RunFrame();
        // Taken after a frame has run, so writes caused by the three additions are already counted
        // and the later difference belongs to the removal alone.
        var writes = store.WriteCount;

        // The key is deleted and the remaining names re-added within this one call.
        room.Remove(room.ListedRow("Creaking Door"));

        // A crash now, before the frame ends: the file still holds the list as it was.
        Assert.Equal(writes, store.WriteCount);
        // The room's own store already has the shorter list in memory, so a second store reads the
        // file instead.
        Assert.Equal("Creaking Door,Sword Clash,Thunder", new FilePrefStore(PrefPath, new PlatformLog()).GetString("Playlist 6SFX"));

        room.Host.RunFrame();

        // One write covers both the deleted key and the two names added again, so the file never
        // holds the state between them.
        Assert.Equal(writes + 1, store.WriteCount);
        Assert.Equal("Sword Clash,Thunder", new FilePrefStore(PrefPath, new PlatformLog()).GetString("Playlist 6SFX"));
    }

    [Fact]
    public void Removing_the_last_name_and_closing_the_app_leaves_the_other_lists_on_disk()
    {
        using (var room = NewRoom())
        {
            room.AddFromCatalogue(SoundType.SFX, "Thunder", "Playlist 1");
            room.AddFromCatalogue(SoundType.Music, "Sea Shanty", "Playlist 1");
            room.SelectTab("Playlist 1");
            room.Host.RunFrame();

            // Closing the app straight after the tap still saves it.
            room.Remove(room.ListedRow("Thunder"));
        }

        var reopened = new FilePrefStore(PrefPath, new PlatformLog());
        // Removing the only name deletes the key instead of storing an empty list, and the music
        // list under its own key stays.
        Assert.False(reopened.HasKey("Playlist 1SFX"));
        Assert.Equal("Sea Shanty", reopened.GetString("Playlist 1Music"));
    }

    private HeadlessRoom NewRoom() => new(new FilePrefStore(PrefPath, new PlatformLog()));
}
