/*
 * Covers the life of a remembered window placement: its line of text is parsed, its size is cut to
 * the monitors, its position is tested for being reachable, and it is saved and loaded again. The
 * geometry is checked on two monitors side by side, which together span x from 0 to 3200; the last
 * test alone needs files.
 */
using Taleharp.Desktop.Hosting.Windowing;
using Taleharp.Platform;
using Taleharp.Testing;
using Rect = Taleharp.Platform.Rect;

namespace Taleharp.Desktop.Tests.Hosting;

public sealed class WindowPlacementTests : IDisposable
{
    private static readonly Rect[] TwoMonitors = [new Rect(0, 0, 1920, 1080), new Rect(1920, 0, 1280, 1024)];

    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-placement-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Negative positions are kept, and the closing newline must be accepted because Save ends the
    /// line with one.
    /// </summary>
    [Theory]
    [InlineData("100 80 1100 700", 100, 80, 1100, 700)]
    [InlineData("-20 -5 1280 800\n", -20, -5, 1280, 800)]
    [InlineData("0 0 400 300", 0, 0, WindowSize.MinWidth, WindowSize.MinHeight)]
    public void A_kept_line_reads_back_with_a_small_size_raised_to_the_minimum(string text, int x, int y, int w, int h) =>
        Assert.Equal(new WindowPlacement(x, y, w, h), WindowPlacement.Parse(text));

    [Theory]
    [InlineData("")]
    [InlineData("100 80 1100")]
    [InlineData("100 80 1100 700 5")]
    [InlineData("a b c d")]
    [InlineData("100 80 0 700")]
    [InlineData("100 80 99999 700")]
    public void A_malformed_line_is_no_placement(string text) => Assert.Null(WindowPlacement.Parse(text));

    /// <summary>
    /// The window is 1280 wide: at x -1150 its right 130 pixels show, which is enough, at -1250
    /// only 30. At 1850, 1050 the first monitor shows a corner of 70x30 and the second ends above
    /// it, at 1024. At y -30 the top edge is off the screen.
    /// </summary>
    [Theory]
    [InlineData(100, 80, true)]
    [InlineData(2500, 300, true)]
    [InlineData(-1150, 100, true)]
    [InlineData(1850, 1050, false)]
    [InlineData(3300, 100, false)]
    [InlineData(5000, 5000, false)]
    [InlineData(200, -30, false)]
    [InlineData(-1250, 100, false)]
    public void A_window_is_reachable_when_a_monitor_shows_enough_of_its_top_strip(int x, int y, bool reachable) =>
        Assert.Equal(reachable, new WindowPlacement(x, y, 1280, 800).IsReachable(TwoMonitors));

    /// <summary>
    /// Width and height are cut separately, so 3000x900 becomes 1920x900, and the position stays as
    /// it was.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, 1920, 1080)]
    [InlineData(3000, 900, 1920, 900)]
    [InlineData(1100, 700, 1100, 700)]
    public void A_size_no_monitor_can_show_is_kept_cut_to_the_largest_monitor(int width, int height, int keptW, int keptH)
    {
        var placement = new WindowPlacement(30, 40, width, height);

        Assert.Equal(new WindowPlacement(30, 40, keptW, keptH), placement.Within(TwoMonitors));
        // Without monitors there is nothing to cut to, and the placement comes back unchanged.
        Assert.Equal(placement, placement.Within([]));
    }

    [Fact]
    public void A_saved_placement_loads_back_and_a_broken_file_is_logged_and_ignored()
    {
        var log = new PlatformLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var path = Path.Combine(_folder, "state", "window");

        // Neither file nor folder exists yet: Load has to return null without a log line, and Save
        // has to create the folder.
        Assert.Null(WindowPlacement.Load(path, log));
        new WindowPlacement(10, 20, 1000, 700).Save(path, log);
        Assert.Equal(new WindowPlacement(10, 20, 1000, 700), WindowPlacement.Load(path, log));
        Assert.Empty(sink.Lines);

        File.WriteAllText(path, "garbage");
        Assert.Null(WindowPlacement.Load(path, log));
        Assert.Contains(sink.Lines, l => l.Contains("is not \"x y width height\"", StringComparison.Ordinal));
    }
}
