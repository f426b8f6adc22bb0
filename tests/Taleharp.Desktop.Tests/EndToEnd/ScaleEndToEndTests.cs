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

    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void At_one_and_a_half_the_controls_are_drawn_larger_and_still_answer_where_they_are_drawn()
    {
        UiTreeNode plainTab;
        using (var plain = AppSession.Start(_folder, "--size", "1000x640"))
        {
            plainTab = plain.WaitForText("Effects");
        }

        using var app = AppSession.Start(_folder, "--size", "1500x960", "--scale", "1.5");
        var tab = app.WaitForText("Effects");

        // Laid out as the plain window, drawn half as large again.
        Assert.InRange(tab.W, (plainTab.W * 1.5) - 2, (plainTab.W * 1.5) + 2);
        Assert.InRange(tab.X, (plainTab.X * 1.5) - 2, (plainTab.X * 1.5) + 2);

        app.ClickText("Effects");
        app.WaitForText("Doors");
        app.ClickText("Doors");
        app.WaitForNode(n => n.Name == "Name" && n.Text == "Creaking Door", "the row \"Creaking Door\"");
    }

    [DesktopFact]
    public void At_scale_two_the_window_fits_the_screen_at_a_lowered_scale_said_on_screen_and_the_drawing_fills_it()
    {
        using var app = AppSession.Start(_folder, "--size", "1500x950", "--scale", "2");
        app.WaitForLog("drawn at 1.66");
        app.WaitForNode(n => n.Text?.StartsWith("Scale 2 needs a window of 1920x1200", StringComparison.Ordinal) == true, "the notice of the lowered scale");

        var (width, height) = Size(app);
        Assert.True(width <= ScreenWidth && height <= ScreenHeight, $"the window is {width}x{height} on a screen of {ScreenWidth}x{ScreenHeight}");
        var root = app.WaitForNode(n => n.Name == "Root", "the root");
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
        foreach (var (edge, crop) in new[] { ("right", $"6x{height}+{width - 6}+0"), ("bottom", $"{width}x6+0+{height - 6}") })
        {
            var mean = double.Parse(Tools.Check("convert", shot, "-crop", crop, "+repage", "-colorspace", "gray", "-format", "%[fx:mean]", "info:").Trim(), CultureInfo.InvariantCulture);
            Assert.True(mean < 0.3, $"the {edge} edge of the window is {mean:0.00} bright: not the dark drawing");
        }
    }

    [DesktopFact]
    public void A_size_larger_than_the_screen_opens_cut_to_it_and_is_never_kept()
    {
        var kept = Path.Combine(_folder.Path, "state", "taleharp", "window");
        using (var app = AppSession.Start(_folder, "--size", "16384x16384"))
        {
            app.WaitForLog($"A window of 16384x16384 does not fit this screen ({ScreenWidth}x{ScreenHeight}): opened at {ScreenWidth}x{ScreenHeight}.");
            Assert.Equal((ScreenWidth, ScreenHeight), Size(app));
            Assert.Equal(0, app.Close());
        }

        AssertKeptFits(kept);

        // A size kept by an earlier version comes back cut as well, and is not kept again.
        File.WriteAllText(kept, "0 0 16384 16384\n");
        using (var again = AppSession.Start(_folder))
        {
            Assert.Equal((ScreenWidth, ScreenHeight), Size(again));
            Assert.Equal(0, again.Close());
        }

        AssertKeptFits(kept);
    }

    private static void AssertKeptFits(string path)
    {
        var parts = File.ReadAllText(path).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var (w, h) = (int.Parse(parts[2], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture));
        Assert.True(w <= ScreenWidth && h <= ScreenHeight, $"the kept placement is \"{string.Join(' ', parts)}\"");
    }

    /// <summary>The window's size as the X server has it.</summary>
    private static (int Width, int Height) Size(AppSession app)
    {
        var values = Tools.Check("xdotool", "getwindowgeometry", "--shell", app.WindowId)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('='))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => p[1]);
        return (int.Parse(values["WIDTH"], CultureInfo.InvariantCulture), int.Parse(values["HEIGHT"], CultureInfo.InvariantCulture));
    }
}
