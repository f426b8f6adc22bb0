using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Browser;

/// <summary>
/// One tab of a <see cref="SoundTabGroupBase{TButton}"/>: finds its image and label before the
/// first frame, subscribes, and passes clicks, entries and exits of the pointer to its group.
/// </summary>
/// <typeparam name="TButton">The concrete tab class itself.</typeparam>
public abstract class SoundTabButtonBase<TButton> : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    where TButton : SoundTabButtonBase<TButton>
{
    // Both found before the first frame, so never set from outside.

    /// <summary>The image on the tab's own node; its colour shows idle, hover and selected.</summary>
    public Image background = null!;

    /// <summary>The first label on the tab's node or below it; its text names what the tab lists.</summary>
    public TextLabel buttonNameLabel = null!;

    /// <summary>The concrete tab's own group field, as the layout set it.</summary>
    protected abstract SoundTabGroupBase<TButton> Group { get; }

    private TButton Self => (TButton)this;

    public virtual void OnPointerClick() => Group.OnTabSelected(Self);

    public virtual void OnPointerEnter() => Group.OnTabEnter(Self);

    public virtual void OnPointerExit() => Group.OnTabExit(Self);

    protected override void OnStart()
    {
        background = Node.GetComponent<Image>()!;
        buttonNameLabel = Node.GetComponentInChildren<TextLabel>()!;
        Group.Subscribe(Self);
    }
}
