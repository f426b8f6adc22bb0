using System.Globalization;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// Buses on sinks of their own, on a sound server of the test's own with two more null sinks:
/// each monitor hears only its bus's tone, a bus whose sink goes plays on the default within a
/// second and goes back when the sink returns, and the "Taleharp for streaming" sink lives exactly
/// as long as the app that made it.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class OutputsEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const int Rate = ToneCapture.Rate;
    private const double Audible = 0.02;

    // The other bus's tone below -60 dB of the own one.
    private const double Apart = 0.001;

    private static readonly TimeSpan MoveLimit = TimeSpan.FromSeconds(1);

    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static int Hertz(string file) => TestFolder.Sounds.Single(s => s.File == file).Hertz;

    [DesktopFact]
    public void Each_bus_plays_on_its_own_sink_and_falls_back_to_the_default_while_that_sink_is_gone()
    {
        var atmosphere = Hertz("Atmosphere/Quiet Tavern.ogg");
        var music = Hertz("Music/Old Europe.ogg");
        using var server = PrivateSoundServer.Start();
        var a = LoadSink(server, "A");
        var b = LoadSink(server, "B");
        var environment = new Dictionary<string, string>(server.ClientEnvironment) { ["TALEHARP_OUTPUTS"] = "Atmosphere=A,Music=B" };
        using var app = AppSession.Start(_folder, environment);
        app.WaitForLog("Audio: playing through the ");
        app.ClickText("Tavern");
        app.ClickText("Quiet Tavern");
        PlayMusic(app, "Old Europe");

        using (var onA = new ToneCapture(server.Address, "A"))
        using (var onB = new ToneCapture(server.Address, "B"))
        using (var onDefault = new ToneCapture(server.Address, "out"))
        {
            var from = onA.Record(0.3);
            var fromB = onB.Frames;
            var fromDefault = onDefault.Frames;
            var to = onA.Record(1.0);
            var (aOwn, aOther) = (Level(onA, atmosphere, from, to), Level(onA, music, from, to));
            var (bOwn, bOther) = (Level(onB, music, fromB, onB.Frames), Level(onB, atmosphere, fromB, onB.Frames));
            var defaultLevel = Math.Max(Level(onDefault, music, fromDefault, onDefault.Frames), Level(onDefault, atmosphere, fromDefault, onDefault.Frames));
            output.WriteLine($"A: atmosphere {Db(aOwn)}, music {Db(aOther)}; B: music {Db(bOwn)}, atmosphere {Db(bOther)}; default: {Db(defaultLevel)}");
            Assert.True(aOwn > Audible && aOther < aOwn * Apart, $"sink A: atmosphere {aOwn:0.0000}, music {aOther:0.000000}; output:\n{app.Output}");
            Assert.True(bOwn > Audible && bOther < bOwn * Apart, $"sink B: music {bOwn:0.0000}, atmosphere {bOther:0.000000}; output:\n{app.Output}");
            Assert.True(defaultLevel < Audible * Apart, $"the default sink had {defaultLevel:0.000000} of a tone sent elsewhere");
        }

        // The bus that moves may miss a little; the one that stays misses nothing.
        using (var onDefault = new ToneCapture(server.Address, "out"))
        using (var onA = new ToneCapture(server.Address, "A"))
        {
            var from = onDefault.Record(0.2);
            var fromA = onA.Frames;
            Tools.Check("pactl", "--server=" + server.Address, "unload-module", b);
            var to = onDefault.Record(2.0);
            var moved = FirstAudible(onDefault, music, from, to);
            output.WriteLine($"music on the default after B went: {Seconds(moved)}");
            Assert.True(moved < MoveLimit.TotalSeconds, $"the music reached the default sink {Seconds(moved)} after B went; output:\n{app.Output}");
            var movedAt = from + (long)(moved!.Value * Rate);
            AssertGaps(onDefault, music, movedAt, to, onA, atmosphere, fromA, onA.Frames, "B went");
            app.WaitForLog("Outputs: Music: \"B\" is gone; playing on the default output.");
        }

        LoadSink(server, "B");
        using (var onB = new ToneCapture(server.Address, "B"))
        using (var onDefault = new ToneCapture(server.Address, "out"))
        using (var onA = new ToneCapture(server.Address, "A"))
        {
            var to = onB.Record(2.0);
            var back = FirstAudible(onB, music, 0, to);
            output.WriteLine($"music on B after it came back: {Seconds(back)}");
            Assert.True(back < MoveLimit.TotalSeconds, $"the music came back to B {Seconds(back)} after it did; output:\n{app.Output}");

            // The two monitors' recordings start a few milliseconds apart: the switch's gap is
            // told, not held to the millisecond; the bus that stayed is.
            var lastOnDefault = LastAudible(onDefault, music, 0, onDefault.Frames);
            output.WriteLine($"music's switch from the default to B: last heard on the default at {Seconds(lastOnDefault)}, first on B at {Seconds(back)} of the recordings");
            AssertGaps(onB, music, (long)(back!.Value * Rate), to, onA, atmosphere, 0, onA.Frames, "B came back");
            var from = onDefault.Frames;
            var left = Level(onDefault, music, from, onDefault.Record(0.5));
            Assert.True(left < Audible * Apart, $"the music stayed on the default sink at {left:0.000000} once B was back");
            app.WaitForLog("Outputs: Music: back on ");
        }
    }

    [DesktopFact]
    public void The_streaming_sink_lives_as_long_as_the_app_and_one_a_killed_run_left_is_removed()
    {
        using var server = PrivateSoundServer.Start();
        var environment = new Dictionary<string, string>(server.ClientEnvironment) { ["TALEHARP_STREAMING_SINK"] = "1" };
        using (var app = AppSession.Start(_folder, environment))
        {
            app.WaitUntil(() => Sinks(server).Contains("taleharp_streaming"), "the streaming sink to appear");
            Assert.Contains("Taleharp for streaming", Tools.Check("pactl", "--server=" + server.Address, "list", "sinks"), StringComparison.Ordinal);
            Assert.Equal(0, app.Close());
            Assert.DoesNotContain("taleharp_streaming", Sinks(server));
        }

        using (var killed = AppSession.Start(_folder, environment))
        {
            killed.WaitUntil(() => Sinks(server).Contains("taleharp_streaming"), "the streaming sink to appear");
            killed.Kill();
            Assert.Contains("taleharp_streaming", Sinks(server));
        }

        using (var next = AppSession.Start(_folder, server.ClientEnvironment))
        {
            next.WaitForLog("Audio: removed the sink \"taleharp_streaming\" a run before left");
            next.WaitUntil(() => !Sinks(server).Contains("taleharp_streaming"), "the sink the killed run left to go");
        }
    }

    private static string LoadSink(PrivateSoundServer server, string name) =>
        Tools.Check("pactl", "--server=" + server.Address, "load-module", "module-null-sink", "sink_name=" + name).Trim();

    private static string Sinks(PrivateSoundServer server) => Tools.Check("pactl", "--server=" + server.Address, "list", "short", "sinks");

    private static void PlayMusic(AppSession app, string name)
    {
        app.Click(app.WaitForNode(n => n.Name == "SearchField", "the search field"));
        app.Focus();
        Tools.Check("xdotool", "type", "--delay", "40", name);
        app.WaitForNode(n => n.Name == "Text" && n.Text == name + "|", $"\"{name}\" in the search field");
        app.Click(app.WaitForNode(n => n.Name == "Name" && n.Text == name, $"the row \"{name}\""));
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == name, $"a channel to name \"{name}\"");
    }

    // 200 ms windows: a tone 110 Hz away lies some twenty bins off, far under the -60 dB asked.
    private static double Level(ToneCapture capture, double hertz, long from, long to) =>
        capture.WindowLevels(hertz, from, to, Rate / 5) is { Count: > 0 } levels ? levels.Average() : 0;

    /// <summary>Seconds from the mark to the first 20 ms in which the tone is heard; none if never.</summary>
    private static double? FirstAudible(ToneCapture capture, double hertz, long from, long to)
    {
        var levels = capture.WindowLevels(hertz, from, to, Rate / 50);
        var at = levels.FindIndex(l => l > Audible);
        return at < 0 ? null : at / 50.0;
    }

    /// <summary>Seconds from the mark to the end of the last 20 ms in which the tone is heard; none if never.</summary>
    private static double? LastAudible(ToneCapture capture, double hertz, long from, long to)
    {
        var levels = capture.WindowLevels(hertz, from, to, Rate / 50);
        var at = levels.FindLastIndex(l => l > Audible);
        return at < 0 ? null : (at + 1) / 50.0;
    }

    /// <summary>The moved bus, once it sounds on its new sink, misses at most 50 ms; the bus that stayed misses nothing.</summary>
    private void AssertGaps(ToneCapture moved, double movedHertz, long movedFrom, long movedTo, ToneCapture stayed, double stayedHertz, long stayedFrom, long stayedTo, string when)
    {
        var movedGap = moved.LongestGap(movedHertz, movedFrom, movedTo, Audible);
        var stayedGap = stayed.LongestGap(stayedHertz, stayedFrom, stayedTo, Audible);
        output.WriteLine($"after {when}: longest gap of the moved bus {movedGap * 1000:0} ms, of the bus that stayed {stayedGap * 1000:0} ms (20 ms windows)");
        Assert.True(movedGap <= 0.05, $"the moved bus was silent for {movedGap * 1000:0} ms after {when}");
        Assert.True(stayedGap == 0, $"the bus that stayed was silent for {stayedGap * 1000:0} ms after {when}");
    }

    private static string Seconds(double? s) => s is { } v ? v.ToString("0.000", CultureInfo.InvariantCulture) + " s" : "never";

    private static string Db(double level) => level <= 0 ? "-inf dB" : (20 * Math.Log10(level)).ToString("0.0", CultureInfo.InvariantCulture) + " dB";
}
