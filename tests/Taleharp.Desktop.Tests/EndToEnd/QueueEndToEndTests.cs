using System.Globalization;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// The music queue in the real window, heard at the sink's monitor: "Play all" on a sub-category
/// of generated tones, the joins at crossfade 0, the overlap of a 3 s crossfade, and the queue
/// going on behind another window.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class QueueEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const int Rate = ToneCapture.Rate;

    // 40 ms windows: the tones lie 8 bins apart or more, so one does not leak into another's level.
    private const int Window = Rate / 25;

    private static readonly (string Name, int Hertz, double Seconds)[] Horror =
        [.. new[] { "Static Beast", "Trinket", "The Big One" }.Select(n => TestFolder.Sounds.Single(s => s.File == $"Music/{n}.ogg")).Select(s => (Path.GetFileNameWithoutExtension(s.File), s.Hertz, s.Seconds))];

    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The list played once, with the crossfade given, as a hand sets them on the music strip.</summary>
    private static void PlayAll(AppSession app, string subCategory, string firstRow, string crossfade)
    {
        app.ClickText("Music");
        app.ClickText(subCategory);
        app.WaitForNode(n => n.Name == "Name" && n.Text == firstRow, "the sub-category's rows");
        Step(app, "CrossfadeButton", crossfade);
        Step(app, "QueueModeButton", "Play once");

        app.Click(app.WaitForNode(n => n.Name == "PlayAllButton", "Play all"));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Clicks a button of the music strip until its label reads the text.</summary>
    private static void Step(AppSession app, string button, string text)
    {
        for (var i = 0; i < 8 && !app.Nodes().Any(n => n.Name == "Label" && n.Text == text); i++)
        {
            var before = app.Nodes().Select(n => n.Text).ToList();
            app.Click(app.WaitForNode(n => n.Name == button, button));
            app.WaitUntil(() => !app.Nodes().Select(n => n.Text).SequenceEqual(before), $"{button} to change");
        }

        app.WaitForNode(n => n.Name == "Label" && n.Text == text, $"\"{text}\" on {button}");
    }

    /// <summary>Seconds from the mark to the first and past the last 40 ms window in which the tone sounds above the level.</summary>
    private static (double From, double To) Span(List<double> levels, double level)
    {
        var first = levels.FindIndex(l => l > level);
        var last = levels.FindLastIndex(l => l > level);
        return first < 0 ? (double.NaN, double.NaN) : (first * (double)Window / Rate, (last + 1) * (double)Window / Rate);
    }

    private void InOrder(ToneCapture capture, long from, long to)
    {
        var spans = Horror.Select(t => Span(capture.WindowLevels(t.Hertz, from, to, Window), 0.01)).ToList();
        output.WriteLine(string.Join("; ", Horror.Zip(spans, (t, s) => string.Create(CultureInfo.InvariantCulture, $"{t.Name} {s.From:0.00}–{s.To:0.00} s"))));
        for (var i = 0; i < Horror.Length; i++)
        {
            Assert.False(double.IsNaN(spans[i].From), $"{Horror[i].Name} was not heard");
            Assert.InRange(spans[i].To - spans[i].From, Horror[i].Seconds - 0.1, Horror[i].Seconds + 0.1);
            if (i > 0)
            {
                Assert.InRange(spans[i].From - spans[i - 1].To, -0.081, 0.041);
            }
        }
    }

    [DesktopFact]
    public void Play_all_with_crossfade_0_plays_three_tracks_in_order_with_no_gap_over_1_ms_at_the_seams()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new ToneCapture();
        using var raw = new SinkCapture();
        PlayAll(app, "Horror", "Static Beast", "Fade 0 s");
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Static Beast · 1 of 13", "the strip to say 1 of 13");
        var from = capture.Frames - (Rate / 2);
        var rawFrom = raw.Frames - (Rate / 2);
        var to = capture.Record(6.5);
        var rawTo = raw.Frames;

        InOrder(capture, Math.Max(0, from), to);

        // Sample by sample from the first track's start to the third's end: no quiet stretch of 1 ms
        // anywhere (a sine's own zero crossings are quiet for a few samples).
        var mono = raw.Mono(Math.Max(0, rawFrom), rawTo);
        var start = Array.FindIndex(mono, v => Math.Abs(v) > 0.05 * 32768);
        Assert.True(start >= 0, "the first track was not heard");
        var end = Math.Min(mono.Length, start + (int)(Horror.Sum(t => t.Seconds) * Rate) - (Rate / 100));
        int run = 0, longest = 0;
        for (var i = start; i < end; i++)
        {
            run = Math.Abs(mono[i]) < 0.01 * 32768 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest quiet stretch over the seams: {longest * 1000.0 / Rate:0.000} ms"));
        Assert.True(longest < Rate / 1000, $"a gap of {longest * 1000.0 / Rate:0.000} ms");
        app.WaitForLog("Music queue: 3 of 13 \"The Big One\"");
    }

    [DesktopFact]
    public void A_crossfade_of_3_s_overlaps_the_tracks_for_3_s()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new ToneCapture();
        PlayAll(app, "Battle", "The Boss Is Here", "Fade 3 s");
        app.WaitForLog("Music queue: 1 of 17 \"The Boss Is Here\"");
        var from = capture.Frames - (Rate / 2);
        var to = capture.Record(9.5);

        var a = capture.WindowLevels(300, Math.Max(0, from), to, Window);
        var b = capture.WindowLevels(740, Math.Max(0, from), to, Window);

        // Each track's own level, alone: the first before the fade, the second after it.
        var start = a.FindIndex(l => l > 0.01);
        var steadyA = Median(a.Skip(start + 10).Take(40));
        var steadyB = Median(b.Skip(start + (int)(7.5 * Rate / Window)).Take(25));

        // Equal power: the angle whose cosine and sine are the two tracks' share of their level
        // moves straight from 0 to 90° over the crossfade. Fitted where both are well above the
        // codec's noise, its slope gives the length, whatever the threshold of "heard".
        var points = new List<(double T, double Angle)>();
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            var angle = Math.Atan2(b[i] / steadyB, a[i] / steadyA);
            if (angle is > 0.15 and < 1.42)
            {
                points.Add((i * (double)Window / Rate, angle));
            }
        }

        var meanT = points.Average(p => p.T);
        var meanAngle = points.Average(p => p.Angle);
        var slope = points.Sum(p => (p.T - meanT) * (p.Angle - meanAngle)) / points.Sum(p => (p.T - meanT) * (p.T - meanT));
        var seconds = Math.PI / 2 / slope;
        var begins = meanT - ((meanAngle - 0) / slope) - (start * (double)Window / Rate);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"crossfade fitted over {points.Count} windows: {seconds:0.000} s, from {begins:0.000} s into the first track"));
        Assert.InRange(seconds, 2.9, 3.1);
        Assert.InRange(begins, 3.9, 4.1);
    }

    [DesktopFact]
    public void The_queue_advances_while_another_window_has_the_focus()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new ToneCapture();
        PlayAll(app, "Horror", "Static Beast", "Fade 0 s");
        app.WaitForLog("Music queue: 1 of 13 \"Static Beast\"");
        var from = capture.Frames - (Rate / 2);
        using var other = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xmessage", "-name taleharp-front -geometry +100+100 the map") { UseShellExecute = false })!;
        try
        {
            var otherId = app.WaitForWindow("taleharp-front");
            Tools.Check("xdotool", "windowfocus", "--sync", otherId);
            app.WaitUntil(() => app.Output.Contains("Window lost focus", StringComparison.Ordinal), "the app to lose the focus");
            var to = capture.Record(6.5);

            InOrder(capture, Math.Max(0, from), to);
            var away = app.Output[app.Output.LastIndexOf("Window lost focus", StringComparison.Ordinal)..];
            Assert.Contains("Music queue: 3 of 13 \"The Big One\"", away, StringComparison.Ordinal);
            Assert.DoesNotContain("Window focused", away, StringComparison.Ordinal);
        }
        finally
        {
            other.Kill();
        }
    }
}
