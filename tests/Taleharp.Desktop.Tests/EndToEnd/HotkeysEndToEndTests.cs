using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// The global hotkeys in the real app on the X server: pressed with xdotool while another
/// client's window has the focus, heard at the sink's monitor; and keys another client grabbed
/// first, said refused in the log and in the settings' list.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed partial class HotkeysEndToEndTests : IDisposable
{
    private const double Audible = 0.02;

    // The session is the X server's: a Wayland compositor of the machine running the tests must not take over.
    private static readonly Dictionary<string, string> OnX = new() { ["WAYLAND_DISPLAY"] = "" };

    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void A_hotkey_pressed_in_another_window_recalls_a_saved_scene_that_is_heard_and_another_mutes_it()
    {
        using var app = AppSession.Start(_folder, OnX);
        using var capture = new SinkCapture();
        app.WaitForLog("Hotkeys: 14 of 14 grabbed on the X server");

        // A scene of the music alone, saved, then everything stopped.
        app.Click(app.WaitForNode(n => n.Name == "SearchField", "the search field"));
        app.Focus();
        Tools.Check("xdotool", "type", "--delay", "40", "old europe");
        app.Click(app.WaitForNode(n => n.Name == "Name" && n.Text == "Old Europe", "the row \"Old Europe\""));
        app.WaitForNode(n => n.Name == "NowPlaying" && n.Text == "Old Europe", "the music to start");
        app.ClickText("Scenes");
        app.ClickText("Save scene");
        app.WaitForText("Name this scene");
        app.Focus();
        Tools.Check("xdotool", "type", "--delay", "40", "Night");
        Tools.Check("xdotool", "key", "Return");
        app.WaitForNode(n => n.Name == "Label" && n.Text == "Night", "the scene in the list");
        Tools.Check("xdotool", "key", "Escape");
        app.ClickText("Stop all");
        app.WaitUntil(() => Silent(capture), "stop-all to silence the mix");

        using var other = Process.Start(new ProcessStartInfo("xmessage", "-name taleharp-hotkeys -geometry +1320+900 elsewhere") { UseShellExecute = false })!;
        try
        {
            var otherId = "";
            app.WaitUntil(() => (otherId = Tools.Run("xdotool", "search", "--classname", "taleharp-hotkeys").Output.Trim().Split('\n')[^1].Trim()).Length > 0, "the other window");
            Tools.Check("xdotool", "windowfocus", "--sync", otherId);
            app.WaitForLog("Window lost focus");
            var quietFrom = capture.Frames;
            var quietTo = capture.Record(0.5);

            Tools.Check("xdotool", "key", "ctrl+alt+1");
            app.WaitForLog("Scene recalled: Night");
            capture.Record(0.7);
            var heardFrom = capture.Frames;
            var heardTo = capture.Record(1.0);
            Assert.True(capture.Rms(quietFrom, quietTo) < Audible / 2, "the mix sounded before the hotkey");
            Assert.True(capture.Rms(heardFrom, heardTo) > Audible, $"the recalled scene measured {capture.Rms(heardFrom, heardTo):0.0000}; output:\n{app.Output}");
            Assert.Contains("Hotkey Ctrl+Alt+1: Recall scene 1", app.Output, StringComparison.Ordinal);
            Assert.Equal(otherId, Tools.Check("xdotool", "getwindowfocus").Trim());

            Tools.Check("xdotool", "key", "ctrl+alt+m");
            app.WaitForLog("Master muted");
            capture.Record(0.3);
            var mutedFrom = capture.Frames;
            var mutedTo = capture.Record(0.8);
            Assert.True(capture.Rms(mutedFrom, mutedTo) < Audible / 4, $"muted, the sink measured {capture.Rms(mutedFrom, mutedTo):0.0000}");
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

    private static bool Silent(SinkCapture capture)
    {
        var from = capture.Frames;
        return capture.Rms(from, capture.Record(0.3)) < Audible / 2;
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
