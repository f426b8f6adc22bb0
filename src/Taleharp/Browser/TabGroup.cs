using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Browser;

/// <summary>
/// The four category tabs of the sound room. Tapping one shows its view and hides the others;
/// the tab is known by its node's tag, not its label or place. The selected tab is drawn with
/// its category's colour behind a black label, each other tab idle (or hovered) with its label in
/// its own category's colour.
/// </summary>
public sealed class TabGroup : Component
{
    public const string AtmoTag = "atmoButton";
    public const string SfxTag = "sfxButton";
    public const string MusicTag = "musicButton";
    public const string FavouriteTag = "favouriteButton";

    /// <summary>The tabs in the order they subscribed; none until the first one does.</summary>
    public List<TabButton>? tabButtons;
    public Colour tabColourIdle;
    public Colour tabColourHover;
    public Colour atmoActiveColour;
    public Colour sfxActiveColour;
    public Colour musicActiveColour;
    public Colour favouritesActiveColour;
    public required TextLabel atmoText;
    public required TextLabel sfxText;
    public required TextLabel musicText;
    public required TextLabel favouritesText;

    /// <summary>The last tab tapped; none until the first tap, never cleared after it.</summary>
    public TabButton? selectedTab;

    /// <summary>Of these, only the one at the selected tab's position among its siblings is shown.</summary>
    public List<UiNode> objectsToSwap = [];
    public required UiNode atmoContentView;
    public required UiNode sfxContentView;
    public required UiNode musicContentView;
    public required UiNode favouriteContentView;

    /// <summary>A view of every category (the search's results) shows in place of the selected tab's.</summary>
    public bool ShowsAllCategories { get; private set; }

    /// <summary>
    /// Draws every category tab idle while a view of all categories shows, so no tab claims it,
    /// and the selected one as selected again once it is over.
    /// </summary>
    public void ShowAllCategories(bool shown)
    {
        ShowsAllCategories = shown;
        foreach (var tab in tabButtons ?? [])
        {
            if (CategoryOf(tab) is not { } category)
            {
                continue;
            }

            var selected = !shown && tab == selectedTab;
            tab.background.Colour = selected ? category.ActiveColour : tabColourIdle;
            category.Label.TextColour = selected ? Colour.Black : category.ActiveColour;
        }
    }

    public void Subscribe(TabButton button)
    {
        tabButtons ??= [];
        tabButtons.Add(button);
    }

    public void OnTabEnter(TabButton button)
    {
        ResetTabs();
        if (selectedTab is null || button != selectedTab)
        {
            button.background.Colour = tabColourHover;
        }
    }

    public void OnTabExit(TabButton button) => ResetTabs();

    public void OnTabSelected(TabButton button)
    {
        selectedTab = button;
        ResetTabs();
        if (CategoryOf(button) is { } category)
        {
            button.background.Colour = category.ActiveColour;
            category.Label.TextColour = Colour.Black;
            category.View.SetActive(true);
            if (category.IsFavourites)
            {
                ReloadFavourites();
            }
        }

        // Also for a tab without a category; runs last, so a view listed here ends as it says.
        var position = button.Node.SiblingIndex;
        for (var i = 0; i < objectsToSwap.Count; i++)
        {
            objectsToSwap[i].SetActive(i == position);
        }
    }

    public void ResetTabs()
    {
        if (tabButtons is null)
        {
            return;
        }

        foreach (var tab in tabButtons)
        {
            if (tab == selectedTab || CategoryOf(tab) is not { } category)
            {
                continue;
            }

            tab.background.Colour = tabColourIdle;
            category.Label.TextColour = category.ActiveColour;

            // Before the first tap the pointer only passes over the tabs (a desktop hovers long
            // before it clicks); hiding the views then would blank the screen as laid out.
            if (selectedTab is not null)
            {
                category.View.SetActive(false);
            }
        }
    }

    // The favourites view shows the active playlist as stored now, so every selection rebuilds it.
    private void ReloadFavourites()
    {
        Browser.FavouritesManager.Instance?.ReloadActiveView();
    }

    private Category? CategoryOf(TabButton tab) => tab.Node.Tag switch
    {
        AtmoTag => new Category(atmoActiveColour, atmoText, atmoContentView, false),
        SfxTag => new Category(sfxActiveColour, sfxText, sfxContentView, false),
        MusicTag => new Category(musicActiveColour, musicText, musicContentView, false),
        FavouriteTag => new Category(favouritesActiveColour, favouritesText, favouriteContentView, true),
        _ => null,
    };

    private readonly record struct Category(Colour ActiveColour, TextLabel Label, UiNode View, bool IsFavourites);
}
