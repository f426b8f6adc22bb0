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

    private static void PlayAll(AppSession app, string subCategory, string crossfade)
    {
        app.ClickText("Music");
        app.ClickText(subCategory);
        app.WaitForNode(n => n.Name == "Name" && n.Text is "Sinister" or "Epic", "the sub-category's rows");
        while (!app.Nodes().Any(n => n.Name == "Label" && n.Text == crossfade))
        {
            app.Click(app.WaitForNode(n => n.Name == "CrossfadeButton", "the crossfade button"));
            app.WaitForNode(n => n.Name == "Label" && n.Text?.StartsWith("Fade ", StringComparison.Ordinal) == true, "the crossfade");
        }

        app.Click(app.WaitForNode(n => n.Name == "PlayAllButton", "Play all"));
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
        PlayAll(app, "Horror", "Fade 0 s");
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
        PlayAll(app, "Battle", "Fade 3 s");
        app.WaitForLog("Music queue: 1 of 17 \"The Boss Is Here\"");
        var from = capture.Frames - (Rate / 2);
        var to = capture.Record(9.5);

        var first = Span(capture.WindowLevels(300, Math.Max(0, from), to, Window), 0.0005);
        var second = Span(capture.WindowLevels(740, Math.Max(0, from), to, Window), 0.0005);
        var overlap = first.To - second.From;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first {first.From:0.00}–{first.To:0.00} s, second from {second.From:0.00} s: overlap {overlap:0.000} s"));
        Assert.InRange(overlap, 2.9, 3.1);
    }

    [DesktopFact]
    public void The_queue_advances_while_another_window_has_the_focus()
    {
        using var app = AppSession.Start(_folder);
        using var capture = new ToneCapture();
        PlayAll(app, "Horror", "Fade 0 s");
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
