/*
 * Runs the desktop app against a sound server started inside the test, then stops or freezes that
 * server and checks what the app logs, what it shows and how it exits. The server is started first
 * because the app session needs its client environment; both are disposed in reverse order, so the
 * app ends before its server. Where sound matters, a capture connected to the server's address
 * records its sink, and stretches between two frame marks are measured against one loudness
 * threshold.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// The app on a sound server of the test's own that goes away, comes back and hangs: the app
/// says so, keeps working silently, plays again once the server is back, and a signal always ends it.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class SoundServerFaultEndToEndTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A stretch counts as sounding when its Rms is strictly above this. The checks before and
    /// after a fault and the windows of FirstAudible share it, so changing it shifts them together.
    /// </summary>
    private const double Audible = 0.02;

    // The close promised after SIGTERM or SIGINT, whatever the app is doing: the watchdog's 1.5 s,
    // plus room for a loaded machine to schedule the process's end, as in the signal tests.
    private static readonly TimeSpan SignalLimit = TimeSpan.FromSeconds(2.5);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the preferences or
    /// state of another.
    /// </summary>
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void A_sound_server_that_goes_away_and_returns_is_played_through_again()
    {
        using var server = PrivateSoundServer.Start();
        using var app = AppSession.Start(_folder, server.ClientEnvironment);
        app.WaitForLog("Audio: playing through the ");
        app.ClickText("Tavern");
        app.ClickText("Quiet Tavern");
        // This capture is a client of the server that is about to stop, so it is closed first and
        // a new one is opened after the restart.
        using (var capture = new SinkCapture(server.Address))
        {
            // The end mark of the first recording is the start of the measured stretch, so silence
            // or a fade-in during the first half second does not lower the level.
            var from = capture.Record(0.5);
            Assert.True(capture.Rms(from, capture.Record(0.5)) > Audible, $"the atmosphere did not sound before the fault; output:\n{app.Output}");
        }

        server.Stop();
        app.WaitForLog("Audio: the sound server stopped taking sound");
        app.WaitForNode(n => n.Name == "Notice" && n.Text?.Contains("Sound output lost", StringComparison.Ordinal) == true, "the notice of the lost sound");

        // Every control still answers while nothing plays.
        app.ClickText("Effects");
        app.WaitForText("Doors");
        app.ClickText("Atmospheres");
        app.WaitForText("Tavern");

        server.Restart();
        // Started once Restart has returned, but before the capture is opened, so the two-second
        // limit below includes opening the capture as well as the app's own reaction.
        var back = Stopwatch.StartNew();
        using var again = new SinkCapture(server.Address);
        app.WaitForLog("Audio: a sound server answers");
        var answered = back.Elapsed;
        // Taken after the app's log line: the time to the first sound counts from here, not from
        // the restart.
        var start = again.Frames;
        var end = again.Record(2.5);

        // Frames count only while the server's sink runs, so the server's own start-up is left out.
        var firstSound = FirstAudible(again, start, end);
        output.WriteLine($"server back to the app's line: {answered.TotalSeconds:0.000} s; to the first sound at the sink: {firstSound?.ToString("0.000") ?? "never"} s of sink time");
        Assert.True(answered < TimeSpan.FromSeconds(2), $"the app took {answered.TotalSeconds:0.00} s to use the returned server");
        // The recording is longer than the limit: sound that starts at 2.2 s fails with that
        // figure, while null, meaning no audible window in 2.5 s, fails as "never".
        Assert.True(firstSound is { } f && f < 2.0, $"the atmosphere was heard {firstSound?.ToString("0.00") ?? "never"} s into the returned server's sink; output:\n{app.Output}");
        Assert.True(again.Rms(end - (SinkCapture.Rate / 2), end) > Audible, "the atmosphere did not keep sounding after the server returned");
        // Single fails on a second match too, so an app that logs the loss again on repeated
        // attempts to reconnect does not pass.
        Assert.Single(Lines(app.Output, "Audio: the sound server stopped taking sound"));
        Assert.Single(Lines(app.Output, "Audio: a sound server answers"));
        app.WaitUntil(() => !app.Nodes().Any(n => n.Text?.Contains("Sound output lost", StringComparison.Ordinal) == true), "the notice of the lost sound to go");

        var code = app.Signal("TERM", SignalLimit);
        // Null stands for an app still running at the limit. The value of the exit code is not
        // checked.
        Assert.True(code is not null, $"the app still ran {SignalLimit.TotalSeconds} s after SIGTERM; output:\n{app.Output}");
    }

    [DesktopFact]
    public void A_sound_server_that_hangs_is_said_and_played_through_again_when_it_answers()
    {
        using var server = PrivateSoundServer.Start();
        using var app = AppSession.Start(_folder, server.ClientEnvironment);
        app.ClickText("Tavern");
        app.ClickText("Quiet Tavern");
        app.WaitForText("Quiet Tavern");
        using (var capture = new SinkCapture(server.Address))
        {
            var from = capture.Record(0.6);
            Assert.True(capture.Rms(from, capture.Record(0.4)) > Audible, $"the atmosphere did not sound before the fault; output:\n{app.Output}");
        }

        server.Freeze(true);
        try
        {
            app.WaitForLog("Audio: the sound server stopped answering");
            app.WaitForNode(n => n.Name == "Notice" && n.Text?.Contains("Sound output lost", StringComparison.Ordinal) == true, "the notice of the lost sound");
            app.ClickText("Effects");
            app.WaitForText("Doors");
        }
        finally
        {
            // In a finally, so that a failed wait above still thaws the server before the app and
            // the server are disposed.
            server.Freeze(false);
        }

        app.WaitForLog("Audio: the sound server answers again");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Text?.Contains("Sound output lost", StringComparison.Ordinal) == true), "the notice of the lost sound to go");
        using var again = new SinkCapture(server.Address);
        var start = again.Record(0.5);
        Assert.True(again.Rms(start, again.Record(0.5)) > Audible, $"the atmosphere did not sound after the server answered again; output:\n{app.Output}");
        Assert.True(Lines(app.Output, "Audio: the sound server stopped answering").Count() == 1, $"the hang was not said exactly once; output:\n{app.Output}");
    }

    [DesktopFact]
    public void A_signal_ends_the_app_within_two_seconds_while_its_sound_server_hangs()
    {
        // The signal ends the app, so each round needs its own session and server; both are
        // disposed at the end of the round.
        foreach (var signal in new[] { "TERM", "INT" })
        {
            using var server = PrivateSoundServer.Start();
            using var app = AppSession.Start(_folder, server.ClientEnvironment);
            app.ClickText("Tavern");
            app.ClickText("Quiet Tavern");
            app.WaitForText("Quiet Tavern");
            // No log line is awaited after this, so the signal may arrive before the app has
            // noticed the hang.
            server.Freeze(true);
            app.ClickText("Effects");
            var code = app.Signal(signal, SignalLimit);
            // Thawed before the assertion, so that a failed check also reaches the disposals with
            // a server that runs again.
            server.Freeze(false);
            Assert.True(code is not null, $"the app still ran {SignalLimit.TotalSeconds} s after SIG{signal} with a hung sound server; output:\n{app.Output}");
        }
    }

    /// <summary>
    /// Gives the start of the first audible window in seconds after the first mark, so the answer
    /// comes in steps of 20 ms: if the fourth window is the first audible one, the result is 0.06.
    /// A remainder shorter than a window is not looked at.
    /// </summary>
    private static double? FirstAudible(SinkCapture capture, long from, long to)
    {
        // Looked at in 20 ms windows, each audible or not.
        const int window = SinkCapture.Rate / 50;
        for (var at = from; at + window <= to; at += window)
        {
            if (capture.Rms(at, at + window) > Audible)
            {
                return (double)(at - from) / SinkCapture.Rate;
            }
        }

        return null;
    }

    /// <summary>
    /// Despite the parameter's name the text may stand anywhere in a line, so a prefix before the
    /// message does not hide it.
    /// </summary>
    private static IEnumerable<string> Lines(string output, string start) =>
        output.Split('\n').Where(l => l.Contains(start, StringComparison.Ordinal));
}
