/*
 * Drives the running app as a user would and judges each result by sound level as well as by what
 * the window shows. Each test starts an AppSession on the folder of its own test instance, then
 * opens a SinkCapture, and goes on only when the node tree or the log shows that the last step
 * took effect. Positions returned by Record mark the stretches that Rms and LongestGap measure
 * afterwards. The tests share one xUnit collection, so they run one after another.
 */
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// Search, the keyboard, stop-all and scenes in the real window: typed and pressed through
/// xdotool, heard at the sink's monitor, read back from the --ui-tree file.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class ExtrasEndToEndTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// RMS level that counts as sound. Tests that expect quiet ask for a fraction of it (half is
    /// 0.01, a tenth 0.002), so a level near the threshold passes neither check.
    /// </summary>
    private const double Audible = 0.02;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no saved scene or switch carries
    /// over. Dispose runs after the test body, when its using declarations have already ended the
    /// capture and the app.
    /// </summary>
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The arguments are xdotool key names such as "Escape" or "space", pressed in order 60 ms
    /// apart. The window is focused first because xdotool sends the keys to whichever window has
    /// the focus.
    /// </summary>
    private static void Keys(AppSession app, params string[] keys)
    {
        app.Focus();
        Tools.Check("xdotool", ["key", "--delay", "60", .. keys]);
    }

    private static void Type(AppSession app, string text)
    {
        app.Focus();
        Tools.Check("xdotool", "type", "--delay", "40", text);
    }

    /// <summary>
    /// Adds to what the field already holds, and the wait needs an exact match, so a second search
    /// in the same test must call ClearSearch first.
    /// </summary>
    private static void Search(AppSession app, string text)
    {
        app.Click(app.WaitForNode(n => n.Name == "SearchField", "the search field"));
        Type(app, text);

        // The field shows the text with its caret once the last letter has arrived.
        app.WaitForNode(n => n.Name == "Text" && n.Text == text + "|", $"\"{text}\" in the search field");
    }

    private static void ClearSearch(AppSession app)
    {
        // The search is cleared before the room panel beside it is closed.
        Keys(app, "Escape");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Name == "SearchView"), "Esc to empty the search");
    }

    private static UiTreeNode Row(AppSession app, string name) =>
        app.WaitForNode(n => n.Name == "Name" && n.Text == name, $"the row \"{name}\"");

    /// <summary>
    /// Finds the label by position: its top edge must lie within the row's height, lower edge
    /// excluded, so a label starting where the next row begins is not taken. Single throws when the
    /// row or its label is missing or doubled; a label without text gives "".
    /// </summary>
    private static string NowPlaying(AppSession app, string row)
    {
        var r = app.Nodes().Single(n => n.Name == row);
        return app.Nodes().Single(n => n.Name == "NowPlaying" && n.Y >= r.Y && n.Y < r.Y + r.H).Text ?? "";
    }

    [DesktopFact]
    public void A_sound_typed_into_search_and_clicked_is_heard()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new SinkCapture();
        Search(app, "creaking");
        var row = Row(app, "Creaking Door");
        // Looked up only after the matching row has appeared, so it tests the filtered list and
        // not the view before it.
        Assert.DoesNotContain(app.Nodes(), n => n.Name == "Name" && n.Text == "Heavy Door");

        var silentFrom = capture.Frames;
        var silentTo = capture.Record(0.3);
        app.Click(row);
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Creaking Door", "the effect channel to name the sound");
        // The end of this 0.2 s recording is the start of the measured stretch, which keeps the
        // sound's onset out of the level.
        var from = capture.Record(0.2);
        var to = capture.Record(0.6);

        Assert.True(capture.Rms(silentFrom, silentTo) < Audible / 2, "the sink carried sound before the click");
        Assert.True(capture.Rms(from, to) > Audible, $"the search result measured {capture.Rms(from, to):0.0000}; output:\n{app.Output}");

        // Esc closes the room's panel first, then empties the field, and the view shown before is back.
        ClearSearch(app);
        app.WaitForText("Choose a sub-category above, then tap a sound to play it.");
    }

    [DesktopFact]
    public void Shortcuts_pause_the_music_and_resume_it_and_stop_all_silences_within_a_second()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new SinkCapture();
        Search(app, "old europe");
        app.Click(Row(app, "Old Europe"));
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Old Europe", "the music to start");
        var playingFrom = capture.Record(0.2);
        var playingTo = capture.Record(0.5);

        // The click on the row gave the keyboard back from the field to the shortcuts.
        Keys(app, "3");
        var pausedFrom = capture.Record(0.3);
        var pausedTo = capture.Record(0.5);
        Keys(app, "space");
        var spaceFrom = capture.Record(0.3);
        var spaceTo = capture.Record(0.5);
        Keys(app, "space");
        var resumedFrom = capture.Record(0.3);
        var resumedTo = capture.Record(0.5);

        Assert.True(capture.Rms(playingFrom, playingTo) > Audible, $"the music measured {capture.Rms(playingFrom, playingTo):0.0000}");
        Assert.True(capture.Rms(pausedFrom, pausedTo) < Audible / 2, $"after 3 the music still measured {capture.Rms(pausedFrom, pausedTo):0.0000}; output:\n{app.Output}");
        Assert.True(capture.Rms(spaceFrom, spaceTo) > Audible, "3 was not undone by Space");
        Assert.True(capture.Rms(resumedFrom, resumedTo) < Audible / 2, "Space did not pause the music");

        Keys(app, "space");
        capture.Record(0.4);
        app.Click(app.WaitForText("Stop all"));
        var stopAt = capture.Frames;
        // The quiet stretch starts 1.2 s after stopAt and lasts 0.5 s, so the 1.7 s recorded next
        // just covers it.
        var quietFrom = stopAt + (long)(1.2 * SinkCapture.Rate);
        capture.Record(1.7);
        output.WriteLine($"stop-all: level {capture.Rms(stopAt - (SinkCapture.Rate / 5), stopAt):0.0000} before, {capture.Rms(quietFrom, quietFrom + (SinkCapture.Rate / 2)):0.00000} from 1.2 s after the click");
        // The first 0.2 s must still carry some sound, which tells a fade from a cut.
        Assert.True(capture.Rms(stopAt, stopAt + (SinkCapture.Rate / 5)) > Audible / 4, "the music did not fade; it was cut");
        Assert.True(capture.Rms(quietFrom, quietFrom + (SinkCapture.Rate / 2)) < Audible / 10, $"1.2 s after stop-all the sink carried {capture.Rms(quietFrom, quietFrom + (SinkCapture.Rate / 2)):0.0000}");
    }

    [DesktopFact]
    public void A_saved_scene_recalled_after_the_mix_changed_brings_the_first_mix_back_without_a_gap()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new SinkCapture();
        app.ClickText("Tavern");
        app.Click(Row(app, "Quiet Tavern"));
        Search(app, "old europe");
        app.Click(Row(app, "Old Europe"));
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Old Europe", "the music to start");

        app.ClickText("Scenes");
        app.ClickText("Save scene");
        app.WaitForText("Name this scene");
        // Nothing clicks the name field, so the prompt must already have the keyboard when the
        // typing starts.
        Type(app, "Evening");
        Keys(app, "Return");
        var savedRow = app.WaitForNode(n => n.Name == "Label" && n.Text == "Evening", "the scene in the list");
        Keys(app, "Escape");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Name == "ScenesPanel"), "the list to close");

        // Another atmosphere from the room's quick ones, and the music paused.
        app.ClickText("Campfire");
        app.WaitUntil(() => NowPlaying(app, "AtmosphereRow") == "Campfire", "the campfire");
        Keys(app, "3");
        capture.Record(0.5);

        app.ClickText("Scenes");
        // The list was closed and opened again, so the row is looked up anew instead of clicking
        // the place savedRow had.
        var recall = app.WaitForNode(n => n.Name == "Label" && n.Text == "Evening", "the scene in the list");
        // Taken before the click, so the gap search covers the whole change from the campfire to
        // the recalled mix.
        var from = capture.Frames;
        app.Click(recall);
        app.WaitForLog("Scene recalled: Evening");
        var to = capture.Record(1.5);

        output.WriteLine($"scene recall: longest gap {capture.LongestGap(from, to) * 1000:0} ms, level after {capture.Rms(to - (SinkCapture.Rate / 2), to):0.0000}");
        Assert.Equal("Quiet Tavern", NowPlaying(app, "AtmosphereRow"));
        Assert.Equal("Old Europe", NowPlaying(app, "MusicRow"));
        Assert.True(capture.LongestGap(from, to) < 0.02, $"a gap of {capture.LongestGap(from, to):0.000} s during the crossfade");
        Assert.True(capture.Rms(to - (SinkCapture.Rate / 2), to) > Audible, "the recalled mix is not heard");
        Assert.NotNull(savedRow);
    }

    [DesktopFact]
    public void With_auto_duck_on_the_music_dips_by_8_dB_while_an_effect_sounds_and_comes_back_after()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new SinkCapture();
        // The label carries the state, so this click also requires that the switch starts off.
        app.ClickText("Auto-duck: off");
        app.WaitForText("Auto-duck: on");
        Search(app, "old europe");
        app.Click(Row(app, "Old Europe"));
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Old Europe", "the music to start");
        var musicFrom = capture.Record(0.3);
        var musicTo = capture.Record(0.6);

        // The two tones are apart in pitch, so their powers add: the mix's power less the effect's
        // alone is what the music keeps under the effect.
        ClearSearch(app);
        Search(app, "creaking door");
        app.Click(Row(app, "Creaking Door"));
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Creaking Door", "the effect to start");
        var bothFrom = capture.Record(0.3);
        var bothTo = capture.Record(0.8);
        Keys(app, "3");
        // With the music paused, this stretch holds the effect alone, the part to be subtracted
        // from the mix.
        var effectFrom = capture.Record(0.3);
        var effectTo = capture.Record(0.6);
        Keys(app, "3");
        // The level that follows is taken without subtracting anything, so the effect must have
        // ended by then.
        capture.Record(8.0);
        var afterFrom = capture.Record(0.2);
        var afterTo = capture.Record(0.6);

        var music = capture.Rms(musicFrom, musicTo);
        var both = capture.Rms(bothFrom, bothTo);
        var effect = capture.Rms(effectFrom, effectTo);
        var after = capture.Rms(afterFrom, afterTo);
        // With music 0.2 and effect 0.2, a mix of 0.2153 leaves 0.0464 - 0.04 = 0.0064, whose root
        // is 0.08: 8 dB under 0.2. The floor of 1e-12 keeps the root and the logarithm below
        // defined when the mix measures no louder than the effect.
        var ducked = Math.Sqrt(Math.Max(1e-12, (both * both) - (effect * effect)));
        var dipDb = 20 * Math.Log10(music / ducked);
        output.WriteLine($"auto-duck: music {music:0.0000}, under the effect {ducked:0.0000} ({dipDb:0.00} dB down), after {after:0.0000}");
        Assert.InRange(dipDb, 7, 9);
        // Within 1 dB either way, a ratio of about 0.89 to 1.12, the music counts as back at its
        // first level.
        Assert.InRange(20 * Math.Log10(music / after), -1, 1);
    }
}
