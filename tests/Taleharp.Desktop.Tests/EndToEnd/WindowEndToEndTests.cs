/*
 * Drives the app's window from outside, with xdotool and other X programs, and checks the outcome
 * in the app's tree of nodes, its log, its exit code, the recorded sound or the pixels on the
 * screen. Pointer positions come from the nodes and are sent relative to the app's window, so a
 * node has to be read after whatever last moved the layout. Clicks and resizes take effect some
 * time after the command returns, which is why checks mostly wait for a condition instead of
 * reading once.
 */
using System.Diagnostics;
using System.Globalization;
using Taleharp.Catalogue;
using Taleharp.Desktop.Hosting.Input;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// The window as a desktop user meets it: clicks of no length, resizes, the ui tree against what
/// answers a click.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class WindowEndToEndTests : IDisposable
{
    /// <summary>
    /// Sessions started one after another in the same test share this folder, so a later one finds
    /// the window size and position an earlier one saved at its close.
    /// </summary>
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void Every_click_of_no_length_takes_effect_even_on_an_idle_window()
    {
        using var app = AppSession.Start(_folder);
        // Each tab is paired with a text its page shows. The tabs alternate, since clicking the
        // open tab again would find its text already there and hide a lost click.
        var tabs = new[] { ("Effects", "Doors"), ("Music", "Ambience") };
        var taken = 0;
        for (var i = 0; i < 20; i++)
        {
            var (tab, shown) = tabs[i % 2];
            var node = app.WaitForText(tab);

            // A press and release sent together, after the window has gone idle.
            Tools.Check("xdotool", "mousemove", "--window", app.WindowId, Str(node.CenterX), Str(node.CenterY), "sleep", "0.3", "click", "1");
            // A lost click costs three seconds and is left out of the count instead of ending the
            // test, so the failure message can say how many were lost.
            if (Within(app, TimeSpan.FromSeconds(3), () => app.Nodes().Any(n => n.Text == shown)))
            {
                taken++;
            }
        }

        Assert.True(taken == 20, $"{taken} of 20 clicks took effect; output:\n{app.Output}");
    }

    [DesktopFact]
    public void Reading_the_pointer_of_a_window_that_does_not_exist_fails_with_a_log_line_and_a_second_reader_leaves_the_clicks_working()
    {
        using var app = AppSession.Start(_folder);
        var log = new PlatformLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        // No X client has this id; the error must not end the process.
        Assert.Null(X11InputEvents.Open(0x7ff0_0001, log));
        Assert.Contains(sink.Lines, l => l.Contains("refused the pointer events of window", StringComparison.Ordinal));

        // Stays open until the test ends, so the click below is made while this reader is attached
        // to the app's window.
        using var second = X11InputEvents.Open(ulong.Parse(app.WindowId, CultureInfo.InvariantCulture), log);
        var tab = app.WaitForText("Effects");
        Tools.Check("xdotool", "mousemove", "--window", app.WindowId, Str(tab.CenterX), Str(tab.CenterY), "sleep", "0.3", "click", "1");
        app.WaitForText("Doors");
    }

    [DesktopFact]
    public void A_slider_dragged_far_past_its_end_stops_at_zero()
    {
        using var app = AppSession.Start(_folder);
        // Sorted from top to bottom, the second slider is the one for effects, as the log line
        // awaited at the end confirms.
        var slider = app.Nodes().Where(n => n.Name == "VolumeSlider").OrderBy(n => n.Y).ElementAt(1);
        // Press, moves and release are gathered into one xdotool call, so the drag runs without a
        // new process for each step.
        var args = new List<string> { "mousemove", "--window", app.WindowId, Str(slider.CenterX), Str(slider.CenterY), "sleep", "0.1", "mousedown", "1" };

        // Left in steps of 40 pixels, to the window's edge and well past the slider's end.
        for (var x = slider.CenterX - 40; x >= 0; x -= 40)
        {
            args.AddRange(["mousemove", "--window", app.WindowId, Str(x), Str(slider.CenterY), "sleep", "0.02"]);
        }

        args.AddRange(["mouseup", "1"]);
        Tools.Check("xdotool", [.. args]);
        // The line break is part of the match: without it, any value that merely begins with 0
        // would pass.
        app.WaitForLog("SFX Volume: 0\n");
    }

    [DesktopFact]
    public void Wheel_steps_sent_together_all_scroll_and_the_next_list_starts_at_its_top()
    {
        using var app = AppSession.Start(_folder);
        app.ClickText("Effects");
        app.ClickText("Combat");
        var combat = SoundLibrary.SFXCombatList();
        // Remembered before scrolling: its Y is the place of the top row, against which both lists
        // are checked.
        var first = app.WaitForText(combat[0]);
        var list = app.Nodes().Single(n => n.Name == "List");

        // Three steps of two rows each, sent within a few milliseconds.
        Tools.Check("xdotool", "mousemove", "--window", app.WindowId, Str(list.CenterX), Str(list.CenterY), "sleep", "0.3", "click", "--repeat", "3", "--delay", "1", "5");
        // Three steps of two rows bring index 6 to the top. Had one step been dropped, combat[4]
        // would lie there instead.
        app.WaitForNode(n => n.Text == combat[6] && n.Y == first.Y, $"\"{combat[6]}\" at the top of the list");

        app.ClickText("Magic");
        // The combat list was left six rows down, so this fails if the new list takes over the old
        // scroll offset.
        app.WaitForNode(n => n.Text == SoundLibrary.SFXMagicList()[0] && n.Y == first.Y, "the magic list at its top");
    }

    [DesktopFact]
    public void After_a_resize_to_1000x700_and_back_to_1600x1000_every_control_lies_where_a_fresh_window_puts_it()
    {
        List<UiTreeNode> fresh;
        using (var reference = AppSession.Start(_folder, "--size", "1600x1000"))
        {
            // Copied into a list because the nodes are compared after this session has closed.
            fresh = reference.Nodes().Where(n => n.Clickable).ToList();
        }

        // The reference's size is remembered at its close; this run chooses its own.
        using var app = AppSession.Start(_folder, "--size", "1280x800");
        // The arrow in the label flips with each click, so waiting for the other arrow confirms
        // the toggle. The shrink comes between the two clicks, so the layout goes through both a
        // toggle and a resize.
        app.ClickText("Volume Controller ▼");
        app.WaitForText("Volume Controller ▲");
        Resize(app, 1000, 700);
        app.ClickText("Volume Controller ▲");
        app.WaitForText("Volume Controller ▼");

        // The dump shows only what lies in the window: a button pushed out shows cut or not at all.
        app.WaitUntil(() => app.Nodes().Count(n => n is { Name: "Play" or "Pause", W: 40, H: 40 } && n.X + n.W <= 1000) == 6, "the six play and pause buttons whole inside 1000x700");
        Assert.All(app.Nodes(), n => Assert.True(n.X >= 0 && n.Y >= 0 && n.X + n.W <= 1000 && n.Y + n.H <= 700, $"{n} lies outside the window"));

        Resize(app, 1600, 1000);
        // The text is compared along with place and size, so the controller must show ▼ again as
        // in the fresh window; SequenceEqual also demands the same order of controls.
        static string Place(UiTreeNode n) => $"{n.Name} \"{n.Text}\" {n.X},{n.Y} {n.W}x{n.H}";
        var expected = fresh.Select(Place).ToList();
        app.WaitUntil(() => app.Nodes().Where(n => n.Clickable).Select(Place).SequenceEqual(expected), "the controls at the places of a fresh 1600x1000 window");
    }

    [DesktopFact]
    public void An_effect_interrupted_by_another_window_ticks_as_often_as_left_alone()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new SinkCapture();
        app.ClickText("Effects");
        app.ClickText("Doors");
        var row = app.WaitForText(TestFolder.TickingEffect);

        var aloneFrom = capture.Frames;
        app.Click(row);
        // 24 ticks 250 ms apart fill 6 s, so 7 s takes in the whole effect.
        capture.Record(7.0);
        var alone = capture.Onsets(aloneFrom, capture.Frames, 0.05, 0.04);

        using var other = Process.Start(new ProcessStartInfo("xmessage", "-name taleharp-ticks elsewhere") { UseShellExecute = false })!;
        try
        {
            var otherId = "";
            // Run instead of Check, so a failing search while the window is not up yet does not
            // end the wait. Empty output gives an empty id, and if several ids are listed the last
            // is used.
            app.WaitUntil(() => (otherId = Tools.Run("xdotool", "search", "--classname", "taleharp-ticks").Output.Trim().Split('\n')[^1].Trim()).Length > 0, "the other window");
            var from = capture.Frames;
            app.Click(row);
            capture.Record(1.0);
            Tools.Check("xdotool", "windowfocus", "--sync", otherId);
            app.WaitForLog("Window lost focus");
            capture.Record(1.1);
            app.Focus();
            app.WaitForLog("Window focused");
            // Without the 1.1 s spent away, 7 s are recorded, so all 6 s of ticks fit even if the
            // effect stands still while the other window has the focus.
            capture.Record(6.0);
            var interrupted = capture.Onsets(from, capture.Frames, 0.05, 0.04);

            // Fixes the undisturbed count as well, since two equally wrong counts would satisfy
            // the comparison alone.
            Assert.Equal(24, alone);
            Assert.True(interrupted == alone, $"{interrupted} ticks heard with a switch to another window, {alone} when left alone; output:\n{app.Output}");
        }
        finally
        {
            other.Kill();
        }
    }

    [DesktopFact]
    public void The_window_comes_back_at_its_size_and_position_and_an_off_screen_position_is_reset()
    {
        using (var app = AppSession.Start(_folder))
        {
            Resize(app, 1100, 700);
            Tools.Check("xdotool", "windowmove", "--sync", app.WindowId, "150", "90");
            Assert.Equal(0, app.Close());
        }

        var kept = Path.Combine(_folder.Path, "state", "taleharp", "window");
        // The saved line holds x, y, width and height, in that order.
        Assert.Equal("150 90 1100 700", File.ReadAllText(kept).Trim());
        // Started without --size, so that the size has to come from the saved file.
        using (var again = AppSession.Start(_folder))
        {
            Assert.Equal(("150,90", "1100x700"), Geometry(again));
            Assert.Equal(0, again.Close());
        }

        File.WriteAllText(kept, "5000 4000 1100 700\n");
        using var reset = AppSession.Start(_folder);
        reset.WaitForLog("Window position 5000,4000 lies off the monitors; the desktop places the window");
        var (position, size) = Geometry(reset);
        Assert.Equal("1100x700", size);
        // Where the desktop puts the window is not known beforehand, so the check is just that the
        // saved position was not used; the saved size must still hold.
        Assert.NotEqual("5000,4000", position);
    }

    [DesktopFact]
    public void Escape_closes_the_settings_page_and_then_the_room_panel()
    {
        using var app = AppSession.Start(_folder);
        app.Click(app.Nodes().Single(n => n.Name == "SettingsButton"));
        app.WaitForText("Back to the sound room");
        Tools.Check("xdotool", "key", "Escape");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Text == "Back to the sound room"), "the settings page to close");
        // One Escape may close one layer only: the panel must survive the key that closed the
        // settings page.
        Assert.Contains(app.Nodes(), n => n.Name == "RoomPanel");
        Tools.Check("xdotool", "key", "Escape");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Name == "RoomPanel"), "the room panel to close");
    }

    [DesktopFact]
    public void The_window_title_names_what_sounds()
    {
        using var app = AppSession.Start(_folder);
        Assert.Equal("Taleharp", Tools.Check("xdotool", "getwindowname", app.WindowId).Trim());
        app.ClickText("Tavern");
        app.ClickText("Quiet Tavern");
        app.ClickText("Effects");
        app.ClickText("Doors");
        // The test's tone for this effect lasts 8 s, which leaves time to pause the atmosphere and
        // read the title while the effect still sounds.
        app.ClickText("Creaking Door");
        app.WaitUntil(() => Tools.Check("xdotool", "getwindowname", app.WindowId).Trim() == "Quiet Tavern · Creaking Door — Taleharp", "the title to name both sounds");

        // The topmost pause button belongs to the atmosphere, as the title awaited next confirms.
        var pause = app.Nodes().Where(n => n.Name == "Pause").OrderBy(n => n.Y).First();
        app.Click(pause);
        app.WaitUntil(() => Tools.Check("xdotool", "getwindowname", app.WindowId).Trim() == "Creaking Door — Taleharp", "the title to drop the paused atmosphere");
    }

    [DesktopFact]
    public void Resting_on_the_settings_button_shows_its_tooltip()
    {
        using var app = AppSession.Start(_folder);
        var settings = app.Nodes().Single(n => n.Name == "SettingsButton");
        Tools.Check("xdotool", "mousemove", "--window", app.WindowId, Str(settings.CenterX), Str(settings.CenterY));
        var tip = app.WaitForNode(n => n.Name == "Label" && n.Text == "Settings", "the tooltip");
        Assert.True(tip.X + tip.W <= 1280 && tip.Y > settings.Y, $"the tooltip lies at {tip}");
    }

    [DesktopFact]
    public void An_idle_window_uncovered_by_another_is_drawn_again_at_once()
    {
        using var app = AppSession.Start(_folder);
        app.WaitForText("Effects");
        var at = Geometry(app).Position.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        // In screen coordinates, 200 right and 300 down from the window's corner: a window at
        // 150,90 gives "300x200+350+390". The same string crops the screenshot and places the
        // covering window, so the two coincide.
        var region = $"300x200+{at[0] + 200}+{at[1] + 300}";
        var shot = Path.Combine(_folder.Path, "region.rgb");
        // Reads the root window, hence what is really on the screen, as raw pixels that can be
        // compared byte by byte.
        byte[] Capture()
        {
            Tools.Check("import", "-window", "root", "-crop", region, "rgb:" + shot);
            return File.ReadAllBytes(shot);
        }

        // The idle window draws nothing more, so nothing but the X server puts pixels there; the
        // server leaves what the other window showed until the app draws its own again.
        byte[] before = [];
        Assert.True(Within(app, TimeSpan.FromSeconds(10), () =>
        {
            // Settled means two captures in a row are equal. The first is compared with an empty
            // array and cannot match; the last one stays in before as the reference for the checks
            // below.
            var last = before;
            before = Capture();
            return last.SequenceEqual(before);
        }), "the window never settled");
        using var other = Process.Start(new ProcessStartInfo("xmessage", ["-geometry", region, "-bg", "red", "covering"]) { UseShellExecute = false, RedirectStandardError = true })!;
        try
        {
            Assert.True(Within(app, TimeSpan.FromSeconds(10), () => !Capture().SequenceEqual(before)), "the other window never showed");
        }
        finally
        {
            other.Kill();
            // The covering window must be gone before the three seconds for redrawing start to
            // count.
            other.WaitForExit();
        }

        Assert.True(Within(app, TimeSpan.FromSeconds(3), () => Capture().SequenceEqual(before)), $"the uncovered part was not drawn again; output:\n{app.Output}");
    }

    /// <summary>The window's position and size as xdotool reports them: "x,y" and "WxH".</summary>
    private static (string Position, string Size) Geometry(AppSession app)
    {
        var lines = Tools.Check("xdotool", "getwindowgeometry", app.WindowId).Split('\n', StringSplitOptions.TrimEntries);
        // A line such as "Position: 150,90 (screen: 0)" yields "150,90". Single throws if the line
        // is missing, so unexpected output fails here and not in a later comparison.
        var position = lines.Single(l => l.StartsWith("Position:", StringComparison.Ordinal))["Position:".Length..].Trim().Split(' ')[0];
        var size = lines.Single(l => l.StartsWith("Geometry:", StringComparison.Ordinal))["Geometry:".Length..].Trim();
        return (position, size);
    }

    private static void Resize(AppSession app, int width, int height)
    {
        Tools.Check("xdotool", "windowsize", "--sync", app.WindowId, Str(width), Str(height));
        // xdotool's --sync waits for the X window alone; the app lays out its nodes later, and
        // reading them before the root has the new size could give old places.
        app.WaitForNode(n => n is { Name: "Root", X: 0, Y: 0 } && n.W == width && n.H == height, $"the window at {width}x{height}");
    }

    /// <summary>
    /// Reports a timeout as false instead of throwing, so callers can count or word the failure.
    /// The condition runs about every 16 ms and once more after the limit, so it must bear repeated
    /// calls, and a slow one can overrun the limit.
    /// </summary>
    private static bool Within(AppSession app, TimeSpan limit, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(16);
        }

        return condition();
    }

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);
}
