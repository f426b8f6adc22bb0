using Taleharp.Browser;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Browser;

/// <summary>One catalogue view of the built room: its group, its list and its block of tabs.</summary>
internal sealed record CatalogueView(string SoundType, Component Group, UiNode Content, UiNode TabBlock)
{
    public IReadOnlyList<UiNode> Tabs => TabBlock.Children;

    public UiNode Tab(string label) => Tabs.Single(t => t.GetComponentInChildren<TextLabel>()!.Text == label);

    public IEnumerable<SoundListing> Rows => Content.Children.Select(r => r.GetComponent<SoundListing>()!);

    public string[] RowNames => Rows.Select(r => r._text.Text).ToArray();

    public static Colour Background(UiNode tab) => tab.GetComponent<Image>()!.Colour;

    public static Colour LabelColour(UiNode tab) => tab.GetComponentInChildren<TextLabel>()!.TextColour;
}
