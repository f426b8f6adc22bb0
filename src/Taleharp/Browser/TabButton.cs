using Taleharp.Ui;

namespace Taleharp.Browser;

/// <summary>A category tab; its node's tag says which category it stands for.</summary>
public sealed class TabButton : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public required TabGroup tabGroup;

    /// <summary>The image on the tab's own node, found before the first frame.</summary>
    public Image background = null!;

    public void OnPointerClick() => tabGroup.OnTabSelected(this);

    public void OnPointerEnter() => tabGroup.OnTabEnter(this);

    public void OnPointerExit() => tabGroup.OnTabExit(this);

    protected override void OnStart()
    {
        background = Node.GetComponent<Image>()!;
        tabGroup.Subscribe(this);
    }
}
