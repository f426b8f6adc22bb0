using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Platform;

/// <summary>A row-like component with references inside and outside its template, as layouts make them.</summary>
public sealed class RowComponent : Component
{
    public TextLabel? label;
    public UiNode? outside;
    public Component? outsideComponent;
    public List<UiNode> nodes = [];
    public int clicks;
    public string? note;

    public void OnClick_Row() => clicks++;
}
