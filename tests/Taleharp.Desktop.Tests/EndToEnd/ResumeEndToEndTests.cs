using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// The app killed mid-mix comes back at the next start through its "Resume" button: the same
/// sounds on the same channels, near where they were, heard at the sink's monitor.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed partial class ResumeEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static int Hertz(string file) => TestFolder.Sounds.Single(s => s.File == file).Hertz;

    /// <summary>Plays a sound found by search.</summary>
    private static void Play(AppSession app, string search, string name)
    {
        app.Click(app.WaitForNode(n => n.Name == "SearchField", "the search field"));
        app.Focus();
        Tools.Check("xdotool", "type", "--delay", "40", search);
        app.WaitForNode(n => n.Name == "Text" && n.Text == search + "|", $"\"{search}\" in the search field");
        app.Click(app.WaitForNode(n => n.Name == "Name" && n.Text == name, $"the row \"{name}\""));
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == name, $"a channel to name \"{name}\"");
        app.Focus();
        Tools.Check("xdotool", "key", "Escape");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Name == "SearchView"), "Esc to empty the search");
    }

    private static string NowPlaying(AppSession app, string row)
    {
        var r = app.Nodes().Single(n => n.Name == row);
        return app.Nodes().Single(n => n.Name == "NowPlaying" && n.Y >= r.Y && n.Y < r.Y + r.H).Text ?? "";
    }

    [GeneratedRegex("Last session resumed: atmosphere \"Night Forest\" at ([0-9.]+) s, music \"Epic\" at ([0-9.]+) s, 0 one-shots")]
    private static partial Regex Resumed();

    [DesktopFact]
    public void Killed_mid_mix_the_app_offers_the_mix_at_the_next_start_and_Resume_brings_it_back_where_it_was()
    {
        double atmosphereWas, musicWas, atmosphereKept, musicKept;
        var sessionFile = Path.Combine(_folder.Path, "session.json");
        using (var app = AppSession.Start(_folder))
        {
            Play(app, "epic", "Epic");
            Play(app, "night forest", "Night Forest");

            // A write that holds both, seen as it lands; then the kill, 4.5 s on, just before the
            // next write is due: about the most the mix can have moved on from what was written.
            var clock = Stopwatch.StartNew();
            var (written, at) = ("", 0.0);
            app.WaitUntil(
                () =>
                {
                    var text = File.Exists(sessionFile) ? File.ReadAllText(sessionFile) : "";
                    if (text != written)
                    {
                        (written, at) = (text, clock.Elapsed.TotalSeconds);
                    }

                    return text.Contains("Night Forest", StringComparison.Ordinal) && text.Contains("Epic", StringComparison.Ordinal) && clock.Elapsed.TotalSeconds - at >= 4.5;
                },
                "a write of the mix, and 4.5 s after it");
            // Where the channels are as the kill goes out, by the app's own clock: the place written and the time since.
            var since = clock.Elapsed.TotalSeconds - at;
            Assert.Equal(137, app.Signal("KILL", TimeSpan.FromSeconds(5)));
            using var seen = JsonDocument.Parse(written);
            atmosphereWas = seen.RootElement.GetProperty("atmosphere").GetProperty("position").GetDouble() + since;
            musicWas = seen.RootElement.GetProperty("music").GetProperty("position").GetDouble() + since;

            // What the app wrote last, should it have written once more before it died.
            using var kept = JsonDocument.Parse(File.ReadAllText(sessionFile));
            (atmosphereKept, musicKept) = (kept.RootElement.GetProperty("atmosphere").GetProperty("position").GetDouble(), kept.RootElement.GetProperty("music").GetProperty("position").GetDouble());
        }

        using var again = AppSession.Start(_folder);
        using var capture = new ToneCapture();
        again.WaitForLog("Last session offered: ");
        Assert.True(NowPlaying(again, "MusicRow").Length == 0 || NowPlaying(again, "MusicRow") != "Epic", "the music played before Resume was clicked");
        again.Click(again.WaitForNode(n => n.Name == "ResumeButton" && n.Clickable, "the Resume button"));
        again.WaitForLog("Last session resumed: ");
        var line = Resumed().Match(again.Output);
        Assert.True(line.Success, "the resume line names other sounds:\n" + again.Output);
        var atmosphereAt = double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture);
        var musicAt = double.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture);
        output.WriteLine($"killed with the atmosphere at {atmosphereWas:0.0} s and the music at {musicWas:0.0} s; resumed at {atmosphereAt:0.0} s and {musicAt:0.0} s");

        Assert.Equal(atmosphereKept, atmosphereAt, 0.051);
        Assert.Equal(musicKept, musicAt, 0.051);
        Assert.InRange(atmosphereWas - atmosphereAt, 0, 5);
        Assert.InRange(musicWas - musicAt, 0, 5);
        again.WaitUntil(() => NowPlaying(again, "AtmosphereRow") == "Night Forest" && NowPlaying(again, "MusicRow") == "Epic", "the channels to name the resumed sounds");
        again.WaitUntil(() => !again.Nodes().Any(n => n.Name == "ResumeButton"), "the Resume button to go");

        // After the fade, both are heard on their channels.
        var from = capture.Record(1.5);
        var to = capture.Record(1);
        var atmosphereLevel = capture.Level(Hertz("Atmosphere/Night Forest.ogg"), from, to);
        var musicLevel = capture.Level(Hertz("Music/Epic.ogg"), from, to);
        Assert.True(atmosphereLevel > 0.02 && musicLevel > 0.02, $"after Resume the atmosphere measured {atmosphereLevel:0.000} and the music {musicLevel:0.000}");
    }
}
