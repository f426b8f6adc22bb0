/*
 * Checks that WindowScreen keeps two sizes after Resize: the window's own pixels, and the scene's
 * size, which is those pixels divided by the scale.
 */
using Taleharp.Desktop.Hosting.Logging;
using Taleharp.Desktop.Hosting.Processes;
using Taleharp.Desktop.Hosting.Windowing;

namespace Taleharp.Desktop.Tests.Hosting;

public sealed class WindowScreenTests
{
    /// <summary>
    /// 1920 / 1.5 gives 1280. A 1x1 window at scale 2 is held at 1x1, and a scale of 0 or NaN
    /// counts as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1280, 800, 1280, 800)]
    [InlineData(1.5f, 1920, 1200, 1280, 800)]
    [InlineData(2f, 3840, 2160, 1920, 1080)]
    [InlineData(2f, 1, 1, 1, 1)]
    [InlineData(0f, 1280, 800, 1280, 800)]
    [InlineData(float.NaN, 1280, 800, 1280, 800)]
    public void The_scene_sees_the_window_divided_by_the_scale(float scale, int width, int height, int sceneWidth, int sceneHeight)
    {
        using var inhibitor = new SleepInhibitor(new LogRelay(), () => null);
        var screen = new WindowScreen(default, inhibitor, scale);

        screen.Resize(width, height);

        Assert.Equal((sceneWidth, sceneHeight), (screen.Width, screen.Height));
        Assert.Equal((width, height), (screen.PixelWidth, screen.PixelHeight));
    }
}
