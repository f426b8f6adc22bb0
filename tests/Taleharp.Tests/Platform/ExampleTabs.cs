using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Platform;

/// <summary>
/// A small screen written only against the platform layer, the way the system's own tab groups
/// are: tabs subscribe before the first frame, a click selects one, the list is cleared (deferred)
/// and refilled from a row template.
/// </summary>
public sealed class ExampleTabGroup : Component
{
    public List<ExampleTab>? tabs;
    public UiNode _content = null!;
    public TextLabel _rowTemplate = null!;
    public ExampleTab? selectedTab;
    public Colour selectedColour = new(1f, 0.5f, 0f);
    public Colour idleColour = new(0.2f, 0.2f, 0.2f);

    public static readonly Dictionary<string, string[]> Lists = new()
    {
        ["Doors"] = ["Drawbridge", "Large Gate", "Metal Door"],
        ["Coins"] = ["Coin 1", "Coin 2"],
        ["Empty"] = [],
    };

    public void Subscribe(ExampleTab tab) => (tabs ??= []).Add(tab);

    public void OnTabSelected(ExampleTab tab)
    {
        selectedTab = tab;
        foreach (var t in tabs ?? [])
        {
            t.background.Colour = t == tab ? selectedColour : idleColour;
        }

        foreach (var row in _content.Children.ToArray())
        {
            row.Destroy();
        }

        foreach (var name in Lists.GetValueOrDefault(tab.label.Text, []))
        {
            Scene.Instantiate(_rowTemplate, _content).Text = name;
        }
    }
}
