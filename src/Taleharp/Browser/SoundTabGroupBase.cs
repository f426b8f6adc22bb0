using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Browser;

/// <summary>
/// A row of tabs over one list: tabs subscribe before the first frame, the pointer hovers and
/// leaves them, and a tap selects one, clears the list and has the group refill it. The selected
/// tab is drawn inverted: the active colour behind a black label, while every other tab shows the
/// idle (or hover) colour behind a label in the active colour.
/// </summary>
/// <typeparam name="TButton">The group's kind of tab.</typeparam>
public abstract class SoundTabGroupBase<TButton> : Component
    where TButton : SoundTabButtonBase<TButton>
{
    /// <summary>The tabs in the order they subscribed; none until the first one does.</summary>
    public List<TButton>? soundTabButtons;
    public Colour tabColourIdle;
    public Colour tabColourHover;

    /// <summary>The last tab tapped; none until the first tap, never cleared after it.</summary>
    public TButton? selectedTab;

    /// <summary>Where the rows are placed; every selection destroys all of its children.</summary>
    public required UiNode _content;

    /// <summary>The concrete group's own active colour field, as the layout set it.</summary>
    protected abstract Colour ActiveColour { get; }

    public void Subscribe(TButton button)
    {
        soundTabButtons ??= [];
        soundTabButtons.Add(button);
    }

    public void OnTabEnter(TButton button)
    {
        ResetTabs();
        if (selectedTab is null || button != selectedTab)
        {
            button.background.Colour = tabColourHover;
        }
    }

    public void OnTabExit(TButton button) => ResetTabs();

    /// <summary>
    /// Selects the tab and rebuilds the list, also when the tab was selected already. Groups that
    /// do more around a selection override this and call it.
    /// </summary>
    public virtual void OnTabSelected(TButton button)
    {
        selectedTab = button;
        ResetTabs();
        button.background.Colour = ActiveColour;
        button.buttonNameLabel.TextColour = Colour.Black;

        // The old rows stay until the frame ends; the new ones are appended after them at once.
        Transforms.DestroyChildren(_content, false);
        Transforms.ScrollToTop(_content);
        FillList(button);
    }

    public void ResetTabs()
    {
        if (soundTabButtons is null)
        {
            return;
        }

        foreach (var tab in soundTabButtons)
        {
            if (tab == selectedTab)
            {
                continue;
            }

            tab.background.Colour = tabColourIdle;
            tab.buttonNameLabel.TextColour = ActiveColour;
        }
    }

    /// <summary>Adds the rows for the tab just selected, after the list was cleared.</summary>
    protected abstract void FillList(TButton button);
}
