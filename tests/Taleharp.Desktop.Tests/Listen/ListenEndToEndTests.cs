/*
 * Starts the app with its listen link on a free port, has a node script play that link in
 * chromium, and measures how soon a clicked effect turns up in the sound chromium puts out. Test
 * and script keep in step by lines: the script prints one JSON object for each step, and the test
 * writes "stop" to its input once the recording is over. Click and sound are both placed by frame
 * positions in one capture, so they share a clock. The sink has to exist before the capture and
 * the browser use it, and its module is unloaded only after both are disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Taleharp.Desktop.Tests.EndToEnd;
using Taleharp.Desktop.Tests.Remote;

namespace Taleharp.Desktop.Tests.Listen;

/// <summary>
/// The listen link in the real app, heard by Debian's chromium on the player page: chromium's
/// sound goes to a null sink of its own in the private sound server, whose monitor is recorded,
/// and an effect clicked in the app must be heard there within 1.5 s.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class ListenEndToEndTests : IDisposable
{
    private const string Effect = "Creaking Door";

    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [PhoneFact]
    public async Task Chromium_plays_the_link_and_an_effect_clicked_in_the_app_is_heard_at_its_sink_within_a_second_and_a_half()
    {
        var port = FreePort();
        using var app = AppSession.Start(_folder, "--listen", "--remote-port", port.ToString(CultureInfo.InvariantCulture));
        app.WaitForLog("Listen link: on");
        app.WaitForLog("for the listen link alone");
        // The token is the app's own, read from the file in its folder only after both log lines
        // have shown the link to be up.
        var token = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder.Path, "listen.json")))!["token"]!.GetValue<string>();
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder.Path, "listen.json")));
        }

        var sink = "listener" + Guid.NewGuid().ToString("N")[..8];
        // pactl prints the index of the module it loaded; the finally block needs that index to
        // unload it.
        var module = Tools.Check("pactl", "load-module", "module-null-sink", "sink_name=" + sink).Trim();
        try
        {
            using var capture = new ToneCapture(sink: sink);
            var screenshot = Path.Combine(_folder.Path, "listen.png");
            var start = new ProcessStartInfo("node") { WorkingDirectory = PhoneBrowser.Folder(), RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "listen.mjs", $"http://127.0.0.1:{port}/listen#{token}", PhoneBrowser.Chromium()!, sink, screenshot })
            {
                start.ArgumentList.Add(a);
            }

            using var browser = Process.Start(start)!;
            // Read alongside standard output, so a full error pipe cannot stall the script, and
            // kept for the message if the script ends early.
            var errors = browser.StandardError.ReadToEndAsync();
            // Each call takes the next line, so steps must be awaited in the order the script
            // prints them. A null line means its output has closed.
            async Task<JsonNode> Step(string name)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(40));
                var line = await browser.StandardOutput.ReadLineAsync(limit.Token) ?? throw new InvalidOperationException("the browser script ended: " + await errors);
                var step = JsonNode.Parse(line)!;
                Assert.Equal(name, step["step"]!.GetValue<string>());
                return step;
            }

            await Step("playing");

            // The row is found first; the click alone is timed.
            app.Click(app.WaitForNode(n => n.Name == "SearchField", "the search field"));
            app.Focus();
            Tools.Check("xdotool", "type", "--delay", "40", Effect);
            var row = app.WaitForNode(n => n.Name == "Name" && n.Text == Effect, $"the row \"{Effect}\"");
            capture.Record(1.0);
            var hz = TestFolder.Sounds.Single(s => s.File == "SFX/" + Effect + ".mp3").Hertz;
            var before = capture.Frames;
            // The effect's tone over the last half second before the click. Math.Max keeps the
            // window from starting before frame 0.
            var quiet = capture.Level(hz, Math.Max(0, before - (ToneCapture.Rate / 2)), before);
            app.Click(row);

            // The click's button-up is the last thing before xdotool's closing 50 ms pause.
            var clicked = capture.Frames - (ToneCapture.Rate / 20);
            var end = capture.Record(3.0);
            // Each window is a hundredth of a second, so an index into the list divided by 100 is
            // seconds after the click.
            var levels = capture.WindowLevels(hz, clicked, end, ToneCapture.Rate / 100);
            var loud = levels.Max();
            // The onset is the first window above a quarter of the loudest: with a peak of 0.2,
            // the first above 0.05, and index 42 means 0.42 s. Silence gives index -1, which would
            // pass as a low latency, so loudness is asserted before it.
            var onset = levels.FindIndex(l => l > loud / 4);
            var latency = onset / 100.0;
            // The script is stopped and waited for ahead of the asserts, so it has ended before
            // the screenshot is copied.
            browser.StandardInput.WriteLine("stop");
            var done = await Step("done");
            await browser.WaitForExitAsync();

            Assert.True(quiet < 0.01, $"the effect's tone is heard before the click ({quiet:0.000})");
            Assert.True(loud > 0.05, $"the effect is not heard at chromium's sink (level {loud:0.000})");
            Assert.True(latency <= 1.5, $"heard {latency:0.00} s after the click");
            Assert.Equal("Playing.", done["state"]!.GetValue<string>());
            if (Environment.GetEnvironmentVariable("TALEHARP_LISTEN_SHOT") is { Length: > 0 } keep)
            {
                File.Copy(screenshot, keep, overwrite: true);
            }
        }
        finally
        {
            Tools.Run("pactl", "unload-module", module);
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener closes on return, so the app
        // can bind that number.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
