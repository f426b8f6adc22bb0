/*
 * Drives the complete sound room through its pointer, preferences and clock, and checks what a
 * user would see and hear. Each test builds its own room through DesktopRoom, clicks nodes found
 * by tag, name or label, and then reads the scene, the audio channels or the stored preferences.
 * Timed changes such as the sliding volume panel and the growing room need the host's clock
 * advanced before their end state can be read. Stored playlists outlive a room when the same
 * preference store is handed to the next one.
 */
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Desktop.Layout;
using Taleharp.Desktop.Rendering;
using Taleharp.Platform;
using Taleharp.Playback;
using Taleharp.Playlists;
using Taleharp.Shell;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Desktop.Tests.Layout;

/// <summary>The sound room in the desktop's look and measures, checked on the headless host.</summary>
public sealed class SoundRoomLayoutTests
{
    /// <summary>
    /// Passes the desktop look and the settings links to the headless room; without preferences or
    /// a screen action the caller gets the room's defaults, which the tests below measure as 1280
    /// wide.
    /// </summary>
    private static HeadlessRoom DesktopRoom(PrefStore? prefs = null, Action<HeadlessScreen>? screen = null) =>
        new(prefs, screen, SoundRoomLayout.Look, SettingsLinks.ForAssets("/srv/taleharp/sounds"));

    public static TheoryData<string, string> Sections()
    {
        var data = new TheoryData<string, string>();
        // One case comes from each catalogue section, so a section added to the catalogue is
        // tested without a change here.
        foreach (var s in SoundCatalogue.Sections)
        {
            data.Add(s.Category.Key(), s.TabLabel);
        }

        return data;
    }

    [Fact]
    public void The_first_view_is_the_atmospheres_and_each_category_tab_shows_only_its_view()
    {
        using var room = DesktopRoom();
        var group = room.Host.Scene.FindComponent<TabGroup>()!;
        string[] tags = ["atmoButton", "sfxButton", "musicButton", "favouriteButton"];
        // Tabs and views are paired by index, so the order of the tags here must match the order
        // of the views; the loop below relies on it.
        Assert.Equal(tags, group.tabButtons!.Select(t => t.Node.Tag));
        Assert.Equal([true, false, false, false], group.objectsToSwap.Select(v => v.ActiveSelf));

        // The pointer passing over the tabs before the first tap leaves the first view's tab drawn as selected.
        var atmoTab = room.Tagged("atmoButton").GetComponent<Image>()!;
        room.Host.Enter(room.Tagged("sfxButton"));
        room.Host.Exit(room.Tagged("sfxButton"));
        room.Host.RunFrame();
        Assert.Equal(Theme.Atmosphere, atmoTab.Colour);

        for (var i = 0; i < tags.Length; i++)
        {
            room.ClickNode(room.Tagged(tags[i]));
            // Exactly the view at the clicked index may be active: for i = 1 the expected row is
            // false, true, false, false.
            Assert.Equal(Enumerable.Range(0, 4).Select(v => v == i), group.objectsToSwap.Select(v => v.ActiveSelf));
            Assert.Equal(i == 0 ? Theme.Atmosphere : Theme.TabIdle, atmoTab.Colour);
        }
    }

    [Theory]
    [MemberData(nameof(Sections))]
    public void Every_sub_category_tab_lists_its_catalogue_sounds_as_rows_with_the_category_icon(string soundType, string label)
    {
        using var room = DesktopRoom();
        // The last arm takes whatever is neither atmosphere nor effect as music, here and for the
        // icon below, so a new category would need an arm of its own in both.
        var tag = soundType switch { SoundType.Atmosphere => "atmoButton", SoundType.SFX => "sfxButton", _ => "musicButton" };
        room.ClickNode(room.Tagged(tag));
        room.Click(label);

        // The list's content node is reached through its first row: listings whose node belongs to
        // no scene are passed over, and the parent of the first one left holds the rows.
        var content = room.Host.Scene.FindComponents<SoundListing>().First(l => l.Node.Scene is not null).Node.Parent!;
        // Single also demands that a category and tab label together name one section; two
        // sections sharing both would fail here.
        var expected = SoundCatalogue.Sections.Single(s => s.Category.Key() == soundType && s.TabLabel == label).List();
        Assert.Equal(expected, HeadlessRoom.Rows(content));
        var icon = soundType switch { SoundType.Atmosphere => Pictures.Atmosphere, SoundType.SFX => Pictures.Sfx, _ => Pictures.Music };
        Assert.All(content.Children, r => Assert.Equal(icon, r.GetComponent<SoundListing>()!._soundIcon.Picture));
        // Rows in a catalogue list offer adding and not removing. The favourites view shows the
        // same two buttons the other way round.
        Assert.All(content.Children, r => Assert.True(r.FindDescendant("MoreButton")!.ActiveSelf && !r.FindDescendant("RemoveButton")!.ActiveSelf));
    }

    [Fact]
    public void The_sub_category_tabs_carry_the_catalogue_labels_in_catalogue_order()
    {
        using var room = DesktopRoom();
        // The view is found by its name and its tabs are read from SubTabs without opening it, so
        // the tabs must already exist while their view is hidden.
        foreach (var (type, view) in new[] { (SoundType.Atmosphere, "AtmospheresView"), (SoundType.SFX, "EffectsView"), (SoundType.Music, "MusicView") })
        {
            var tabs = room.Nodes.First(n => n.Name == view).FindDescendant("SubTabs")!;
            Assert.Equal(SoundCatalogue.Sections.Where(s => s.Category.Key() == type).Select(s => s.TabLabel), tabs.Children.Select(t => t.GetComponentInChildren<TextLabel>()!.Text));
        }
    }

    [Fact]
    public void A_row_plays_its_sound_and_its_more_button_adds_it_to_the_playlist_chosen_in_the_menu()
    {
        // The store is created outside the first room, so what that room saves is still there when
        // the second one is built from it.
        var prefs = new MemoryPrefStore();
        using (var room = DesktopRoom(prefs))
        {
            room.ClickNode(room.Tagged("sfxButton"));
            room.Click("Doors");
            room.ClickNode(room.Row("Creaking Door"));
            Assert.Equal("Audio/SFX/Creaking Door", room.Room.SfxChannel.Clip!.Name);
            Assert.True(room.Room.SfxChannel.IsPlaying);

            var row = room.Row("Creaking Door");
            room.ClickNode(row.FindDescendant("MoreButton")!);
            Assert.True(room.Named("PlaylistMenu").ActiveInHierarchy);
            room.Click("Playlist 3");
            // Choosing a playlist closes the menu; it is looked up among the nodes in general
            // because it is expected to be hidden by now.
            Assert.False(room.Nodes.First(n => n.Name == "PlaylistMenu").ActiveSelf);
            // The key is the playlist's name followed directly by the sound type, so \"Playlist
            // 3\" and \"SFX\" give \"Playlist 3SFX\".
            Assert.Equal("Creaking Door", prefs.GetString("Playlist 3SFX"));
        }

        using var again = DesktopRoom(prefs);
        again.ClickNode(again.Tagged("favouriteButton"));
        again.Click("Playlist 3");
        var listed = again.Row("Creaking Door");
        Assert.True(listed.FindDescendant("RemoveButton")!.ActiveSelf);
        Assert.False(listed.FindDescendant("MoreButton")!.ActiveSelf);
        again.ClickNode(listed.FindDescendant("RemoveButton")!);
        // Removing the last sound deletes the key itself rather than leaving an empty value
        // behind, and the row is gone from view after the same click.
        Assert.False(prefs.HasKey("Playlist 3SFX"));
        Assert.Empty(again.Labelled("Creaking Door"));
    }

    [Fact]
    public void The_favourites_view_starts_on_the_favourites_playlist()
    {
        var prefs = new MemoryPrefStore();
        // A stored list separates its sounds with commas. Two atmospheres and one piece of music
        // under separate keys must come back as three rows, atmospheres first and in their stored
        // order.
        prefs.SetString("FavouritesAtmosphere", "Quiet Tavern,Campfire");
        prefs.SetString("FavouritesMusic", "Old Europe");
        using var room = DesktopRoom(prefs);
        room.ClickNode(room.Tagged("favouriteButton"));
        room.Host.RunFrame();

        var content = room.Host.Scene.FindComponent<FavouritesTabGroup>()!._content;
        Assert.Equal(["Quiet Tavern", "Campfire", "Old Europe"], HeadlessRoom.Rows(content));
        Assert.Equal(PlaylistNames.All, room.Nodes.First(n => n.Name == "FavouritesView").FindDescendant("SubTabs")!.Children.Select(t => t.Name));
        // The count runs over the whole tree and not just this view, so adding a playlist listing
        // anywhere in the room changes it.
        Assert.Equal(10, room.Nodes.Count(n => n.GetComponent<PlaylistLising>() is not null));
    }

    [Fact]
    public void The_volume_controller_slides_closed_and_open_and_its_controls_drive_their_channels()
    {
        using var room = DesktopRoom();
        var audio = room.Host.Scene.FindComponent<AudioManager>()!;
        Assert.All(new[] { audio.atmoVolumeSlider, audio.sfxVolumeSlider, audio.musicVolumeSlider }, s => Assert.Equal(0.5f, s.Value));

        room.Click("Volume Controller ▼");
        // The slide has to be over before the position is read; 0.3 s is enough for it in both
        // directions.
        room.Host.Advance(0.3);
        Assert.True(room.Named("GradientOverlay").ActiveSelf);
        var panel = room.Nodes.First(n => n.Name == "VolumeController");
        // The closed panel is centred at 640, half of 1280, and lowered until just ClosedStrip of
        // it stays above the bottom edge.
        Assert.Equal(new System.Numerics.Vector3(640, -25, 0), panel.Position);
        Assert.Equal(SoundRoomLayout.ClosedStrip, panel.ScreenRect.YMax, 1);
        room.Click("Volume Controller ▲");
        room.Host.Advance(0.3);
        Assert.False(room.Nodes.First(n => n.Name == "GradientOverlay").ActiveSelf);

        // Setting the slider's value in code must have the full effect of a drag: the channel's
        // volume follows and the change is logged.
        audio.sfxVolumeSlider.Value = 0.2f;
        Assert.Equal(0.2f, room.Room.SfxChannel.Volume);
        Assert.Contains("SFX Volume: 0.2", room.Host.LogLines);

        room.ClickNode(room.Tagged("atmoButton"));
        room.Click("Tavern");
        room.ClickNode(room.Row("Quiet Tavern"));
        // Pause and play act on the sound already loaded in the channel, so the row's label must
        // still name it after both clicks.
        room.ClickNode(audio.atmoPauseButton.Node);
        Assert.False(room.Room.AtmoChannel.IsPlaying);
        room.ClickNode(audio.atmoPlayButton.Node);
        Assert.True(room.Room.AtmoChannel.IsPlaying);
        Assert.Equal("Quiet Tavern", room.Nodes.First(n => n.Name == "AtmosphereRow").FindDescendant("NowPlaying")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void A_quick_atmosphere_of_the_room_plays_on_the_atmosphere_channel_and_names_itself()
    {
        using var room = DesktopRoom();
        var button = room.Nodes.First(n => n.Name == "Campfire").FindDescendant("Button")!;
        Assert.NotNull(button.GetComponent<AtmoSoundButton>());
        room.ClickNode(button);
        Assert.Equal("Now Playing: Campfire", room.Tagged("AtmoNow").GetComponent<TextLabel>()!.Text);
        Assert.Equal("Atmosphere/Campfire", room.Room.AtmoChannel.Clip!.Name);

        // The open button shows only while the room is closed. Its click lets one frame pass, so
        // the grow is one frame in.
        var content = room.Named("RoomContent");
        // The grow takes 0.2 s and is linear, so the scale after one frame is the frame's length
        // divided by 0.2; a change to the duration or the easing breaks this figure.
        var oneFrame = (float)(HeadlessHost.FrameSeconds / 0.2);
        Assert.Empty(room.Labelled("Open the room"));
        room.ClickNode(room.Named("CloseRoom"));
        room.Click("Open the room");
        Assert.Equal(oneFrame, content.LocalScale.X, 3);
        room.Host.Advance(0.3);
        Assert.Equal(1f, content.LocalScale.X, 3);
        var browser = room.Named("Browser");
        // While the room is open the browser ends half a margin short of its share of the 1280
        // width; once the room is closed it reaches to one full margin from the right edge.
        Assert.Equal(1280 * SoundRoomLayout.BrowserShare - (SoundRoomLayout.Margin / 2f), browser.ScreenRect.XMax, 1);
        room.ClickNode(room.Named("CloseRoom"));
        Assert.False(room.Nodes.First(n => n.Name == "RoomPanel").ActiveSelf);

        // With the room closed the browser takes its side of the screen.
        room.Host.RunFrame();
        Assert.Equal(1280 - SoundRoomLayout.Margin, browser.ScreenRect.XMax, 1);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(960, 600)]
    public void Every_quick_atmosphere_fits_the_room_panel(int width, int height)
    {
        using var room = DesktopRoom(screen: s => (s.Width, s.Height) = (width, height));
        // The room panel can start out closed depending on the size, and its button is clicked
        // just in that case so that the grid is on show before it is measured.
        if (!room.Room.RoomPanel.ActiveSelf)
        {
            room.ClickNode(room.Named("RoomButton"));
        }

        room.Host.Advance(0.3);
        var grid = room.Named("QuickAtmospheres").ScreenRect;
        Assert.All(SoundRoomLayout.QuickAtmospheres, name =>
        {
            var cell = room.Named(name).ScreenRect;
            // A cell must lie between the grid's lower and upper edges, with half a unit allowed
            // for rounding, and be at least 26 high, so squeezing the cells flat does not count as
            // fitting.
            Assert.True(cell.Y >= grid.Y - 0.5f && cell.YMax <= grid.YMax + 0.5f && cell.Height >= 26f, $"\"{name}\" at {cell} does not fit {grid}");
        });
    }

    [Fact]
    public void The_settings_page_opens_its_links_and_leads_back()
    {
        using var room = DesktopRoom();
        room.ClickNode(room.Named("SettingsButton"));
        foreach (var text in new[] { "Follow Taleharp on Facebook", "Follow Taleharp on Twitter", "Rate this app", "Sound credits", "Send feedback by e-mail" })
        {
            room.Click(text);
        }

        // Five clicks must open five addresses, in click order, which makes the last one the
        // e-mail link.
        Assert.Equal(5, room.Host.Urls.Opened.Count);
        Assert.StartsWith("mailto:", room.Host.Urls.Opened[^1], StringComparison.Ordinal);
        room.Click("Back to the sound room");
        Assert.False(room.Nodes.First(n => n.Name == "SettingsPage").ActiveSelf);
    }

    [Fact]
    public void The_log_console_appears_on_the_31st_tap_on_the_name_and_shows_the_log()
    {
        using var room = DesktopRoom();
        var logo = room.Named("Logo");
        // Thirty taps must leave the console hidden; the next one opens it. The test line is
        // written after that, and a frame passes so that the console's label can take it up.
        for (var i = 0; i < 30; i++)
        {
            room.ClickNode(logo);
        }

        Assert.False(room.Nodes.First(n => n.Name == "LogConsole").ActiveSelf);
        room.ClickNode(logo);
        room.Host.Log.Write("a line for the console");
        room.Host.RunFrame();
        Assert.Contains("a line for the console", room.Named("LogConsole").FindDescendant("Lines")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void The_panels_fit_the_safe_area()
    {
        // The insets are 40 and 20 across and 30 and 10 down the height, which leaves 1220 by 760
        // of the 1280x800 screen.
        using var room = DesktopRoom(screen: s => s.SafeArea = new Rect(40, 30, 1280 - 40 - 20, 800 - 30 - 10));
        // The panel's anchors are fractions of the screen, so the corners come back within float rounding.
        var rect = room.Room.ClientCanvas.ScreenRect;
        Assert.Equal([40f, 30f, 1220f, 760f], new[] { rect.X, rect.Y, rect.Width, rect.Height }, (a, b) => Math.Abs(a - b) < 0.01f);
    }

    [Fact]
    public void The_three_entry_templates_are_packaged_with_a_label()
    {
        using var room = DesktopRoom();
        // Each template is fetched by name from the host's services, and a missing one fails just
        // as one without a label does.
        Assert.All(new[] { "AtmoPrefab", "MusicPrefab", "SFXPrefab" }, name => Assert.NotNull(room.Host.Services.Templates.Get(name)!.GetComponentInChildren<TextLabel>()));
    }
}
