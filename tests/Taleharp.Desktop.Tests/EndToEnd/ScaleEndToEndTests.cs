/*
 * Checks the app's window at drawing scales above 1 and at sizes that its screen cannot hold. Each
 * test starts the real app in a fresh folder, takes the controls' rectangles from the app's node
 * tree, and compares them with the window's size as the X server reports it. Where blank margins
 * are possible, a screenshot is also cropped to its edge strips and their brightness measured. The
 * last test runs the app on a screen with a window manager, starting the process itself, so it
 * brings its own waiting and shutdown.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>The window drawn larger than the scene (--scale), as on a monitor of high density.</summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class ScaleEndToEndTests(ITestOutputHelper output) : IDisposable
{
    // The virtual desktop's screen.
    private const int ScreenWidth = 1600;
    private const int ScreenHeight = 1000;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a window size kept by one test
    /// does not reach another. Sessions within one test share the folder, which the kept-size test
    /// relies on.
    /// </summary>
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void At_one_and_a_half_the_controls_are_drawn_larger_and_still_answer_where_they_are_drawn()
    {
        // Declared outside the using block because the measurement must outlive the first session,
        // which is closed before the scaled one starts.
        UiTreeNode plainTab;
        using (var plain = AppSession.Start(_folder, "--size", "1000x640"))
        {
            plainTab = plain.WaitForText("Effects");
        }

        // 1500x960 divided by 1.5 is 1000x640, the plain window's size, so both sessions lay out
        // the same scene and their rectangles differ by the scale alone.
        using var app = AppSession.Start(_folder, "--size", "1500x960", "--scale", "1.5");
        var tab = app.WaitForText("Effects");

        // Laid out as the plain window, drawn half as large again.
        Assert.InRange(tab.W, (plainTab.W * 1.5) - 2, (plainTab.W * 1.5) + 2);
        Assert.InRange(tab.X, (plainTab.X * 1.5) - 2, (plainTab.X * 1.5) + 2);

        // The row appears only if both clicks land: the tab must open before "Doors" can be found,
        // and "Doors" before its sounds are listed.
        app.ClickText("Effects");
        app.WaitForText("Doors");
        app.ClickText("Doors");
        app.WaitForNode(n => n.Name == "Name" && n.Text == "Creaking Door", "the row \"Creaking Door\"");
    }

    [DesktopFact]
    public void At_scale_two_the_window_fits_the_screen_at_a_lowered_scale_said_on_screen_and_the_drawing_fills_it()
    {
        using var app = AppSession.Start(_folder, "--size", "1500x950", "--scale", "2");
        var (width, height) = Size(app);
        Assert.True(width <= ScreenWidth && height <= ScreenHeight, $"the window is {width}x{height} on a screen of {ScreenWidth}x{ScreenHeight}");
        var root = app.WaitForNode(n => n.Name == "Root", "the root");
        // The app's own root must equal the X server's size; a smaller root would leave part of
        // the window undrawn.
        Assert.Equal((width, height), (root.W, root.H));
        foreach (var text in new[] { "Stop all", "Mute" })
        {
            var control = app.WaitForText(text);
            Assert.True(control.X >= 0 && control.Y >= 0 && control.X + control.W <= width && control.Y + control.H <= height, $"\"{text}\" lies at {control}, outside the window of {width}x{height}");
        }

        // The window as the X server shows it: its right and bottom edges are drawn, not left blank.
        var shot = Path.Combine(_folder.Path, "scale-2.png");
        Tools.Check("import", "-window", app.WindowId, shot);
        output.WriteLine($"window {width}x{height}, screenshot {shot}");
        // The crops are width x height + x + y, in window pixels: for a window of 1600x1000 the
        // right strip is 6x1000+1594+0 and the bottom one 1600x6+0+994.
        foreach (var (edge, crop) in new[] { ("right", $"6x{height}+{width - 6}+0"), ("bottom", $"{width}x6+0+{height - 6}") })
        {
            // The mean runs from 0 for black to 1 for white, so a strip left white would fail the
            // limit of 0.3.
            var mean = double.Parse(Tools.Check("convert", shot, "-crop", crop, "+repage", "-colorspace", "gray", "-format", "%[fx:mean]", "info:").Trim(), CultureInfo.InvariantCulture);
            Assert.True(mean < 0.3, $"the {edge} edge of the window is {mean:0.00} bright: not the dark drawing");
        }

        // A need of 1920x1200 at scale 2 means a scene of 960x600. The screen of 1600x1000 holds
        // that 1600/960 = 1.667 times, hence a scale that begins with 1.66.
        app.WaitForLog("drawn at 1.66");
        app.WaitForNode(n => n.Text?.StartsWith("Scale 2 needs a window of 1920x1200", StringComparison.Ordinal) == true, "the notice of the lowered scale");
    }

    [DesktopFact]
    public void A_size_larger_than_the_screen_opens_cut_to_it_and_is_never_kept()
    {
        var kept = Path.Combine(_folder.Path, "state", "taleharp", "window");
        using (var app = AppSession.Start(_folder, "--size", "16384x16384"))
        {
            Assert.Equal((ScreenWidth, ScreenHeight), Size(app));
            app.WaitForLog($"A window of 16384x16384 does not fit this screen ({ScreenWidth}x{ScreenHeight}): opened at {ScreenWidth}x{ScreenHeight}.");
            Assert.Equal(0, app.Close());
        }

        AssertKeptFits(kept);

        // A size kept by an earlier version comes back cut as well, and is not kept again.
        File.WriteAllText(kept, "0 0 16384 16384\n");
        // No --size is given here, so the placement just written to the file is what decides the
        // opening size.
        using (var again = AppSession.Start(_folder))
        {
            Assert.Equal((ScreenWidth, ScreenHeight), Size(again));
            Assert.Equal(0, again.Close());
        }

        AssertKeptFits(kept);
    }

    [ManagedDesktopFact]
    public void Under_a_window_manager_a_window_below_its_least_size_or_beyond_the_screen_opens_on_the_screen_drawn_to_its_edges()
    {
        using var screen = ManagedScreen.Start(_folder.Path, ScreenWidth, ScreenHeight);
        // By the same 960x600 scene, scale 1.5 needs 1440x900, so 1400 is 40 pixels too narrow,
        // while scale 2 needs 1920x1200, more than the screen has.
        foreach (var (size, scale) in new[] { ("1400x900", "1.5"), ("1500x950", "2") })
        {
            // One tree file per scale, so the second round cannot take the first round's nodes for
            // its own.
            var tree = Path.Combine(_folder.Path, $"managed-{scale}.jsonl");
            var environment = new Dictionary<string, string>
            {
                ["XDG_STATE_HOME"] = Path.Combine(_folder.Path, "state-managed"),
                ["XDG_CONFIG_HOME"] = Path.Combine(_folder.Path, "config"),
                ["XDG_DATA_HOME"] = Path.Combine(_folder.Path, "data"),
            };
            using var app = screen.Run("dotnet", environment, AppSession.AppPath(), "--assets", _folder.AssetsPath, "--prefs", _folder.PrefsPath, "--ui-tree", tree, "--size", size, "--scale", scale, "--exit-after", "60");
            try
            {
                List<UiTreeNode> Nodes() => File.Exists(tree) ? UiTreeNode.Parse(File.ReadAllText(tree)) : [];

                // Laid out for the size the manager left it at.
                var (x, y, w, h) = (0, 0, 0, 0);
                // The assignment sits inside the condition, and "is var _" is always true, so each
                // poll measures the window afresh. The values of the poll that succeeds stay in x,
                // y, w and h for the checks below.
                Wait(app, () => Nodes() is var nodes && nodes.Any(n => n.Text == "Mute") && nodes.FirstOrDefault(n => n.Name == "Root") is { } root
                    && ((x, y, w, h) = screen.Window("Taleharp")) is var _ && root.W == w && root.H == h, $"the window at --size {size} --scale {scale} to be laid out at its size");
                Assert.True(x >= 0 && y >= 0 && x + w <= ScreenWidth && y + h <= ScreenHeight, $"at --size {size} --scale {scale} the window lies at {x},{y} {w}x{h}, off the {ScreenWidth}x{ScreenHeight} screen");
                foreach (var text in new[] { "Stop all", "Mute" })
                {
                    var control = Nodes().First(n => n.Text == text);
                    Assert.True(control.X + control.W <= w && control.Y + control.H <= h, $"\"{text}\" lies at {control}, outside the window of {w}x{h}");
                }

                var shot = Path.Combine(_folder.Path, $"managed-{scale}.png");
                screen.Screenshot(shot);
                output.WriteLine($"--size {size} --scale {scale}: window {x},{y} {w}x{h}, screenshot {shot}");
                // This screenshot is of the screen, not the window, so the crops are shifted by
                // the window's position: at 100,50 with 1440x900 the right strip starts at x =
                // 1534, y = 50.
                foreach (var (edge, crop) in new[] { ("right", $"6x{h}+{x + w - 6}+{y}"), ("bottom", $"{w}x6+{x}+{y + h - 6}") })
                {
                    var mean = double.Parse(Tools.Check("convert", shot, "-crop", crop, "+repage", "-colorspace", "gray", "-format", "%[fx:mean]", "info:").Trim(), CultureInfo.InvariantCulture);
                    Assert.True(mean < 0.3, $"at --size {size} --scale {scale} the {edge} edge of the window is {mean:0.00} bright: not the dark drawing");
                }
            }
            finally
            {
                // Runs after a failed assertion too, so no app is left on the screen for the next
                // round. It is asked to end with SIGTERM first, and killed with its child
                // processes only after 15 s.
                if (!app.HasExited)
                {
                    Tools.Run("kill", "-TERM", app.Id.ToString(CultureInfo.InvariantCulture));
                    if (!app.WaitForExit(15_000))
                    {
                        app.Kill(true);
                    }
                }
            }
        }
    }

    private static void Wait(System.Diagnostics.Process app, Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // An app that has exited can no longer meet the condition, so the wait fails at once
            // instead of using up its 20 s.
            if (app.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException($"Waited {clock.Elapsed.TotalSeconds:0} s for {what}");
            }

            // Serves as the pause between polls, and ends early if the app exits.
            app.WaitForExit(16);
        }
    }

    private static void AssertKeptFits(string path)
    {
        // The file holds x, y, width and height separated by spaces; trimming takes the line break
        // off the last, so "0 0 1600 1000\n" gives 1600 and 1000 as fields 2 and 3.
        var parts = File.ReadAllText(path).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var (w, h) = (int.Parse(parts[2], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture));
        Assert.True(w <= ScreenWidth && h <= ScreenHeight, $"the kept placement is \"{string.Join(' ', parts)}\"");
    }

    /// <summary>The window's size as the X server has it.</summary>
    private static (int Width, int Height) Size(AppSession app)
    {
        // With --shell, xdotool prints lines such as WIDTH=1600, which become a dictionary by key;
        // a line that does not split into exactly two parts is dropped.
        var values = Tools.Check("xdotool", "getwindowgeometry", "--shell", app.WindowId)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('='))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => p[1]);
        return (int.Parse(values["WIDTH"], CultureInfo.InvariantCulture), int.Parse(values["HEIGHT"], CultureInfo.InvariantCulture));
    }
}
