/*
 * Runs the app with its remote on a free loopback port and works it from outside, over HTTP, a
 * WebSocket or a browser script, and with xdotool keys in its window. Results are read from the
 * window's text, the log, pushed state and captured sound. Each test waits for the log's "Remote:
 * on at" before it uses the remote, and tests that need a scene write the preferences before the
 * start. Scan leaves the settings open, so Escape must come before any key meant for the main
 * view.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Taleharp.Desktop.Tests.EndToEnd;

namespace Taleharp.Desktop.Tests.Remote;

/// <summary>
/// The remote in the real app: the pairing code scanned off a screenshot of the window pairs a
/// client, which then sees a change made in the app pushed over the WebSocket; the API's commands
/// change what the window shows; no token reaches the log.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class RemoteEndToEndTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public async Task The_scanned_code_pairs_and_a_change_in_the_app_is_pushed_to_the_phone()
    {
        // A missing zbarimg fails the test at once with the remedy, rather than later inside Scan
        // with a less telling error.
        if (Tools.Run("sh", "-c", "command -v zbarimg").Code != 0)
        {
            Assert.Fail("zbarimg is missing (scripts/install-deps.sh test installs zbar-tools)");
        }

        var port = FreePort();
        using var app = AppSession.Start(_folder, "--remote", "--remote-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        app.WaitForLog("Remote: on at");
        var tokens = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder.Path, "remote.json")))!;
        var api = tokens["api"]!.GetValue<string>();
        var local = new Uri($"http://127.0.0.1:{port}/");

        // A script's command shows in the window.
        using (var script = new HttpClient { BaseAddress = local })
        {
            script.DefaultRequestHeaders.Authorization = new("Bearer", api);
            Assert.Equal(HttpStatusCode.OK, (await script.PostAsJsonAsync("api/mute", new { muted = true })).StatusCode);
            // The button names the action it offers, so "Unmute" on it means the app is now muted.
            app.WaitForText("Unmute");
        }

        var scanned = Scan(app);
        Assert.Equal(port, scanned.Port);
        var pairing = scanned.Fragment.TrimStart('#');
        Assert.Equal(32, pairing.Length);

        // The phone, as a browser on this machine would be: the page's Origin and its cookie.
        var cookies = new CookieContainer();
        // The container is shared with the socket below: the cookie set by the pairing answer is
        // what admits the WebSocket, which sends no bearer token.
        using var phone = new HttpClient(new HttpClientHandler { CookieContainer = cookies }) { BaseAddress = local };
        phone.DefaultRequestHeaders.Add("Origin", local.GetLeftPart(UriPartial.Authority));
        Assert.Equal(HttpStatusCode.OK, (await phone.PostAsJsonAsync("api/pair", new { token = pairing })).StatusCode);
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", local.GetLeftPart(UriPartial.Authority));
        socket.Options.Cookies = cookies;
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws"), CancellationToken.None);
        // The first message after connecting carries the current state, and the script's mute is
        // already in it.
        Assert.True(Muted(await Receive(socket)));

        // Esc leaves the settings; M unmutes in the app, and the phone hears of it.
        app.Focus();
        // Two keys 80 ms apart, in this order: M has to reach the main view, not the open
        // settings.
        Tools.Check("xdotool", "key", "--delay", "80", "Escape", "m");
        // States that still say muted are passed over. If no push comes, Receive gives up after
        // ten seconds and its cancellation fails the test.
        while (Muted(await Receive(socket)))
        {
        }

        // Searched last, so that the script's call, the pairing and the socket have all had their
        // chance to write a token. Both the process's output and the log file count.
        var log = app.Output + File.ReadAllText(Path.Combine(_folder.Path, "state", "taleharp", "taleharp.log"));
        Assert.DoesNotContain(api, log, StringComparison.Ordinal);
        Assert.DoesNotContain(pairing, log, StringComparison.Ordinal);
    }

    [PhoneFact]
    public async Task A_phone_in_chromium_pairs_from_the_code_shows_names_as_text_recalls_a_scene_and_sees_the_app_s_changes()
    {
        // A scene whose name is markup: the page must show it as these very letters.
        const string Hostile = "<img src=x onerror=alert(1)>";
        var scenes = new JsonObject
        {
            ["format"] = 1,
            ["scenes"] = new JsonArray(new JsonObject { ["name"] = Hostile, ["atmosphere"] = new JsonObject { ["sound"] = "Quiet Tavern", ["position"] = 0 }, ["atmosphereVolume"] = 1 }),
        };
        // The scenes are stored as a string of JSON inside the JSON, hence ToJsonString here and
        // again for the whole file.
        var prefs = new JsonObject { ["format"] = "taleharp-prefs", ["version"] = 1, ["entries"] = new JsonObject { ["Taleharp.Scenes"] = scenes.ToJsonString() } };
        File.WriteAllText(_folder.PrefsPath, prefs.ToJsonString());

        var port = FreePort();
        using var app = AppSession.Start(_folder, "--remote", "--remote-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var capture = new ToneCapture();
        app.WaitForLog("Remote: on at");
        var scanned = Scan(app);
        app.Focus();
        Tools.Check("xdotool", "key", "Escape");

        var screenshot = Path.Combine(_folder.Path, "phone.png");
        var start = new ProcessStartInfo("node") { WorkingDirectory = PhoneBrowser.Folder(), RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The order is the one phone.mjs takes from its argv. ArgumentList passes each value as it
        // is, so the # in the pairing URL needs no quoting.
        foreach (var a in new[] { "phone.mjs", scanned.ToString(), PhoneBrowser.Chromium()!, screenshot })
        {
            start.ArgumentList.Add(a);
        }

        using var phone = Process.Start(start)!;
        // Read from the start, so that a full error pipe cannot block node, and so that Step can
        // quote it when the script ends early.
        var errors = phone.StandardError.ReadToEndAsync();
        // Takes the script's next line and demands that it is the named step, so calls must follow
        // the script's order: paired, tapped, ready, muted, done. The 30 seconds outlast the
        // script's own waits of at most 10, so its own error is normally seen first.
        async Task<JsonNode> Step(string name)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var line = await phone.StandardOutput.ReadLineAsync(limit.Token) ?? throw new InvalidOperationException("the phone script ended: " + await errors);
            var step = JsonNode.Parse(line)!;
            Assert.Equal(name, step["step"]!.GetValue<string>());
            return step;
        }

        var paired = await Step("paired");
        // An empty hash shows that the page has taken the pairing token out of its address.
        Assert.Equal("", paired["hash"]!.GetValue<string>());
        Assert.Equal(Hostile, paired["scene"]!.GetValue<string>());
        // Had the name been parsed as markup, it would have made an img element. The empty list of
        // dialogs at the end shows that its alert did not run either.
        Assert.Equal(0, paired["images"]!.GetValue<int>());
        Assert.True(paired["scrollWidth"]!.GetValue<int>() <= 360, "the page scrolls sideways at 360 px");
        Assert.Equal("Mute", paired["mute"]!.GetValue<string>());

        // The tap recalls the scene: its atmosphere is heard at the sink's monitor.
        await Step("tapped");
        app.WaitForLog("Scene recalled from the remote");
        // The second is recorded after the log line, so sound from before the recall is not
        // measured.
        var from = capture.Frames;
        var to = capture.Record(1.0);
        Assert.True(capture.Level(330, from, to) > 0.02, "the recalled scene's atmosphere is not heard");

        // A change made in the app reaches the phone.
        await Step("ready");
        app.Focus();
        Tools.Check("xdotool", "key", "m");
        // The script waits for this line after "ready", and then allows five seconds for the
        // button to change, so the key is pressed first.
        phone.StandardInput.WriteLine("go");
        phone.StandardInput.Close();
        await Step("muted");
        var done = await Step("done");
        Assert.Empty(done["dialogs"]!.AsArray());
        await phone.WaitForExitAsync();
        // An error thrown in the script makes node exit with a code other than zero.
        Assert.Equal(0, phone.ExitCode);
        Assert.True(File.Exists(screenshot));
        if (Environment.GetEnvironmentVariable("TALEHARP_PHONE_SHOT") is { Length: > 0 } keep)
        {
            File.Copy(screenshot, keep, overwrite: true);
        }
    }

    [DesktopFact]
    public async Task A_scene_recalled_through_the_api_while_another_window_has_the_focus_is_heard()
    {
        var scenes = new JsonObject
        {
            ["format"] = 1,
            ["scenes"] = new JsonArray(new JsonObject { ["name"] = "Tavern", ["atmosphere"] = new JsonObject { ["sound"] = "Quiet Tavern", ["position"] = 0 }, ["atmosphereVolume"] = 1 }),
        };
        var prefs = new JsonObject { ["format"] = "taleharp-prefs", ["version"] = 1, ["entries"] = new JsonObject { ["Taleharp.Scenes"] = scenes.ToJsonString() } };
        File.WriteAllText(_folder.PrefsPath, prefs.ToJsonString());

        var port = FreePort();
        using var app = AppSession.Start(_folder, "--remote", "--remote-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var capture = new ToneCapture();
        app.WaitForLog("Remote: on at");
        var api = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder.Path, "remote.json")))!["api"]!.GetValue<string>();

        // The -name gives the window the class name that xdotool searches for below.
        using var other = Process.Start(new ProcessStartInfo("xmessage", "-name taleharp-remote -geometry +1320+900 elsewhere") { UseShellExecute = false })!;
        try
        {
            var otherId = "";
            // The search is repeated until the window exists. Empty output leaves an empty id, and
            // of several ids the last is taken.
            app.WaitUntil(() => (otherId = Tools.Run("xdotool", "search", "--classname", "taleharp-remote").Output.Trim().Split('\n')[^1].Trim()).Length > 0, "the other window");
            Tools.Check("xdotool", "windowfocus", "--sync", otherId);
            app.WaitForLog("Window lost focus");

            using var script = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            script.DefaultRequestHeaders.Authorization = new("Bearer", api);
            // Marked before the request, so the time the request itself takes counts against the
            // bound.
            var sent = capture.Frames;
            // The API numbers scenes from 1, so this is Tavern, the only one.
            Assert.Equal(HttpStatusCode.OK, (await script.PostAsync("api/scenes/1/recall", null)).StatusCode);
            app.WaitForLog("Scene recalled from the remote: Tavern");
            // The recall must not have taken the focus, or the test would no longer cover the
            // background.
            Assert.Equal(otherId, Tools.Check("xdotool", "getwindowfocus").Trim());

            // Heard within a bound of the request, with the window still behind the other one.
            const double within = 0.3;
            // Records 0.8 s but measures from 0.3 s after the mark to the end, at least half a
            // second. A scene that starts late leaves silence in that stretch and lowers its
            // level.
            var to = capture.Record(within + 0.5);
            var level = capture.Level(330, sent + (long)(within * ToneCapture.Rate), to);
            Assert.True(level > 0.02, $"the scene recalled through the API in the background is not heard within {within} s: level {level:0.0000}");
        }
        finally
        {
            // Disposing a Process only releases its handle, so the window has to be closed here,
            // also when an assertion fails.
            other.Kill();
        }
    }

    /// <summary>Opens the remote's card and reads its pairing code off a screenshot of the window.</summary>
    private Uri Scan(AppSession app)
    {
        app.Click(app.WaitForNode(n => n.Name == "SettingsButton", "the settings button"));
        app.Click(app.WaitForNode(n => n.Name == "RemoteButton", "the remote's button"));
        // The screenshot must wait for this node, or it could show the card without its code.
        app.WaitForNode(n => n.Name == "PairingCode", "the pairing code");
        var shot = Path.Combine(_folder.Path, "window.png");
        Tools.Check("import", "-window", app.WindowId, shot);

        // zbarimg's own complaints (no system bus here) come on other lines.
        return new Uri(Tools.Check("zbarimg", "-q", "--raw", shot).Split('\n').Single(l => l.StartsWith("http://", StringComparison.Ordinal)).Trim());
    }

    private static bool Muted(string state) => JsonNode.Parse(state)!["muted"]!.GetValue<bool>();

    private static async Task<string> Receive(ClientWebSocket socket)
    {
        // One receive is taken as one whole message, so a state has to fit in 64 KiB and arrive in
        // one piece to parse as JSON.
        var buffer = new byte[64 * 1024];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var received = await socket.ReceiveAsync(buffer, limit.Token);
        return Encoding.UTF8.GetString(buffer, 0, received.Count);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, which leaves the port for
        // the app to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
