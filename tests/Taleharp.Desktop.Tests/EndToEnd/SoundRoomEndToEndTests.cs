/*
 * Drives the app from outside and reads the outcome from the node tree, the log, the sink's
 * monitor, the preference file and the screenshot. A click or key step is usually followed by a
 * wait for a node or log line, because the app handles input in its own process and its own time.
 * The sound tests take frame marks from SinkCapture.Record while they drive the app, then measure
 * the stretches between those marks. Preferences and screenshots are read only after the session
 * that writes them has closed.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// The app in a real window with real sound: each test starts it on the virtual desktop, clicks
/// through the interface by the positions in its --ui-tree file and listens at the sink's monitor.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class SoundRoomEndToEndTests : IDisposable
{
    // A tone at half scale mixed at volume 0.5 measures about 0.18; silence about 0.
    private const double Audible = 0.02;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests do not share this folder,
    /// while sessions started one after another within a test do.
    /// </summary>
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void The_window_opens_on_the_sound_room_and_names_the_missing_sounds()
    {
        using var app = AppSession.Start(_folder);
        var nodes = app.Nodes();

        // The filter looks at Tag and the comparison is ordered, so an added, missing or moved tab
        // button fails here. Row buttons such as MoreButton carry that word in Name and are
        // matched by Name elsewhere.
        Assert.Equal(["atmoButton", "sfxButton", "musicButton", "favouriteButton"], nodes.Where(n => n.Tag.EndsWith("Button", StringComparison.Ordinal)).Select(n => n.Tag));
        Assert.Contains(nodes, n => n.Text == "Volume Controller ▼");
        Assert.Contains(nodes, n => n.Text == "Bard Music" && n.Clickable);
        Assert.Contains(nodes, n => n.Tag == "AtmoNow");
        var notice = Assert.Single(nodes, n => n.Name == "Notice");
        Assert.Contains($"of 296 sounds are missing in {_folder.AssetsPath}", notice.Text);
        // A node may touch the window's edge but not cross it: X 1200 with W 80 ends at 1280 and
        // passes, W 81 fails.
        Assert.All(nodes, n => Assert.True(n.X >= 0 && n.Y >= 0 && n.X + n.W <= 1280 && n.Y + n.H <= 800, $"{n} lies outside the window"));
    }

    [DesktopFact]
    public void An_effect_chosen_by_tab_and_row_sounds_and_its_slider_lowers_it()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new SinkCapture();
        var silentFrom = capture.Frames;
        var silentTo = capture.Record(0.4);

        app.ClickText("Effects");
        app.ClickText("Doors");
        app.ClickText("Creaking Door");
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Creaking Door", "the effect channel to name the sound");
        // Record returns the frame count at its end, so this first call only lets the sound settle
        // for 0.3 s and gives the start mark. The next call gives the end mark, at least 38,400
        // frames (0.8 s) later.
        var loudFrom = capture.Record(0.3);
        var loudTo = capture.Record(0.8);

        // Sliders have no name of their own here, so the effect slider is found as the second from
        // the top. A slider added above it would shift the index.
        var slider = app.Nodes().Where(n => n.Name == "VolumeSlider").OrderBy(n => n.Y).ElementAt(1);
        app.Click(slider.X + (slider.W / 10), slider.CenterY);
        app.WaitForLog("SFX Volume: ");
        var quietFrom = capture.Record(0.3);
        var quietTo = capture.Record(0.8);

        var silent = capture.Rms(silentFrom, silentTo);
        var loud = capture.Rms(loudFrom, loudTo);
        var quiet = capture.Rms(quietFrom, quietTo);
        Assert.True(silent < Audible / 2, $"before any click the sink carried {silent:0.0000}");
        Assert.True(loud > Audible, $"\"Creaking Door\" measured {loud:0.0000} at the sink; output:\n{app.Output}");
        // The lower bound matters: a sound that had stopped would also be quieter. With loud at
        // 0.18, quiet has to lie above 0 and below 0.09.
        Assert.True(quiet < loud * 0.5 && quiet > 0, $"the effect slider near its left end left the level at {quiet:0.0000} of {loud:0.0000}");
        Assert.Contains(app.Nodes(), n => n.Name == "NowPlaying" && n.Text == "Creaking Door");
    }

    [DesktopFact]
    public void A_click_shorter_than_an_idle_frame_still_selects_its_tab()
    {
        using var app = AppSession.Start(_folder);
        // Atmospheres comes last because its list is what a new window shows. Tried first, its
        // wait would pass even if the click were lost.
        foreach (var (tab, shown) in new[] { ("Effects", "Doors"), ("Music", "Ambience"), ("Atmospheres", "Tavern") })
        {
            app.QuickClick(app.WaitForText(tab));
            app.WaitForText(shown);
        }
    }

    [DesktopFact]
    public void A_sound_added_to_favourites_is_listed_there_after_a_restart()
    {
        using (var app = AppSession.Start(_folder))
        {
            app.ClickText("Effects");
            app.ClickText("Doors");
            var row = app.WaitForText("Creaking Door");
            // The button belongs to the row when its centre lies strictly inside the row's height:
            // a row at Y 300 with H 40 takes centres between 300 and 340. Single throws if no
            // button or more than one fits.
            var more = app.Nodes().Single(n => n.Name == "MoreButton" && n.CenterY > row.Y && n.CenterY < row.Y + row.H);
            app.Click(more);
            var menuButton = app.WaitForNode(n => n.Name == "Favourites" && n.Clickable, "the playlist menu");
            app.Click(menuButton);
            app.WaitForLog("Saved SFX: Creaking Door");
            app.WaitUntil(() => !app.Nodes().Any(n => n.Text == "Add to playlist"), "the menu to close");
            Assert.Equal(0, app.Close());
        }

        using var prefs = JsonDocument.Parse(File.ReadAllText(_folder.PrefsPath));
        Assert.Equal("Creaking Door", prefs.RootElement.GetProperty("entries").GetProperty("FavouritesSFX").GetString());

        using var again = AppSession.Start(_folder);
        again.ClickText("Favourites");
        var listed = again.WaitForText("Creaking Door");
        var remove = again.Nodes().Single(n => n.Name == "RemoveButton" && n.CenterY > listed.Y && n.CenterY < listed.Y + listed.H);
        Assert.True(remove.Clickable);
        Assert.DoesNotContain(again.Nodes(), n => n.Name == "MoreButton");
    }

    [DesktopFact]
    public void An_atmosphere_keeps_sounding_while_another_window_has_focus_and_after_it_returns()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new SinkCapture();
        app.ClickText("Tavern");
        app.ClickText("Quiet Tavern");
        app.WaitForText("Quiet Tavern");
        var before = capture.Record(0.3);
        var beforeEnd = capture.Record(0.6);

        using var other = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xmessage", "-name taleharp-other elsewhere") { UseShellExecute = false })!;
        try
        {
            var otherId = app.WaitForWindow("taleharp-other");
            // Marked before the focus moves, so that a dropout at the very moment of the switch
            // falls inside the stretch checked for gaps.
            var switchAt = capture.Frames;
            Tools.Check("xdotool", "windowfocus", "--sync", otherId);
            app.WaitForLog("Window lost focus");
            var away = capture.Record(0.3);
            var awayEnd = capture.Record(1.0);

            app.Focus();
            app.WaitForLog("Window focused");
            var back = capture.Record(0.3);
            var backEnd = capture.Record(1.0);

            Assert.True(capture.Rms(before, beforeEnd) > Audible, "the atmosphere did not sound before the switch");
            Assert.True(capture.Rms(away, awayEnd) > Audible, $"the atmosphere fell silent while another window had focus; output:\n{app.Output}");
            Assert.True(capture.Rms(back, backEnd) > Audible, "the atmosphere did not continue after focus returned");
            // LongestGap counts whole 5 ms windows, so nine silent ones in a row (45 ms) pass and
            // ten (50 ms) fail. The stretch spans both focus changes.
            Assert.True(capture.LongestGap(switchAt, backEnd) < 0.05, $"a gap of {capture.LongestGap(switchAt, backEnd):0.000} s around the focus changes");
        }
        finally
        {
            // Disposing a Process only releases the handle, so the window has to be killed here or
            // it would stay on the desktop for later tests.
            other.Kill();
        }
    }

    [DesktopFact]
    public void The_main_screen_is_kept_as_a_screenshot()
    {
        var shot = Path.Combine(_folder.Path, "screenshot.png");
        using (var app = AppSession.Start(_folder, "--screenshot", shot))
        {
            app.ClickText("Tavern");
            app.WaitForText("Quiet Tavern");
            Assert.Equal(0, app.Close());
        }

        var png = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG has 8 signature bytes, then 4 of chunk length and 4 of chunk type, so the width
        // starts at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(1280, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)));
        Assert.Equal(800, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4)));
        var kept = Path.Combine(AppContext.BaseDirectory, "screenshot.png");
        File.Copy(shot, kept, overwrite: true);
    }
}
