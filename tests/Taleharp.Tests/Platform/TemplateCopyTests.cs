/*
 * Checks what Instantiate does with a template that is built outside the scene: how references are
 * carried over, whom button bindings call, and when the life cycle starts. MakeTemplate supplies a
 * row with one reference of each sort, inside and outside the template, and the tests compare the
 * copy with that source row. The host, with its scene, is created per test and disposed after it.
 */
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Platform;

public sealed class TemplateCopyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_copy_points_inside_to_its_own_counterparts_and_outside_to_the_same_objects()
    {
        var outside = _host.Node("content");
        var outsideLabel = outside.AddComponent<TextLabel>();
        var (template, row) = MakeTemplate(outside, outsideLabel);

        var copy = _host.Scene.Instantiate(row, outside);

        Assert.NotSame(row, copy);
        // The copy is appended as the last child of the parent passed to Instantiate.
        Assert.Same(copy.Node, outside.Children[^1]);
        Assert.Same(copy.Node.FindDescendant("label")!.GetComponent<TextLabel>(), copy.label);
        Assert.Equal("template text", copy.label!.Text);
        Assert.Same(outside, copy.outside);
        Assert.Same(outsideLabel, copy.outsideComponent);
        Assert.Equal("kept", copy.note);
        // The list is a new object, but its entries follow the same rule as the fields: entry 0
        // lies inside the template and is remapped, entry 1 lies outside and is shared.
        Assert.Same(copy.Node.FindDescendant("label"), copy.nodes[0]);
        Assert.Same(outside, copy.nodes[1]);
        Assert.NotSame(row.nodes, copy.nodes);

        copy.label.Text = "changed";
        Assert.Equal("template text", row.label!.Text);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void Button_bindings_of_a_copy_call_the_copy()
    {
        var content = _host.Node("content");
        var (_, row) = MakeTemplate(content, null);
        var button = row.Node.AddComponent<Button>();
        // The lambda works on its parameter instead of capturing row. A captured row would tie
        // each copy's button to the template's counter.
        button.Bind(row, r => r.OnClick_Row());

        var first = _host.Scene.Instantiate(row, content);
        var second = _host.Scene.Instantiate(row, content);
        _host.Click(second.Node);
        _host.Click(second.Node);
        _host.Click(first.Node);

        // Unequal click counts tell the copies apart: 0 for the template, 1 for the first, 2 for
        // the second.
        Assert.Equal((0, 1, 2), (row.clicks, first.clicks, second.clicks));
    }

    [Fact]
    public void A_copy_of_a_template_gets_its_life_cycle_in_the_scene()
    {
        var journal = new List<string>();
        var template = new UiNode("template");
        template.AddComponent(new HookRecorder { Journal = journal, Label = "t" });
        // Adding a component to a node outside the scene runs none of its recorded hooks.
        Assert.Empty(journal);

        _host.Scene.Instantiate(template, _host.Root);
        _host.RunFrame();

        Assert.Equal(["t.create", "t.enable", "t.start", "t.frame1"], journal);
    }

    private static (UiNode Template, RowComponent Row) MakeTemplate(UiNode outside, Component? outsideComponent)
    {
        var template = new UiNode("row");
        var labelNode = new UiNode("label");
        template.AddChild(labelNode);
        var label = labelNode.AddComponent(new TextLabel { Text = "template text" });
        var row = template.AddComponent(new RowComponent
        {
            label = label,
            outside = outside,
            outsideComponent = outsideComponent,
            note = "kept",
        });
        row.nodes.Add(labelNode);
        row.nodes.Add(outside);
        return (template, row);
    }
}
