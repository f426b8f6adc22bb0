using Taleharp.Browser;
using Taleharp.Platform;

namespace Taleharp.Tests.Browser;

/// <summary>The category tabs of a <see cref="BrowserScreen"/>, with their labels, views and swap panels by tag.</summary>
internal sealed record CategoryTabs(
    TabGroup Group,
    UiNode Bar,
    IReadOnlyList<UiNode> Tabs,
    IReadOnlyDictionary<string, TextLabel> Labels,
    IReadOnlyDictionary<string, UiNode> Views,
    IReadOnlyList<UiNode> Swaps)
{
    public UiNode Tab(string tag) => Tabs.Single(t => t.Tag == tag);

    public string[] ShownViews => Views.Where(v => v.Value.ActiveSelf).Select(v => v.Key).Order(StringComparer.Ordinal).ToArray();

    public bool[] ShownSwaps => Swaps.Select(s => s.ActiveSelf).ToArray();
}
