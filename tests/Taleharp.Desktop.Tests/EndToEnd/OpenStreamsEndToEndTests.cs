using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// What two clicks on long sounds cost the running app, read from the streams its --timings lines
/// report: one stream per channel while the window has focus, one more per background player while
/// it is away, and those given up again when it returns. A player that streamed from its load, or
/// kept its stream after the return, shows as a count too high.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed partial class OpenStreamsEndToEndTests(ITestOutputHelper log) : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void A_long_atmosphere_and_music_hold_two_streams_four_while_away_and_two_again_on_return()
    {
        using var app = AppSession.Start(_folder, "--timings");
        app.ClickText("Weather");
        app.ClickText("Rain Heavy");
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Rain Heavy", "the atmosphere channel to name its sound");
        app.ClickText("Music");
        app.ClickText("Ambience");
        app.ClickText("Realization");
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Realization", "the music channel to name its sound");
        WaitForStreams(app, app.Output.Length, 2, "with the window focused");

        using var other = Process.Start(new ProcessStartInfo("xmessage", "-name taleharp-streams -geometry +1320+900 elsewhere") { UseShellExecute = false })!;
        try
        {
            var otherId = app.WaitForWindow("taleharp-streams");
            for (var round = 1; round <= 2; round++)
            {
                var losses = Count(app.Output, "Window lost focus");
                Tools.Check("xdotool", "windowfocus", "--sync", otherId);
                app.WaitUntil(() => Count(app.Output, "Window lost focus") > losses, "the app to log that it lost the focus");
                WaitForStreams(app, app.Output.Length, 4, $"away, round {round}");

                var returns = Count(app.Output, "Window focused");
                app.Focus();
                app.WaitUntil(() => Count(app.Output, "Window focused") > returns, "the app to log that it has the focus again");
                WaitForStreams(app, app.Output.Length, 2, $"back, round {round}");
            }

            log.WriteLine($"open streams every 5 s: {string.Join(", ", StreamsLine().Matches(app.Output).Select(m => m.Groups[1].Value))}");
            Assert.DoesNotContain("Unhandled exception", app.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception in ", app.Output, StringComparison.Ordinal);
            Assert.Equal(0, app.Close());
        }
        finally
        {
            other.Kill();
        }
    }

    /// <summary>
    /// Waits for a frame-time line written after <paramref name="from"/> (in the output) whose
    /// count is <paramref name="expected"/>; the app writes one every five seconds.
    /// </summary>
    private static void WaitForStreams(AppSession app, int from, int expected, string when) =>
        app.WaitUntil(
            () => StreamsLine().Matches(app.Output[from..]) is { Count: > 0 } lines && lines[^1].Groups[1].Value == expected.ToString(CultureInfo.InvariantCulture),
            $"a frame-time line with {expected} open streams {when}");

    private static int Count(string text, string what)
    {
        var count = 0;
        for (var at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    [GeneratedRegex(@"Timings: \d+ frames in .*; (\d+) stream\(s\) open")]
    private static partial Regex StreamsLine();
}
