/*
 * Checks that a SafeAreaPanel sets its node's anchors to the safe area as a share of the screen,
 * and that SafeAreaDetection passes later changes on. A panel fits itself once when it is added;
 * after that it depends on a detector in the same scene, which compares the area as frames run and
 * raises OnSafeAreaChanged when it differs. The tests therefore set Screen.SafeArea and then run a
 * frame before they read the anchors.
 */
using System.Numerics;
using Taleharp.Platform;
using Taleharp.Shell;
using Taleharp.Testing;

namespace Taleharp.Tests.Shell;

public sealed class SafeAreaTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Anchors are the rectangle's edges divided by the screen size. In the last row the area runs
    /// from 90 to 90 + 2100 = 2190 of 2280, which gives 0.0394737 and 0.9605263.
    /// </summary>
    public static TheoryData<int, int, Rect, Vector2, Vector2> Screens => new()
    {
        { 1280, 800, new Rect(0, 0, 1280, 800), new Vector2(0, 0), new Vector2(1, 1) },
        { 1080, 2280, new Rect(0, 0, 1080, 2190), new Vector2(0, 0), new Vector2(1, 0.9605263f) },
        { 2280, 1080, new Rect(90, 0, 2100, 1080), new Vector2(0.0394737f, 0), new Vector2(0.9605263f, 1) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_panel_is_fitted_to_the_safe_area_at_creation_without_a_detector(int width, int height, Rect safe, Vector2 min, Vector2 max)
    {
        _host.Screen.Width = width;
        _host.Screen.Height = height;
        _host.Screen.SafeArea = safe;
        var panel = _host.Node("panel");
        // Offsets that differ from zero, to show that fitting writes the anchors and leaves these
        // alone.
        panel.OffsetMin = new Vector2(3, 4);

        panel.AddComponent<SafeAreaPanel>();

        AssertNear(min, panel.AnchorMin);
        AssertNear(max, panel.AnchorMax);
        Assert.Equal(new Vector2(3, 4), panel.OffsetMin);
    }

    [Fact]
    public void Each_change_reaches_every_subscriber_once_and_an_unchanged_area_reaches_none()
    {
        _host.Node("detector").AddComponent<SafeAreaDetection>();
        var panel = _host.Node("panel");
        panel.AddComponent<SafeAreaPanel>();
        var calls = new List<Rect>();
        // Kept in a variable so that the same delegate is added and later removed.
        SafeAreaDetection.SafeAreaChanged count = calls.Add;
        _host.Deliver(() => SafeAreaDetection.OnSafeAreaChanged += count);
        try
        {
            _host.RunFrames(100);
            // A hundred frames without a change raise nothing, not even a first call with the
            // starting area.
            Assert.Empty(calls);

            // Any field, by any amount.
            var changed = new Rect(0, 0, 1280, 799.999f);
            _host.Screen.SafeArea = changed;
            _host.RunFrame();
            Assert.Equal([changed], calls);
            // The anchor moves by 0.001 / 800, about 0.00000125, which is just more than
            // AssertNear allows, so a panel left at 1 would fail.
            AssertNear(new Vector2(1, 799.999f / 800), panel.AnchorMax);

            _host.RunFrames(10);
            Assert.Single(calls);

            _host.Screen.SafeArea = changed with { X = 0.5f };
            _host.RunFrame();
            Assert.Equal(2, calls.Count);
        }
        finally
        {
            // The event is static, so the handler is taken off even when an assertion fails,
            // through the same host that added it.
            _host.Deliver(() => SafeAreaDetection.OnSafeAreaChanged -= count);
        }
    }

    [Fact]
    public void A_disabled_panel_is_not_called_and_after_it_is_enabled_again_it_is_called_once_at_the_next_change()
    {
        _host.Node("detector").AddComponent<SafeAreaDetection>();
        var node = _host.Node("panel");
        var panel = node.AddComponent<SafeAreaPanel>();

        panel.Enabled = false;
        _host.Screen.SafeArea = new Rect(0, 0, 640, 800);
        _host.RunFrame();
        // A fitted panel would stand at 640 / 1280 = 0.5.
        AssertNear(Vector2.One, node.AnchorMax);

        // Enabling does not refit.
        panel.Enabled = true;
        _host.RunFrame();
        AssertNear(Vector2.One, node.AnchorMax);

        _host.Screen.SafeArea = new Rect(0, 0, 320, 800);
        _host.RunFrame();
        // 320 / 1280 = 0.25: the panel listens again and takes the new area, not the one it
        // missed.
        AssertNear(new Vector2(0.25f, 1), node.AnchorMax);

        // Hiding the node disables the panel too.
        node.SetActive(false);
        _host.Screen.SafeArea = new Rect(0, 0, 960, 800);
        _host.RunFrame();
        // Had the hidden panel been called, this would be 960 / 1280 = 0.75.
        AssertNear(new Vector2(0.25f, 1), node.AnchorMax);

        // A destroyed panel has left for good: a change neither reaches it nor fails in the detector.
        node.SetActive(true);
        node.Destroy(immediately: true);
        // Cleared so that a line found below can only come from the change after the panel was
        // destroyed.
        _host.ClearLog();
        _host.Screen.SafeArea = new Rect(0, 0, 1280, 700);
        _host.RunFrame();
        Assert.Empty(_host.LogLines);
    }

    [Fact]
    public void A_change_in_one_scene_reaches_only_that_scenes_panels()
    {
        using var other = new HeadlessHost();
        _host.Node("detector").AddComponent<SafeAreaDetection>();
        // The other scene has its own detector, so its panel stays put because its own screen did
        // not change, not because nobody was watching.
        other.Node("detector").AddComponent<SafeAreaDetection>();
        var here = _host.Node("panel");
        here.AddComponent<SafeAreaPanel>();
        var there = other.Node("panel");
        there.AddComponent<SafeAreaPanel>();

        _host.Screen.SafeArea = new Rect(0, 0, 640, 800);
        _host.RunFrame();
        other.RunFrame();

        AssertNear(new Vector2(0.5f, 1), here.AnchorMax);
        AssertNear(Vector2.One, there.AnchorMax);
    }

    [Fact]
    public void A_screen_without_size_leaves_the_anchors_with_a_log_line()
    {
        _host.Screen.Width = 0;
        var node = _host.Node("panel");
        // Taken before the panel is added, because adding it is what fits the anchors. A width of
        // zero cannot be divided by, so they must come through unchanged.
        var before = (node.AnchorMin, node.AnchorMax);

        node.AddComponent<SafeAreaPanel>();

        Assert.Equal(before, (node.AnchorMin, node.AnchorMax));
        Assert.Contains(_host.LogLines, l => l.Contains("anchors left as they are", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected values are rounded to seven places and the real ones come from float division,
    /// so exact equality would be too strict.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-6f, $"expected {expected}, got {actual}");
}
