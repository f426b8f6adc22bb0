/*
 * Drives sliders, buttons and a scrolling list in a headless scene, mostly through its pointer,
 * and checks values and click callbacks. Listeners append to a local list or counter, so a test
 * sees both which callback ran and how often. Nodes are placed with explicit positions and sizes,
 * and the pointer coordinates are worked out from those.
 */
using System.Numerics;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Platform;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Setting_a_slider_from_code_fires_only_on_a_change_and_clamps()
    {
        var slider = _host.Node("slider").AddComponent<Slider>();
        var seen = new List<float>();
        slider.AddListener(() => seen.Add(slider.Value));

        slider.Value = 0.5f;
        slider.Value = 0.5f;
        // Only two of the four assignments notify: 0.5 is a change, its repeat is not, 7 is
        // clamped to 1 and is a change, and the last call is silent.
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.2f);

        Assert.Equal([0.5f, 1f], seen);
        Assert.Equal(0.2f, slider.Value);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer()
    {
        var node = _host.Node("slider").Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 20));
        var slider = node.AddComponent<Slider>();

        // The slider covers x from 100 to 300, so a press at 150 gives (150 - 100) / 200 = 0.25. A
        // later move to 400 lies beyond the right end and clamps to 1.
        _host.Scene.Pointer.Press(new Vector2(150, 110));
        Assert.Equal(0.25f, slider.Value, 3);
        _host.Scene.Pointer.MoveTo(new Vector2(400, 110));
        _host.Scene.Pointer.Release(new Vector2(400, 110));
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void A_click_reaches_the_topmost_button_under_the_pointer_and_hover_moves_with_it()
    {
        var back = _host.Node("back").Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 300));
        var front = _host.Node("front").Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var clicks = new List<string>();
        back.AddComponent<Button>().AddListener(() => clicks.Add("back"));
        front.AddComponent<Button>().AddListener(() => clicks.Add("front"));
        _host.Node("label", front).AddComponent<TextLabel>();

        _host.Scene.Pointer.Press(new Vector2(50, 50));
        _host.Scene.Pointer.Release(new Vector2(50, 50));
        _host.Scene.Pointer.Press(new Vector2(200, 200));
        _host.Scene.Pointer.Release(new Vector2(200, 200));
        // This press starts on front but is released where only back lies, so neither button may
        // count a click.
        _host.Scene.Pointer.Press(new Vector2(50, 50));
        _host.Scene.Pointer.Release(new Vector2(250, 250));

        Assert.Equal(["front", "back"], clicks);
    }

    [Fact]
    public void Hidden_nodes_take_no_clicks()
    {
        var node = _host.Node("b").Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        node.AddComponent<Button>().AddListener(() => clicks++);
        node.SetActive(false);

        _host.Click(node);
        _host.Scene.Pointer.Press(new Vector2(10, 10));
        _host.Scene.Pointer.Release(new Vector2(10, 10));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_the_row_under_the_press_is_not_clicked_even_where_the_drag_ends_on_it()
    {
        var viewport = _host.Node("list").Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var content = _host.Node("content", viewport);
        content.AddComponent(new VerticalLayout { Spacing = 0f });
        var scroll = viewport.AddComponent(new ScrollView { Content = content });
        var clicks = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var row = _host.Node("row" + i, content).Place(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(100, 40));
            // A for loop shares one variable between its closures; without this copy, each
            // listener would report 10.
            var index = i;
            row.AddComponent<Button>().AddListener(() => clicks.Add(index));
        }

        _host.RunFrame();
        var pointer = _host.Scene.Pointer;

        // A tap on the first row clicks it, so the drag below is the only difference.
        pointer.Press(new Vector2(50, 80));
        // Rows are 40 high in a viewport of 100 and y grows upwards, so the first row spans 60 to
        // 100 and contains 80.
        pointer.Release(new Vector2(50, 80));
        Assert.Equal([0], clicks);

        pointer.Press(new Vector2(50, 80));
        pointer.MoveTo(new Vector2(50, 130));
        var scrolledTo = scroll.ScrollOffset;
        // Moving from 80 to 130 scrolled by 50; coming back undoes it and puts the first row under
        // the pointer again. Only the drag in between can then keep the release from counting as a
        // click.
        pointer.MoveTo(new Vector2(50, 80));
        pointer.Release(new Vector2(50, 80));

        Assert.Equal(50f, scrolledTo);
        Assert.Equal(0f, scroll.ScrollOffset);
        Assert.Equal([0], clicks);
    }
}
