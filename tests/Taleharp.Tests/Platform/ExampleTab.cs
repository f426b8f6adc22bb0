/*
 * Finds its image and label on start and subscribes to its group, which it then tells of a click
 * so that the group selects it.
 */
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Platform;

public sealed class ExampleTab : Component, IPointerClickHandler
{
    public ExampleTabGroup group = null!;
    public Image background = null!;
    public TextLabel label = null!;

    public void OnPointerClick() => group.OnTabSelected(this);

    protected override void OnStart()
    {
        background = Node.GetComponent<Image>()!;
        label = Node.GetComponentInChildren<TextLabel>()!;
        group.Subscribe(this);
    }
}
