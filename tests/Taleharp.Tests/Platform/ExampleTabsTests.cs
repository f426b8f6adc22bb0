/*
 * Builds a headless scene with a tab group, a content list and three tabs, then clicks the tabs
 * and reads the row labels back. The constructor gives the group its content node and row template
 * before the tabs join, then runs one frame before the test clicks.
 */
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Platform;

public sealed class ExampleTabsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ExampleTabGroup _group;
    private readonly UiNode[] _tabs;

    public ExampleTabsTests()
    {
        var view = _host.Node("view");
        _group = view.AddComponent<ExampleTabGroup>();
        _group._content = _host.Node("content", view);
        // The template is a loose node, not made through the host or put under the content node,
        // so its text does not turn up in Rows.
        var template = new UiNode("row");
        _group._rowTemplate = template.AddComponent(new TextLabel { Text = "template" });

        _tabs = new[] { "Doors", "Coins", "Empty" }.Select(label =>
        {
            var tab = _host.Node(label + " tab", view);
            tab.AddComponent<Image>();
            _host.Node("label", tab).AddComponent(new TextLabel { Text = label });
            tab.AddComponent(new ExampleTab { group = _group });
            return tab;
        }).ToArray();
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    private string[] Rows => _group._content.Children.Select(r => r.GetComponent<TextLabel>()!.Text).ToArray();

    [Fact]
    public void Selecting_tabs_refills_the_list_once_the_frame_ends()
    {
        Assert.Equal(3, _group.tabs!.Count);

        _host.Click(_tabs[0]);
        Assert.Equal(["Drawbridge", "Large Gate", "Metal Door"], Rows);

        _host.Click(_tabs[1]);
        // The click adds the two coin rows at once while the three old rows stay among the
        // children until the frame runs: five now, two after it.
        Assert.Equal(["Drawbridge", "Large Gate", "Metal Door", "Coin 1", "Coin 2"], Rows);
        _host.RunFrame();
        Assert.Equal(["Coin 1", "Coin 2"], Rows);
        Assert.Equal(_group.selectedColour, _tabs[1].GetComponent<Image>()!.Colour);
        Assert.Equal(_group.idleColour, _tabs[0].GetComponent<Image>()!.Colour);

        _host.Click(_tabs[2]);
        _host.RunFrame();
        Assert.Empty(Rows);
    }
}
