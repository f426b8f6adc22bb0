/*
 * Checks the two steps that size a window: WorkAreaOf finds the space of the monitor it will open
 * on, and Choose fits the wanted size and scale into that space, with a notice for what it had to
 * change. Sizes from Choose are also put through a WindowScreen, since the scene is the window
 * divided by the scale and has a minimum of its own.
 */
using Taleharp.Desktop.Hosting.Logging;
using Taleharp.Desktop.Hosting.Processes;
using Taleharp.Desktop.Hosting.Windowing;
using Rect = Taleharp.Platform.Rect;

namespace Taleharp.Desktop.Tests.Hosting;

public sealed class WindowFitTests
{
    private static readonly Rect Screen = new(0, 0, 1600, 1000);

    /// <summary>
    /// The least window is 960x600 times the scale, and the scale drops, in hundredths, until that
    /// fits. Wanted 1500x950 at scale 2 needs 1920x1200; 1600 / 960 = 1.666 allows 1.66, whose
    /// least window of 1593.6x996 becomes 1594x996, and the wanted size is raised to it. An area of
    /// 0x0 sets no limit.
    /// </summary>
    public static TheoryData<int, int, float, int, int, int, int, float, int> Cases => new()
    {
        // wanted w, h, scale; work area w, h; expected w, h, scale, notices
        { 1280, 800, 1f, 1600, 1000, 1280, 800, 1f, 0 },
        { 1500, 950, 2f, 1600, 1000, 1594, 996, 1.66f, 1 },
        { 1400, 900, 1.5f, 1600, 1000, 1440, 900, 1.5f, 0 },
        { 16384, 16384, 1f, 1600, 1000, 1600, 1000, 1f, 1 },
        { 16384, 16384, 2f, 1600, 1000, 1600, 1000, 1.66f, 2 },
        { 1280, 800, 2f, 3840, 2160, 1920, 1200, 2f, 0 },
        { 1280, 800, 1.1f, 1600, 1000, 1280, 800, 1.1f, 0 },
        { 1280, 800, 1f, 800, 500, 800, 500, 0.83f, 2 },
        { 1280, 800, 1.5f, 0, 0, 1440, 900, 1.5f, 0 },
        { 16384, 16384, 1f, 0, 0, 16384, 16384, 1f, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_fits_the_work_area_and_the_scale_is_lowered_when_its_least_window_does_not(
        int width, int height, float scale, int areaW, int areaH, int expectedW, int expectedH, float expectedScale, int notices)
    {
        var fit = WindowFit.Choose(width, height, scale, new Rect(0, 0, areaW, areaH));

        Assert.Equal((expectedW, expectedH), (fit.Width, fit.Height));
        Assert.Equal(expectedScale, fit.Scale, 3);
        Assert.Equal(notices, fit.Notices.Count);
        Assert.True(fit.Width >= fit.MinWidth && fit.Height >= fit.MinHeight, $"{fit} is below its own least size");
        // An empty area limits nothing, so there is no upper bound to check.
        if (areaW > 0)
        {
            Assert.True(fit.Width <= areaW && fit.Height <= areaH, $"{fit} is larger than the work area");
        }

        // The scene that size shows is never below the layout's minimum.
        using var inhibitor = new SleepInhibitor(new LogRelay(), () => null);
        var screen = new WindowScreen(default, inhibitor, fit.Scale);
        screen.Resize(fit.Width, fit.Height);
        // Guards the rounding of the least window: 1593 / 1.66 is 959.6, under the minimum of 960,
        // while 1594 gives 960.2.
        Assert.True(screen.Width >= WindowSize.MinWidth && screen.Height >= WindowSize.MinHeight, $"the scene is {screen.Width}x{screen.Height} in {fit}");
    }

    [Fact]
    public void A_lowered_scale_and_a_cut_size_are_said_with_the_numbers()
    {
        var fit = WindowFit.Choose(16384, 16384, 2f, Screen);

        // The sequence counts too: the scale is settled first, and its notice comes before that of
        // the size.
        Assert.Equal(
            [
                "Scale 2 needs a window of 1920x1200, more than this screen has (1600x1000): drawn at 1.66.",
                "A window of 16384x16384 does not fit this screen (1600x1000): opened at 1600x1000.",
            ],
            fit.Notices);
    }

    [Fact]
    public void A_screen_too_small_even_at_the_least_scale_gets_the_least_window()
    {
        // 400 / 960 would ask for a scale of about 0.41, but it stops at 0.5. The window is then
        // 480x300, larger than the area, which is why this case cannot be a row of Cases.
        var fit = WindowFit.Choose(1280, 800, 1f, new Rect(0, 0, 400, 250));

        Assert.Equal((480, 300, 0.5f), (fit.Width, fit.Height, fit.Scale));
    }

    /// <summary>
    /// A remembered x of 2000 lies on the second monitor and outweighs the current one; 5000 lies
    /// on none, so the current one counts. Index 7 is past the end and gives the last monitor. A
    /// desktop area of 3200x1050 is cut to the monitor's 1920 across and lowers its height from
    /// 1080 to 1050; the frame is taken off in that row only.
    /// </summary>
    public static TheoryData<int, int?, int, int, Rect> Areas => new()
    {
        // current monitor, remembered x (none: no placement), work area w (0: none), expected
        { 0, null, 0, 0, new Rect(0, 0, 1920, 1080) },
        { 1, null, 0, 0, new Rect(1920, 0, 1280, 1024) },
        { 0, 2000, 0, 0, new Rect(1920, 0, 1280, 1024) },
        { 0, 5000, 0, 0, new Rect(0, 0, 1920, 1080) },
        { 0, null, 3200, 1050, new Rect(0, 0, 1920 - WindowFit.FrameWidth, 1050 - WindowFit.FrameHeight) },
        { 7, null, 0, 0, new Rect(1920, 0, 1280, 1024) },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_work_area_is_that_of_the_monitor_the_window_opens_on_less_panels_and_frame(int current, int? rememberedX, int areaW, int areaH, Rect expected)
    {
        Rect[] monitors = [new Rect(0, 0, 1920, 1080), new Rect(1920, 0, 1280, 1024)];
        WindowPlacement? placement = rememberedX is { } x ? new WindowPlacement(x, 100, 1100, 700) : null;
        Rect? desktop = areaW > 0 ? new Rect(0, 0, areaW, areaH) : null;

        Assert.Equal(expected, WindowFit.WorkAreaOf(monitors, current, placement, desktop));
    }

    /// <summary>
    /// The empty result is the 0x0 area that Choose takes as no limit.
    /// </summary>
    [Fact]
    public void No_monitor_gives_an_empty_work_area() => Assert.Equal(default, WindowFit.WorkAreaOf([], 0, null, null));
}
