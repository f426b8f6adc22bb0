/*
 * Builds the browsing area of the sound room: four category tabs, a view under each, and the row
 * that the sound lists copy. Browser takes a finished template, so RowTemplate has to run before
 * it; it lays out the tabs, joins them in a TabGroup and calls CatalogueView for the three
 * catalogue categories. CatalogueView in turn uses TabBlock and ListView and wires the
 * sub-category tabs to their group. The favourites view is handed back empty in BrowserParts.
 * Sizes and colours come from _look, and a null _own leaves out the tabs for the user's own
 * sounds.
 */
using System.Numerics;
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.OwnSounds;
using Taleharp.Shell;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

public sealed partial class SoundRoomBuilder
{
    /// <summary>
    /// The order is a contract: Browser picks labels and views by position, so index 1 has to stay
    /// the effects and index 3 the favourites. Favourites has a null Category, so the colour lookup
    /// in CatalogueView never lands on it.
    /// </summary>
    private (string Tag, string Label, Category? Category, Picture Icon, Colour Colour)[] CategoryTabs =>
    [
        (TabGroup.AtmoTag, "Atmospheres", Category.Atmosphere, _look.AtmospherePicture, _look.Atmosphere),
        (TabGroup.SfxTag, "Effects", Category.Effects, _look.SfxPicture, _look.Sfx),
        (TabGroup.MusicTag, "Music", Category.Music, _look.MusicPicture, _look.Music),
        (TabGroup.FavouriteTag, "Favourites", null, _look.MorePicture, _look.Favourites),
    ];

    private BrowserParts Browser(UiNode client, SoundListing template)
    {
        var browser = Node(client, "Browser").Band(0f, _look.BrowserShare, _look.ClosedStrip + 6f, _look.TopBarHeight + 8f, _look.Margin, _look.Margin / 2f);
        // The search field lies above the category tabs.
        var tabsRow = Node(browser, "CategoryTabs").Top(_look.SearchHeight + 8f, 48f);
        // The 56 is the tab row's height of 48 plus a gap of 8, added to the row's own offset.
        // With a SearchHeight of 40 the row runs from 48 to 96 and the views start at 104.
        var views = Node(browser, "Views").Band(0f, 1f, 0f, 56f + _look.SearchHeight + 8f);
        var categories = CategoryTabs;
        // These three arrays run parallel to CategoryTabs; a fifth category would overrun them,
        // and the quarter widths below would need changing too.
        var labels = new TextLabel[4];
        var viewNodes = new UiNode[4];
        var tabs = new UiNode[4];
        for (var i = 0; i < categories.Length; i++)
        {
            var (tag, text, _, _, colour) = categories[i];
            var first = i == 0;
            // Each tab takes a quarter of the row, so i = 2 spans 0.5 to 0.75; the f suffix
            // matters, as integer division would give 0 for the first three tabs. The 4-unit
            // insets apply only between neighbours, which keeps the outer edges flush.
            tabs[i] = Box(tabsRow, text + "Tab", first ? colour : _look.TabIdle, 10f, catchesPointer: true)
                .Band(i / 4f, (i + 1) / 4f, 0f, 0f, i == 0 ? 0f : 4f, i == 3 ? 0f : 4f);
            tabs[i].Tag = tag;

            // Before the first tap the atmospheres are shown, their tab drawn as the selected one.
            labels[i] = Label(tabs[i], "Label", text, _look.HeadingSize, first ? _look.TextOnColour : colour, TextAlignment.Center);
            viewNodes[i] = Node(views, text + "View").Stretch();
            viewNodes[i].SetActive(first);
        }

        var group = tabsRow.AddComponent(new TabGroup
        {
            tabColourIdle = _look.TabIdle,
            tabColourHover = _look.TabHover,
            atmoActiveColour = _look.Atmosphere,
            sfxActiveColour = _look.Sfx,
            musicActiveColour = _look.Music,
            favouritesActiveColour = _look.Favourites,
            atmoText = labels[0],
            sfxText = labels[1],
            musicText = labels[2],
            favouritesText = labels[3],
            atmoContentView = viewNodes[0],
            sfxContentView = viewNodes[1],
            musicContentView = viewNodes[2],
            favouriteContentView = viewNodes[3],
            objectsToSwap = [.. viewNodes],
        });
        // A second pass, because the buttons take the group and the group takes the labels and
        // views made in the first one.
        for (var i = 0; i < tabs.Length; i++)
        {
            var background = tabs[i].GetComponent<Image>()!;
            tabs[i].AddComponent(new TabButton { tabGroup = group });
            if (i == 0)
            {
                // Only the first tab was drawn as selected without a tap, so only it gets this
                // component. Its two delegates read the group when they are called, not the state
                // at build time.
                tabs[i].AddComponent(new FirstViewTab { anySelected = () => group.selectedTab is not null, drawnIdle = () => group.ShowsAllCategories, background = background, label = labels[i], activeColour = categories[i].Colour, selectedTextColour = _look.TextOnColour });
            }
        }

        // The three calls differ in their group and button types and in the name of the colour
        // property, which the generic method cannot set itself, so each passes two factories.
        var atmo = CatalogueView(viewNodes[0], Category.Atmosphere,
            (content, own) => new AtmoTabGroup { atmoActiveColour = _look.Atmosphere, _content = content, _soundListing = template, ownSounds = own, tabColourIdle = _look.TabIdle, tabColourHover = _look.TabHover },
            g => new AtmoSoundTabButton { atmoTabGroup = g });
        var sfx = CatalogueView(viewNodes[1], Category.Effects,
            (content, own) => new SFXTabGroup { sfxActiveColour = _look.Sfx, _content = content, _soundListing = template, ownSounds = own, tabColourIdle = _look.TabIdle, tabColourHover = _look.TabHover },
            g => new SFXSoundTabButton { sfxTabGroup = g });
        var music = CatalogueView(viewNodes[2], Category.Music,
            (content, own) => new MusicTabGroup { musicActiveColour = _look.Music, _content = content, _soundListing = template, ownSounds = own, tabColourIdle = _look.TabIdle, tabColourHover = _look.TabHover },
            g => new MusicSoundTabButton { musicTabGroup = g });

        return new BrowserParts(browser, group, viewNodes[3], atmo, sfx, music);
    }

    /// <summary>
    /// Builds one catalogue view from the outside in: tab nodes, list, group, then the tab buttons.
    /// The group needs the list's content node and the buttons need the group, so this order cannot
    /// be swapped.
    /// </summary>
    private TGroup CatalogueView<TGroup, TButton>(UiNode view, Category category, Func<UiNode, OwnSoundsTab?, TGroup> makeGroup, Func<TGroup, TButton> makeTab)
        where TGroup : CatalogueTabGroupBase<TButton>
        where TButton : SoundTabButtonBase<TButton>
    {
        var colour = CategoryTabs.First(c => c.Category == category).Colour;
        var labels = SoundCatalogue.Sections.Where(s => s.Category == category).Select(s => s.TabLabel).ToList();
        if (_own is not null)
        {
            labels.Add(OwnSoundLibrary.TabLabel);
        }

        var tabs = TabBlock(view, labels.Count);
        var tabNodes = new List<UiNode>();
        foreach (var text in labels)
        {
            var tab = Box(tabs, text, _look.TabIdle, 8f, catchesPointer: true);
            Label(tab, "Label", text, _look.BodySize, colour, TextAlignment.Center);
            tabNodes.Add(tab);
        }

        var content = ListView(view, _look.TabBlockHeight(labels.Count) + 8f, "Choose a sub-category above, then tap a sound to play it.");
        // The own-sounds label was added last, so the last tab node is its tab. Adding another
        // label after it would hand the wrong tab to the group.
        var group = makeGroup(content, OwnSoundsTab(_own is null ? null : tabNodes[^1], category));
        foreach (var tab in tabNodes)
        {
            tab.AddComponent(makeTab(group));
        }

        if (_own is not null)
        {
            // Relies on ListView putting the hint on the content's direct parent. The text is
            // worked out on each call and is null when no tab is selected or the selected one
            // lists catalogue sounds.
            content.Parent!.GetComponent<EmptyListHint>()!.otherText = () => group.selectedTab is { } tab && group.ListsOwnSounds(tab)
                ? "No sounds of your own here yet: drop audio files on the window, or use \"Add sounds…\"."
                : null;
        }

        view.AddComponent(group);
        return group;
    }

    private UiNode TabBlock(UiNode view, int count)
    {
        var tabs = Node(view, "SubTabs").Top(0f, _look.TabBlockHeight(count));
        tabs.AddComponent(new GridLayout { Columns = _look.TabColumns, CellSize = new Vector2(0f, _look.TabHeight), Spacing = new Vector2(_look.TabSpacing, _look.TabSpacing) });
        return tabs;
    }

    /// <summary>A scrolling list under the tabs; returns its content node. Room at the end lets the last rows scroll above the open volume panel.</summary>
    private UiNode ListView(UiNode view, float top, string emptyText)
    {
        var viewport = Box(view, "List", _look.Surface, 12f).Band(0f, 1f, 0f, top);
        var hint = Node(viewport, "EmptyHint").Top(24f, 48f, 24f, 24f);
        hint.AddComponent(new TextLabel { Text = emptyText, FontSize = _look.BodySize, TextColour = _look.TextDim, Alignment = TextAlignment.Center, Wrap = true });
        var content = Node(viewport, "Content");
        // The browser already ends above the closed strip, so the bottom padding covers just the
        // part the open panel adds: a panel of 200 with a strip of 40 gives 160.
        content.AddComponent(new VerticalLayout { Spacing = 6f, PaddingTop = 8f, PaddingLeft = 8f, PaddingRight = 8f, PaddingBottom = _look.PanelHeight - _look.ClosedStrip });
        // One wheel step is two rows with their gaps; the 6 has to match the layout's Spacing
        // above. A row height of 44 gives a step of 100.
        viewport.AddComponent(new ScrollView { Content = content, WheelStep = (_look.RowHeight + 6f) * 2f });
        viewport.AddComponent(new EmptyListHint { content = content, hint = hint });
        return content;
    }

    /// <summary>The detached row that every list copies: icon, name, more button shown, remove button hidden.</summary>
    private SoundListing RowTemplate()
    {
        var row = new UiNode("SoundRow").Top(0f, _look.RowHeight);
        row.AddComponent(new Image { Colour = _look.Raised, CornerRadius = 8f, RaycastTarget = true });
        var tap = row.AddComponent(new Button());

        var badge = Box(row, "IconBadge", _look.Badge, 15f).Corner(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(30f, 30f));
        var icon = Node(badge, "Icon").Stretch(5f, 5f, 5f, 5f);
        var iconImage = icon.AddComponent(new Image { Colour = _look.TextOnColour, Picture = _look.AtmospherePicture });
        var name = Label(row, "Name", "", _look.RowTextSize, _look.Text);
        // The insets clear the neighbours: the badge ends at 8 + 30 = 38 from the left, and the
        // cue button reaches 46 + 36 = 82 from the right.
        name.Node.Stretch(48f, 0f, 96f, 0f);

        var cue = IconButton(row, "CueButton", _look.HeadphonesPicture, _look.Control, _look.Text, 8f);
        cue.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-46f, 0f), new Vector2(36f, 36f));

        var more = IconButton(row, "MoreButton", _look.MorePicture, _look.Control, _look.Text, 9f);
        more.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(36f, 36f));
        var remove = IconButton(row, "RemoveButton", _look.RemovePicture, _look.Control, _look.Danger, 9f);
        // Sits exactly where the more button does, so only one of the two should be active at a
        // time.
        remove.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(36f, 36f));
        remove.Node.SetActive(false);

        var listing = row.AddComponent(new SoundListing
        {
            _text = name,
            _soundIcon = iconImage,
            atmoIcon = _look.AtmospherePicture,
            sfxIcon = _look.SfxPicture,
            musicIcon = _look.MusicPicture,
            removeButton = remove.Node,
            moreButton = more.Node,
            cueIcon = cue.Node.FindDescendant("Glyph")!.GetComponent<Image>(),
        });
        // The handlers receive the listing as an argument and are static, so they capture nothing.
        // A lambda that captured the local listing would act on this template even when a copied
        // row was tapped.
        tap.Bind(listing, static l => l.OnClick_Sound());
        more.Bind(listing, static l => l.OnClick_MoreButton());
        remove.Bind(listing, static l => l.OnClick_RemoveSound());
        cue.Bind(listing, static l => l.OnClick_Cue());
        return listing;
    }

    private sealed record BrowserParts(UiNode Node, TabGroup Group, UiNode FavouritesView, AtmoTabGroup AtmoTabs, SFXTabGroup SfxTabs, MusicTabGroup MusicTabs);
}
