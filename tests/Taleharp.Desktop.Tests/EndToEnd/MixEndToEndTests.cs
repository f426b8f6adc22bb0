using System.Globalization;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// The living mix in the real window: a one-shot armed through its panel and heard firing over
/// the atmosphere, and the music's dip under an effect, each measured in its own tone's band at
/// the sink's monitor.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class MixEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const int Rate = ToneCapture.Rate;

    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static int Hertz(string file) => TestFolder.Sounds.Single(s => s.File == file).Hertz;

    private static void Keys(AppSession app, params string[] keys)
    {
        app.Focus();
        Tools.Check("xdotool", ["key", "--delay", "40", .. keys]);
    }

    private static void Play(AppSession app, string search, string name)
    {
        app.Click(app.WaitForNode(n => n.Name == "SearchField", "the search field"));
        app.Focus();
        Tools.Check("xdotool", "type", "--delay", "40", search);
        app.WaitForNode(n => n.Name == "Text" && n.Text == search + "|", $"\"{search}\" in the search field");
        app.Click(app.WaitForNode(n => n.Name == "Name" && n.Text == name, $"the row \"{name}\""));
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == name, $"a channel to name \"{name}\"");
        Keys(app, "Escape");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Name == "SearchView"), "Esc to empty the search");
    }

    /// <summary>Clicks a number field of the one-shot panel and types over what it held.</summary>
    private static void TypeInto(AppSession app, string field, string text)
    {
        app.Click(app.WaitForNode(n => n.Name == field, $"the field {field}"));
        app.WaitForNode(n => n.Name == "Text" && n.Text?.EndsWith('|') == true, $"the field {field} to take the keyboard");
        Keys(app, "End", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        app.Focus();
        Tools.Check("xdotool", "type", "--delay", "40", text);
        app.WaitForNode(n => n.Name == "Text" && n.Text == text + "|", $"\"{text}\" in the field {field}");
    }

    /// <summary>
    /// Where the tone starts sounding: a 10 ms stretch above the level after at least 0.3 s below
    /// half of it. A stretch between the two, as the one a start falls in the middle of, neither
    /// starts a sound nor counts as quiet.
    /// </summary>
    private static List<double> Onsets(List<double> levels, double level)
    {
        var onsets = new List<double>();
        var quiet = 30;
        var ready = true;
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] > level)
            {
                if (ready)
                {
                    onsets.Add(i / 100.0);
                }

                ready = false;
                quiet = 0;
            }
            else if (levels[i] < level / 2)
            {
                ready |= ++quiet >= 30;
            }
            else
            {
                quiet = 0;
            }
        }

        return onsets;
    }

    /// <summary>When the app logged each firing of the one-shot, in seconds from the origin.</summary>
    private List<double> Firings(DateTime origin)
    {
        using var log = new FileStream(Path.Combine(_folder.Path, "state", "taleharp", "taleharp.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(log);
        var times = new List<double>();
        while (reader.ReadLine() is { } line)
        {
            // "2026-01-02T03:04:05.678Z One-shot: "Crow" at 80 %, left 12 %"
            if (line.Length > 25 && line.AsSpan(25).StartsWith("One-shot: \"Crow\" at ", StringComparison.Ordinal))
            {
                var stamp = DateTime.ParseExact(line[..24], "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                times.Add((stamp - origin).TotalSeconds);
            }
        }

        return times;
    }

    [DesktopFact]
    public void A_one_shot_armed_at_1_to_2_s_through_its_panel_fires_1_to_2_s_apart_over_the_atmosphere()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new ToneCapture();
        app.ClickText("Tavern");
        app.Click(app.WaitForNode(n => n.Name == "Name" && n.Text == "Quiet Tavern", "the row \"Quiet Tavern\""));
        Play(app, "crow", "Crow");

        app.ClickText("Repeat");
        app.WaitForText("Repeat at random: Crow");
        TypeInto(app, "MinInterval", "1");
        TypeInto(app, "MaxInterval", "2");
        Keys(app, "Return");
        app.WaitForLog("One-shot armed: Crow, every 1 to 2 s, at 60 to 100 %");
        Keys(app, "Escape");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Name == "OneShotPanel"), "Esc to close the one-shot panel");
        app.WaitForNode(n => n.Name == "OneShots" && n.Text?.StartsWith("↻ Crow ", StringComparison.Ordinal) == true, "the armed one-shot on the strip");

        // The wall clock at the recording's first frame: a frame reaches the test no sooner than it
        // was played, so the least lag seen while recording is the nearest.
        var from = capture.Frames;
        var to = from;
        var origin = DateTime.MaxValue;
        while (to - from < 30 * Rate)
        {
            to = capture.Record(0.25);
            var at = DateTime.UtcNow - TimeSpan.FromSeconds((to - from) / (double)Rate);
            origin = at < origin ? at : origin;
        }

        var seconds = (to - from) / (double)Rate;
        var fired = Firings(origin);

        // The effect in 10 ms stretches; the bed's tone lies five bins and more away.
        var crow = capture.WindowLevels(Hertz("SFX/Crow.mp3"), from, to, Rate / 100);
        var bed = capture.Level(Hertz("Atmosphere/Quiet Tavern.ogg"), from, to);
        var loudest = crow.Max();
        var onsets = Onsets(crow, loudest / 4);
        var gaps = fired.Zip(fired.Skip(1), (a, b) => b - a).ToList();
        string Times(IEnumerable<double> times) => string.Join(" ", times.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)));
        output.WriteLine($"one-shot 1-2 s: {fired.Count} firings logged, {onsets.Count} heard in {seconds:0.0} s; logged gaps from {gaps.DefaultIfEmpty().Min():0.000} to {gaps.DefaultIfEmpty().Max():0.000} s (mean {gaps.DefaultIfEmpty().Average():0.000}); peak {loudest:0.000}, bed {bed:0.000}");
        output.WriteLine("logged: " + Times(fired));
        output.WriteLine("heard:  " + Times(onsets));

        Assert.InRange(onsets.Count, 15, 31);
        Assert.True(bed > 0.02, $"the atmosphere under the one-shots measured {bed:0.000}");

        // Every firing the app logged is heard, from the output's latency (some 30 ms) to a few
        // blocks late, and nothing is heard that was not logged; the recording's first and last
        // stretches hold firings logged outside it.
        const double early = -0.05, late = 0.3;
        bool Heard(double t) => onsets.Any(o => o - t >= early && o - t <= late);
        var unheard = fired.Where(t => t > 0.3 && t < seconds - 0.5 && !Heard(t)).ToList();
        Assert.True(unheard.Count == 0, $"firings logged at {Times(unheard)} s were not heard (heard at {Times(onsets)})");
        var unlogged = onsets.Where(o => o > 0.3 && !fired.Any(t => o - t >= early && o - t <= late)).ToList();
        Assert.True(unlogged.Count == 0, $"sounds heard at {Times(unlogged)} s were not logged as firings (logged at {Times(fired)})");

        // Each wait lies in the armed range; the frame that fires may come a little late. A firing
        // skipped leaves a gap of two waits, two at once a gap of none.
        Assert.All(gaps, g => Assert.InRange(g, 0.98, 2.15));
        Assert.True(gaps.Max() - gaps.Min() > 0.4, "the waits are not random");

        // Stop all disarms it: nothing fires after the fade.
        app.ClickText("Stop all");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Name == "OneShots" && n.Text?.Length > 0), "the strip to show nothing armed");
        var quietFrom = capture.Record(1.2);
        var quietTo = capture.Record(3);
        Assert.Empty(Onsets(capture.WindowLevels(Hertz("SFX/Crow.mp3"), quietFrom, quietTo, Rate / 100), loudest / 4));
    }

    /// <summary>
    /// The game master's map in front: another window has the focus, the soundboard idles behind
    /// it, and the one-shot goes on firing 1 to 2 s apart all the same.
    /// </summary>
    [DesktopFact]
    public void A_one_shot_armed_at_1_to_2_s_fires_on_while_another_window_has_the_focus()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new ToneCapture();
        Play(app, "crow", "Crow");
        app.ClickText("Repeat");
        app.WaitForText("Repeat at random: Crow");
        TypeInto(app, "MinInterval", "1");
        TypeInto(app, "MaxInterval", "2");
        Keys(app, "Return");
        app.WaitForLog("One-shot armed: Crow, every 1 to 2 s, at 60 to 100 %");
        Keys(app, "Escape");

        using var other = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xmessage", "-name taleharp-front -geometry +100+100 the map") { UseShellExecute = false })!;
        try
        {
            var otherId = app.WaitForWindow("taleharp-front");
            Tools.Check("xdotool", "windowfocus", "--sync", otherId);
            app.WaitUntil(() => app.Output.Contains("Window lost focus", StringComparison.Ordinal), "the app to lose the focus");

            var from = capture.Frames;
            var to = capture.Record(20);
            var crow = capture.WindowLevels(Hertz("SFX/Crow.mp3"), from, to, Rate / 100);
            var onsets = Onsets(crow, crow.Max() / 4);
            var gaps = onsets.Zip(onsets.Skip(1), (a, b) => b - a).ToList();
            output.WriteLine($"unfocused, 20 s: {onsets.Count} firings heard, gaps {string.Join(" ", gaps.Select(g => g.ToString("0.000", CultureInfo.InvariantCulture)))}");

            Assert.True(onsets.Count >= 12, $"{onsets.Count} firings heard in 20 s behind another window");
            Assert.All(gaps, g => Assert.InRange(g, 0.98, 2.05));
            Assert.DoesNotContain("Window focused", app.Output[app.Output.LastIndexOf("Window lost focus", StringComparison.Ordinal)..], StringComparison.Ordinal);
        }
        finally
        {
            other.Kill();
        }
    }

    [DesktopFact]
    public void With_auto_duck_on_the_music_dips_8_dB_under_an_effect_and_comes_back_and_both_switches_are_kept()
    {
        var musicHz = Hertz("Music/Old Europe.ogg");
        var effectHz = Hertz("SFX/Creaking Door.mp3");
        using (var app = AppSession.Start(_folder))
        {
            using var capture = new ToneCapture();
            app.ClickText("Auto-duck: off");
            app.WaitForText("Auto-duck: on");
            app.ClickText("Atmosphere too: off");
            app.WaitForText("Atmosphere too: on");
            Play(app, "old europe", "Old Europe");
            var start = capture.Frames;
            capture.Record(1.2);
            Play(app, "creaking door", "Creaking Door");
            capture.Record(1.5);

            // The effect is paused by its key; the music comes back within the 600 ms release.
            Keys(app, "2");
            var end = capture.Record(2.0);

            // 40 ms stretches: the effect's own band says where it sounded, the music's how loud the music was.
            const int window = Rate / 25;
            var effect = capture.WindowLevels(effectHz, start, end, window);
            var music = capture.WindowLevels(musicHz, start, end, window);
            var sounding = effect.Select((l, i) => (l, i)).Where(p => p.l > effect.Max() / 2).Select(p => p.i).ToList();
            Assert.NotEmpty(sounding);
            var (on, off) = (sounding[0], sounding[^1]);
            double Music(int fromWindow, int toWindow) => music.Skip(fromWindow).Take(toWindow - fromWindow).Average();
            var before = Music(on - 20, on - 2);
            var under = Music(on + 5, off - 2);
            var after = Music(off + 20, Math.Min(music.Count, off + 45));
            var dip = 20 * Math.Log10(before / under);
            var back = 20 * Math.Log10(before / after);
            output.WriteLine($"auto-duck: the effect sounded {(off - on + 1) * 0.04:0.00} s; music {before:0.0000} before, {under:0.0000} under it ({dip:0.00} dB down), {after:0.0000} 0.8 s after ({back:0.00} dB)");
            Assert.InRange(dip, 7, 9);
            Assert.InRange(back, -1, 1);
            Assert.True(off - on > 10, "the effect was heard for less than half a second");
        }

        // The next run opens with both switches as they were left.
        using var again = AppSession.Start(_folder);
        again.WaitForText("Auto-duck: on");
        again.WaitForText("Atmosphere too: on");
    }
}
