/*
 * Builds the left part of the screen, where sounds are chosen. Browser lays out the category tabs
 * with one view per tab, then has CatalogueView fill the atmosphere, effect and music views with
 * sub-tabs and a list. The favourites view leaves here empty in BrowserParts, and BindPlaylists
 * fills it with the same TabBlock and ListView helpers. RowTemplate makes the row behind the
 * lists; it has to exist first, because the other methods take it as an argument.
 */
using System.Numerics;
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Desktop.Rendering;
using Taleharp.Platform;

namespace Taleharp.Desktop.Layout;

public static partial class SoundRoomLayout
{
    /// <summary>
    /// TabBlockHeight and the grid in TabBlock both work from these measures, so the list below
    /// keeps its distance from the tabs when one of them changes.
    /// </summary>
    public const int TabColumns = 5;
    public const float TabHeight = 40f;
    public const float TabSpacing = 8f;
    public const float RowHeight = 44f;

    /// <summary>
    /// The order is fixed: Browser assigns labels and views to the TabGroup by index, 0 to 3, and
    /// sizes its arrays and tab widths for four entries. CatalogueView looks up its colour by Type.
    /// </summary>
    private static readonly (string Tag, string Label, string Type, Picture Icon, Colour Colour)[] Categories =
    [
        (TabGroup.AtmoTag, "Atmospheres", SoundType.Atmosphere, Pictures.Atmosphere, Theme.Atmosphere),
        (TabGroup.SfxTag, "Effects", SoundType.SFX, Pictures.Sfx, Theme.Sfx),
        (TabGroup.MusicTag, "Music", SoundType.Music, Pictures.Music, Theme.Music),
        (TabGroup.FavouriteTag, "Favourites", "", Pictures.More, Theme.Favourites),
    ];

    /// <summary>Height of a block of tabs in rows of <see cref="TabColumns"/>.</summary>
    public static float TabBlockHeight(int tabs)
    {
        // Integer division rounded up: 5 tabs give 9 / 5 = 1 row and a height of 40, 7 tabs give
        // 11 / 5 = 2 rows and 2 * 40 + 8 = 88. No tabs give 0 rows, which needs its own case,
        // since the formula would yield -8.
        var rows = (tabs + TabColumns - 1) / TabColumns;
        return rows == 0 ? 0 : (rows * TabHeight) + ((rows - 1) * TabSpacing);
    }

    private static BrowserParts Browser(UiNode client, SoundListing template)
    {
        // Keeps 46 free at the bottom for the closed volume strip and 64 at the top for the bar.
        // The half margin on the right and the half margin on the left of RoomPanel add up to one
        // full margin of 12.
        var browser = Ui.Node(client, "Browser").Band(0f, BrowserShare, ClosedStrip + 6f, TopBarHeight + 8f, Margin, Margin / 2f);
        var tabsRow = Ui.Node(browser, "CategoryTabs").Top(0f, 48f);
        var views = Ui.Node(browser, "Views").Band(0f, 1f, 0f, 56f);
        var group = tabsRow.AddComponent(new TabGroup
        {
            tabColourIdle = Theme.TabIdle,
            tabColourHover = Theme.TabHover,
            atmoActiveColour = Theme.Atmosphere,
            sfxActiveColour = Theme.Sfx,
            musicActiveColour = Theme.Music,
            favouritesActiveColour = Theme.Favourites,
        });

        var labels = new TextLabel[4];
        var viewNodes = new UiNode[4];
        for (var i = 0; i < Categories.Length; i++)
        {
            var (tag, text, _, icon, colour) = Categories[i];
            var first = i == 0;
            // A tab takes a quarter of the row. Insets of 4 on the inner edges leave 8 between
            // neighbours, while the outer edges stay flush with the views below.
            var tab = Ui.Box(tabsRow, text + "Tab", first ? colour : Theme.TabIdle, 10f, catchesPointer: true)
                .Band(i / 4f, (i + 1) / 4f, 0f, 0f, i == 0 ? 0f : 4f, i == 3 ? 0f : 4f);
            tab.Tag = tag;
            tab.AddComponent(new TabButton { tabGroup = group });

            // Before the first tap the atmospheres are shown, their tab drawn as the selected one.
            labels[i] = Ui.Label(tab, "Label", text, 18f, first ? Colour.Black : colour, TextAlignment.Center);
            if (first)
            {
                // The group is asked each time the function is called; a value read now would stay
                // false, as nothing is selected while building.
                tab.AddComponent(new FirstViewTab { anySelected = () => group.selectedTab is not null, background = tab.GetComponent<Image>()!, label = labels[i], activeColour = colour });
            }

            viewNodes[i] = Ui.Node(views, text + "View").Stretch();
            viewNodes[i].SetActive(first);
        }

        // From here on the indexes must follow the order of Categories, or a tab would show
        // another category's view.
        group.atmoText = labels[0];
        group.sfxText = labels[1];
        group.musicText = labels[2];
        group.favouritesText = labels[3];
        group.atmoContentView = viewNodes[0];
        group.sfxContentView = viewNodes[1];
        group.musicContentView = viewNodes[2];
        group.favouriteContentView = viewNodes[3];
        group.objectsToSwap = [.. viewNodes];

        // The group field has a different name in each button type, so the generic helper gets a
        // small setter to join button and group.
        CatalogueView<AtmoTabGroup, AtmoSoundTabButton>(viewNodes[0], SoundType.Atmosphere, template,
            new AtmoTabGroup { atmoActiveColour = Theme.Atmosphere }, (t, g) => t.atmoTabGroup = g);
        CatalogueView<SFXTabGroup, SFXSoundTabButton>(viewNodes[1], SoundType.SFX, template,
            new SFXTabGroup { sfxActiveColour = Theme.Sfx }, (t, g) => t.sfxTabGroup = g);
        CatalogueView<MusicTabGroup, MusicSoundTabButton>(viewNodes[2], SoundType.Music, template,
            new MusicTabGroup { musicActiveColour = Theme.Music }, (t, g) => t.musicTabGroup = g);

        return new BrowserParts(browser, group, viewNodes[3]);
    }

    /// <summary>
    /// Fills one view with a sub-tab per catalogue section of the given sound type and the list
    /// those tabs share. The type parameters tie a button class to the group class that manages it.
    /// </summary>
    private static void CatalogueView<TGroup, TButton>(UiNode view, string soundType, SoundListing template, TGroup group, Action<TButton, TGroup> join)
        where TGroup : CatalogueTabGroupBase<TButton>
        where TButton : SoundTabButtonBase<TButton>, new()
    {
        // First throws when no category has this type, so a new sound type needs an entry in
        // Categories before it can have a view.
        var colour = Categories.First(c => c.Type == soundType).Colour;
        var labels = SoundCatalogue.Sections.Where(s => s.SoundType == soundType).Select(s => s.TabLabel).ToList();
        var tabs = TabBlock(view, labels.Count);
        foreach (var text in labels)
        {
            var tab = Ui.Box(tabs, text, Theme.TabIdle, 8f, catchesPointer: true);
            Ui.Label(tab, "Label", text, 16f, colour, TextAlignment.Center);
            var button = new TButton();
            // The button knows its group before it joins the node. The group's own fields are set
            // further down, which works because the buttons hold a reference to the same object.
            join(button, group);
            tab.AddComponent(button);
        }

        var content = ListView(view, TabBlockHeight(labels.Count) + 8f, "Choose a sub-category above, then tap a sound to play it.");

        group.tabColourIdle = Theme.TabIdle;
        group.tabColourHover = Theme.TabHover;
        group._content = content;
        group._soundListing = template;
        // Attached last, once its colours, content node and row template are in place.
        view.AddComponent(group);
    }

    private static UiNode TabBlock(UiNode view, int count)
    {
        var tabs = Ui.Node(view, "SubTabs").Top(0f, TabBlockHeight(count));
        tabs.AddComponent(new GridLayout { Columns = TabColumns, CellSize = new Vector2(0f, TabHeight), Spacing = new Vector2(TabSpacing, TabSpacing) });
        return tabs;
    }

    /// <summary>A scrolling list under the tabs; returns its content node. Room at the end lets the last rows scroll above the open volume panel.</summary>
    private static UiNode ListView(UiNode view, float top, string emptyText)
    {
        var viewport = Ui.Box(view, "List", Theme.Surface, 12f).Band(0f, 1f, 0f, top);
        var hint = Ui.Node(viewport, "EmptyHint").Top(24f, 48f, 24f, 24f);
        hint.AddComponent(new TextLabel { Text = emptyText, FontSize = 16f, TextColour = Theme.TextDim, Alignment = TextAlignment.Center, Wrap = true });
        var content = Ui.Node(viewport, "Content");
        // The bottom padding is 196 - 40 = 156, the height the open volume panel has over the
        // closed strip.
        content.AddComponent(new VerticalLayout { Spacing = 6f, PaddingTop = 8f, PaddingLeft = 8f, PaddingRight = 8f, PaddingBottom = PanelHeight - ClosedStrip });
        // One wheel step is two rows with their gaps, (44 + 6) * 2 = 100; the 6 repeats the
        // layout's Spacing and must change with it.
        viewport.AddComponent(new ScrollView { Content = content, WheelStep = (RowHeight + 6f) * 2f });
        // The hint is a sibling of the content node, not a child, so the layout does not place it
        // as a row.
        viewport.AddComponent(new EmptyListHint { content = content, hint = hint });
        return content;
    }

    /// <summary>The detached row that every list copies: icon, name, more button shown, remove button hidden.</summary>
    private static SoundListing RowTemplate()
    {
        // Created without a parent, so the template itself is not part of the screen.
        var row = new UiNode("SoundRow").Top(0f, RowHeight);
        row.AddComponent(new Image { Colour = Theme.Raised, CornerRadius = 8f, RaycastTarget = true });
        var tap = row.AddComponent(new Button());

        var badge = Ui.Box(row, "IconBadge", Theme.Badge, 15f).Corner(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(30f, 30f));
        var icon = Ui.Node(badge, "Icon").Stretch(5f, 5f, 5f, 5f);
        var iconImage = icon.AddComponent(new Image { Colour = Colour.Black, Picture = Pictures.Atmosphere });
        var name = Ui.Label(row, "Name", "", 17f, Theme.Text);
        // The badge ends at 8 + 30 = 38 and the button takes 6 + 36 = 42 on the right, so insets
        // of 48 and 56 keep the name clear of both.
        name.Node.Stretch(48f, 0f, 56f, 0f);

        var more = Ui.IconButton(row, "MoreButton", Pictures.More, Theme.Control, Theme.Text, 9f);
        more.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(36f, 36f));
        var remove = Ui.IconButton(row, "RemoveButton", Pictures.Remove, Theme.Control, Theme.Danger, 9f);
        remove.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(36f, 36f));
        // Remove sits exactly where the more button does, so only one of the two may be active at
        // a time.
        remove.Node.SetActive(false);

        var listing = row.AddComponent(new SoundListing
        {
            _text = name,
            _soundIcon = iconImage,
            atmoIcon = Pictures.Atmosphere,
            sfxIcon = Pictures.Sfx,
            musicIcon = Pictures.Music,
            removeButton = remove.Node,
            moreButton = more.Node,
        });
        // The handler captures nothing; the listing it acts on is handed to Bind as a separate
        // argument.
        tap.Bind(listing, static l => l.OnClick_Sound());
        BindRowActions(listing, more, remove);
        return listing;
    }

    private sealed record BrowserParts(UiNode Node, TabGroup Group, UiNode FavouritesView);
}
