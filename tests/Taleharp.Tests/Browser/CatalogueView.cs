using Taleharp.Browser;
using Taleharp.Platform;

namespace Taleharp.Tests.Browser;

/// <summary>One catalogue view of a <see cref="BrowserScreen"/>: its group, content node and tabs.</summary>
internal sealed record CatalogueView(string SoundType, Component Group, UiNode Content, IReadOnlyList<UiNode> Tabs)
{
    public UiNode Tab(string label) => Tabs.Single(t => t.GetComponentInChildren<TextLabel>()!.Text == label);

    public IEnumerable<SoundListing> Rows => Content.Children.Select(r => r.GetComponent<SoundListing>()!);

    public string[] RowNames => Rows.Select(r => r._text.Text).ToArray();

    public static Colour Background(UiNode tab) => tab.GetComponent<Image>()!.Colour;

    public static Colour LabelColour(UiNode tab) => tab.GetComponentInChildren<TextLabel>()!.TextColour;
}
