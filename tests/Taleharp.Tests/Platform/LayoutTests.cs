/*
 * Checks how nodes turn anchors, offsets, pivots and scale into screen rectangles, and how a
 * vertical list scrolls. Y grows upwards from the bottom of the screen, so a higher row has a
 * larger Y. The constructor fixes the screen at 1000 by 500, and the expected numbers depend on
 * that size.
 */
using System.Numerics;
using Taleharp.Platform;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Platform;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LayoutTests()
    {
        _host.Screen.Width = 1000;
        _host.Screen.Height = 500;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Columns are anchor min, anchor max, offset min, offset max and the result. An edge is anchor
    /// times screen size plus offset: in the second row the left is 0 + 10 and the right 1000 - 30,
    /// so the width is 960; the top is 500 - 40, so the height is 440.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Rect> Anchors => new()
    {
        { Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1000, 500) },
        { Vector2.Zero, Vector2.One, new Vector2(10, 20), new Vector2(-30, -40), new Rect(10, 20, 960, 440) },
        { new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-50, 0), new Vector2(50, 25), new Rect(450, 0, 100, 25) },
        { new Vector2(0f, 0.9605263f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero, new Rect(0, 480.26315f, 1000, 19.73685f) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchors_and_offsets_give_the_screen_rectangle(Vector2 min, Vector2 max, Vector2 offMin, Vector2 offMax, Rect expected)
    {
        var node = _host.Node("panel");
        node.AnchorMin = min;
        node.AnchorMax = max;
        node.OffsetMin = offMin;
        node.OffsetMax = offMax;

        AssertRect(expected, node.ScreenRect);
    }

    [Fact]
    public void A_child_is_laid_out_in_its_parent_and_scaled_with_it_about_the_parent_pivot()
    {
        var parent = _host.Node("parent").Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var child = _host.Node("child", parent);
        // The parent covers 400 to 600 by 200 to 300, and an inset of 10 on each side gives 410,
        // 210, 180, 80. Halving the scale halves distances from the parent's pivot at (500, 250):
        // 410 becomes 455 and 210 becomes 230.
        child.Stretch(10, 10, 10, 10);
        AssertRect(new Rect(410, 210, 180, 80), child.ScreenRect);

        parent.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        AssertRect(new Rect(455, 230, 90, 40), child.ScreenRect);
        parent.LocalScale = Vector3.Zero;
        Assert.Equal(0f, child.ScreenRect.Width);
    }

    [Fact]
    public void Setting_the_position_moves_the_pivot_to_that_screen_point()
    {
        var panel = _host.Node("panel").Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0, 300), new Vector2(400, 250));
        Assert.Equal(new Vector3(500, 300, 0), panel.Position);

        // The pivot is the middle of the top edge, so Y = -25 puts the top there and the bottom at
        // -275; the left is 500 - 200 = 300.
        panel.Position = new Vector3(500, -25, 0);

        Assert.Equal(new Vector3(500, -25, 0), panel.Position);
        AssertRect(new Rect(300, -275, 400, 250), panel.ScreenRect);
    }

    [Fact]
    public void Active_flag_is_effective_through_every_parent()
    {
        var a = _host.Node("a");
        var b = _host.Node("b", a);
        var c = _host.Node("c", b);
        b.SetActive(false);

        Assert.Equal((true, false, false), (a.ActiveInHierarchy, b.ActiveInHierarchy, c.ActiveInHierarchy));
        // Only b was switched off; c keeps its own flag and is inactive through its parent.
        Assert.True(c.ActiveSelf);
        Assert.Equal(1, _host.Node("second", a).SiblingIndex);
    }

    [Fact]
    public void A_vertical_list_stacks_rows_in_child_order_and_scrolls_within_its_content()
    {
        var view = _host.Node("view").Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 100));
        var scroll = view.AddComponent<ScrollView>();
        var content = _host.Node("content", view);
        content.AddComponent(new VerticalLayout { Spacing = 0 });
        scroll.Content = content;
        for (var i = 0; i < 5; i++)
        {
            _host.Node($"row{i}", content).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 40));
        }

        // The layout needs this frame to place the rows. Five rows of 40 make 200 in a view of
        // 100, which leaves 100 to scroll; the rows also widen from 10 to 300.
        _host.RunFrame();
        AssertRect(new Rect(0, 60, 300, 40), content.Children[0].ScreenRect);
        AssertRect(new Rect(0, 20, 300, 40), content.Children[1].ScreenRect);
        Assert.Equal(100f, scroll.MaxScroll);

        // Clamped to 100, which brings the last row to the bottom edge. One wheel step then takes
        // 60 off, leaving 40.
        scroll.ScrollBy(1000);
        AssertRect(new Rect(0, 0, 300, 40), content.Children[4].ScreenRect);
        _host.Scene.Pointer.Wheel(new Vector2(150, 50), 1);
        Assert.Equal(40f, scroll.ScrollOffset);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // Compared to three decimals, since anchors such as 0.9605263 do not give exact floats.
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
