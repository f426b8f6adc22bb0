using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// The global hotkeys in the real app on the X server: pressed with xdotool while another
/// client's window has the focus, heard at the sink's monitor; and keys another client grabbed
/// first, said refused in the log and in the settings' list.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed partial class HotkeysEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const double Audible = 0.02;

    // From the log line of the recall to the scene's sound at the monitor: a frame, the player's start and the sink's latency, with room for a loaded machine.
    private const double HeardWithin = 0.3;

    // The session is the X server's: a Wayland compositor of the machine running the tests must not take over.
    private static readonly Dictionary<string, string> OnX = new() { ["WAYLAND_DISPLAY"] = "" };

    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void Hotkeys_pressed_in_another_window_mute_the_mix_heard_there_and_recall_a_saved_scene()
    {
        using var app = AppSession.Start(_folder, OnX);
        using var capture = new SinkCapture();
        app.WaitForLog("Hotkeys: 14 of 14 grabbed on the X server");

        // A scene of one music track, saved; then another track plays.
        PlayMusic(app, "old europe", "Old Europe");
        app.ClickText("Scenes");
        app.ClickText("Save scene");
        app.WaitForText("Name this scene");
        app.Focus();
        Tools.Check("xdotool", "type", "--delay", "40", "Night");
        Tools.Check("xdotool", "key", "Return");
        app.WaitForNode(n => n.Name == "Label" && n.Text == "Night", "the scene in the list");
        Tools.Check("xdotool", "key", "Escape");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Name == "ScenesPanel"), "the list to close");
        Tools.Check("xdotool", "key", "Escape");
        PlayMusic(app, "realization", "Realization");

        using var other = Process.Start(new ProcessStartInfo("xmessage", "-name taleharp-hotkeys -geometry +1320+900 elsewhere") { UseShellExecute = false })!;
        try
        {
            var otherId = "";
            app.WaitUntil(() => (otherId = Tools.Run("xdotool", "search", "--classname", "taleharp-hotkeys").Output.Trim().Split('\n')[^1].Trim()).Length > 0, "the other window");
            Tools.Check("xdotool", "windowfocus", "--sync", otherId);
            app.WaitForLog("Window lost focus");
            Assert.True(Level(capture, 0.6) > Audible, "the music is not heard in the background");

            // xdotool sends the keys to the window that has the focus, the other one.
            Tools.Check("xdotool", "key", "ctrl+alt+m");
            app.WaitForLog("Master muted");
            capture.Record(0.2);
            var muted = Level(capture, 0.6);
            Tools.Check("xdotool", "key", "ctrl+alt+m");
            app.WaitForLog("Master unmuted");
            capture.Record(0.2);
            var unmuted = Level(capture, 0.6);
            Assert.True(muted < Audible / 4, $"muted, the sink measured {muted:0.0000}; output:\n{app.Output}");
            Assert.True(unmuted > Audible, $"unmuted, the sink measured {unmuted:0.0000}");

            // The recall releases the track that played; the scene's track must take over on its background player at once.
            Tools.Check("xdotool", "key", "ctrl+alt+1");
            app.WaitForLog("Scene recalled: Night");
            var recalled = capture.Frames;
            Assert.Contains("Hotkey Ctrl+Alt+1: Recall scene 1", app.Output, StringComparison.Ordinal);
            Assert.Equal(otherId, Tools.Check("xdotool", "getwindowfocus").Trim());
            var heardFrom = recalled + (long)(HeardWithin * SinkCapture.Rate);
            var end = capture.Record(HeardWithin + 0.5);
            var background = capture.Rms(heardFrom, end);
            output.WriteLine($"recalled in the background: level {background:0.0000} from {HeardWithin} s after the recall's log line");
            Assert.True(background > Audible, $"the scene recalled in the background is not heard within {HeardWithin} s: the sink measured {background:0.0000}");

            // Back in the window, the recalled scene's track is the one that sounds.
            app.Focus();
            app.WaitForLog("Window focused");
            app.WaitUntil(() => NowPlaying(app, "MusicRow") == "Old Europe", "the scene's music on the music row");
            Assert.True(Level(capture, 0.6) > Audible, "the recalled scene is not heard");
        }
        finally
        {
            other.Kill();
        }
    }

    [DesktopFact]
    public void Keys_another_client_grabbed_first_are_said_refused_in_the_log_and_beside_them_in_the_settings()
    {
        using var grabber = KeyGrabber.Grab("s", ControlMask | Mod1Mask);
        using var app = AppSession.Start(_folder, OnX);
        app.WaitForLog("Hotkey Ctrl+Alt+S for \"Stop all\" refused: another application holds these keys");
        app.WaitForLog("Hotkeys: 13 of 14 grabbed on the X server");

        app.Click(app.WaitForNode(n => n.Name == "SettingsButton", "the settings button"));
        app.ClickText("Global hotkeys…");
        var row = app.WaitForNode(n => n.Name == "HotkeyStopAll", "the stop-all row");
        app.WaitForNode(n => n.Name == "Status" && n.Text == "Refused: another application holds these keys" && n.Y >= row.Y && n.Y < row.Y + row.H, "the refusal beside the keys");
        Assert.Contains(app.Nodes(), n => n.Name == "Status" && n.Text == "Works everywhere");
    }

    private const uint ControlMask = 4;
    private const uint Mod1Mask = 8;

    private static double Level(SinkCapture capture, double seconds)
    {
        var from = capture.Frames;
        return capture.Rms(from, capture.Record(seconds));
    }

    private static void PlayMusic(AppSession app, string query, string name)
    {
        app.Click(app.WaitForNode(n => n.Name == "SearchField", "the search field"));
        app.Focus();
        Tools.Check("xdotool", "key", "ctrl+a", "BackSpace");
        Tools.Check("xdotool", "type", "--delay", "40", query);
        app.Click(app.WaitForNode(n => n.Name == "Name" && n.Text == name, $"the row \"{name}\""));
        app.WaitUntil(() => NowPlaying(app, "MusicRow") == name, $"\"{name}\" on the music row");
    }

    private static string NowPlaying(AppSession app, string row)
    {
        var nodes = app.Nodes();
        return nodes.FirstOrDefault(n => n.Name == row) is { } r
            ? nodes.FirstOrDefault(n => n.Name == "NowPlaying" && n.Y >= r.Y && n.Y < r.Y + r.H)?.Text ?? ""
            : "";
    }

    /// <summary>Another X client: this test's process, holding a key on the root window as a desktop's shortcut daemon would.</summary>
    private sealed partial class KeyGrabber : IDisposable
    {
        private readonly IntPtr _display;

        private KeyGrabber(IntPtr display) => _display = display;

        public static KeyGrabber Grab(string keysym, uint modifiers)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, display);
            var keycode = XKeysymToKeycode(display, XStringToKeysym(keysym));
            foreach (var locks in new uint[] { 0, 2, 16, 18 })
            {
                _ = XGrabKey(display, keycode, modifiers | locks, XDefaultRootWindow(display), 0, 1, 1);
            }

            _ = XSync(display, 0);
            return new KeyGrabber(display);
        }

        public void Dispose() => _ = XCloseDisplay(_display);

        [LibraryImport("libX11.so.6")]
        private static partial IntPtr XOpenDisplay(IntPtr name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial ulong XDefaultRootWindow(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial int XSync(IntPtr display, int discard);

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial ulong XStringToKeysym(string name);

        [LibraryImport("libX11.so.6")]
        private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

        [LibraryImport("libX11.so.6")]
        private static partial int XGrabKey(IntPtr display, uint keycode, uint modifiers, ulong window, int ownerEvents, int pointerMode, int keyboardMode);
    }
}
