using System.Diagnostics;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// The focus going back and forth faster than a hand could do it, while an atmosphere and music
/// play: each loss hands both to the background players and each return takes them back, so a
/// player left sounding, or a channel left paused, would be heard afterwards.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class FocusFlappingEndToEndTests(ITestOutputHelper log) : IDisposable
{
    private const int Flaps = 200;

    // The test library's tones: "Quiet Tavern" and "Old Europe", far enough apart to be measured apart.
    private const double AtmosphereHz = 330;
    private const double MusicHz = 220;

    // A half-scale tone at volume 0.5 measures about 0.2; a paused one is below a hundredth of that.
    private const double Audible = 0.02;

    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void After_200_focus_losses_and_returns_in_10_seconds_the_atmosphere_and_the_music_go_on_once_each()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new ToneCapture();
        app.ClickText("Tavern");
        app.ClickText("Quiet Tavern");
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Quiet Tavern", "the atmosphere channel to name its sound");
        app.ClickText("Music");
        app.ClickText("Ambience");
        app.ClickText("Old Europe");
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Old Europe", "the music channel to name its sound");
        capture.Record(0.5);
        var beforeFrom = capture.Frames;
        var beforeTo = capture.Record(1.5);
        var atmosphereBefore = capture.Level(AtmosphereHz, beforeFrom, beforeTo);
        var musicBefore = capture.Level(MusicHz, beforeFrom, beforeTo);
        Assert.True(atmosphereBefore > Audible && musicBefore > Audible, $"before the flapping: atmosphere {atmosphereBefore:0.0000}, music {musicBefore:0.0000}; output:\n{app.Output}");

        using var other = Process.Start(new ProcessStartInfo("xmessage", "-name taleharp-flap -geometry +1320+900 elsewhere") { UseShellExecute = false })!;
        try
        {
            var otherId = app.WaitForWindow("taleharp-flap");
            var flapFrom = capture.Frames;
            var clock = Stopwatch.StartNew();

            // One xdotool run for all of them, so that the changes come as fast as the X server takes them.
            var chain = new List<string>();
            for (var i = 0; i < Flaps; i++)
            {
                chain.AddRange(["windowfocus", "--sync", otherId, "sleep", "0.02", "windowfocus", "--sync", app.WindowId, "sleep", "0.02"]);
            }

            Tools.Check("xdotool", [.. chain]);
            var took = clock.Elapsed;
            Assert.True(took < TimeSpan.FromSeconds(10), $"the {Flaps} focus changes took {took.TotalSeconds:0.0} s");

            // The app ends on focus: its last word on it says so, and the channels are its own again.
            app.WaitUntil(() => LastFocusLine(app.Output) == "Window focused", "the app to log that it has the focus again");
            var losses = Count(app.Output, "Window lost focus");
            capture.Record(0.5);
            var afterFrom = capture.Frames;
            var afterTo = capture.Record(2.0);
            var atmosphereAfter = capture.Level(AtmosphereHz, afterFrom, afterTo);
            var musicAfter = capture.Level(MusicHz, afterFrom, afterTo);
            var atmosphereGap = capture.LongestGap(AtmosphereHz, flapFrom, afterTo, atmosphereBefore / 3);
            var musicGap = capture.LongestGap(MusicHz, flapFrom, afterTo, musicBefore / 3);
            var heard = $"the app saw {losses} losses of focus; atmosphere {atmosphereBefore:0.0000} -> {atmosphereAfter:0.0000} (longest gap {atmosphereGap:0.000} s), music {musicBefore:0.0000} -> {musicAfter:0.0000} (longest gap {musicGap:0.000} s)";

            // The room sees a change only when it lasts until its next frame, and a frame with a
            // hand-over takes far longer than 20 ms, so it sees a small share of them; none is a fault.
            Assert.True(losses >= 5, heard);

            // A second copy in step doubles the level; one out of step changes it by its phase.
            Assert.True(atmosphereAfter / atmosphereBefore is > 0.7 and < 1.4, heard);
            Assert.True(musicAfter / musicBefore is > 0.7 and < 1.4, heard);
            Assert.True(atmosphereGap < 0.1 && musicGap < 0.1, heard);

            // A second copy out of the channel's hands (a background player left playing) goes on
            // through a pause of the channel; pausing each in turn silences exactly its own tone.
            var pauses = app.Nodes().Where(n => n.Name == "Pause" && n.Clickable).OrderBy(n => n.Y).ToList();
            Assert.Equal(3, pauses.Count);
            app.Click(pauses[0]);
            capture.Record(0.5);
            var atmoPausedFrom = capture.Frames;
            var atmoPausedTo = capture.Record(1.0);
            var atmosphereWhilePaused = capture.Level(AtmosphereHz, atmoPausedFrom, atmoPausedTo);
            var musicWhileAtmospherePaused = capture.Level(MusicHz, atmoPausedFrom, atmoPausedTo);

            app.Click(pauses[2]);
            capture.Record(0.5);
            var bothPausedFrom = capture.Frames;
            var bothPausedTo = capture.Record(1.0);
            var musicWhilePaused = capture.Level(MusicHz, bothPausedFrom, bothPausedTo);
            var paused = $"{heard}; atmosphere paused: atmosphere {atmosphereWhilePaused:0.0000}, music {musicWhileAtmospherePaused:0.0000}; both paused: music {musicWhilePaused:0.0000}";

            log.WriteLine($"{Flaps} focus losses and returns sent in {took.TotalSeconds:0.00} s; {paused}");
            Assert.True(atmosphereWhilePaused < atmosphereBefore / 20, paused);
            Assert.True(musicWhileAtmospherePaused > musicBefore * 0.7, paused);
            Assert.True(musicWhilePaused < musicBefore / 20, paused);
            Assert.DoesNotContain("Unhandled exception", app.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception in ", app.Output, StringComparison.Ordinal);
            Assert.Equal(0, app.Close());
        }
        finally
        {
            other.Kill();
        }
    }

    private static string? LastFocusLine(string output) =>
        output.Split('\n').LastOrDefault(l => l.Contains("Window focused", StringComparison.Ordinal) || l.Contains("Window lost focus", StringComparison.Ordinal))?.Trim();

    private static int Count(string text, string what)
    {
        var count = 0;
        for (var at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
