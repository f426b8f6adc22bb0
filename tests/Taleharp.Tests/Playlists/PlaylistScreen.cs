/*
 * Builds by hand a small sound room for playlist tests and offers the clicks a user would make in
 * it. The constructor works in order of need: the row template and content node come before the
 * manager that uses them, the room's playlist menu before the buttons hung in it, and the first
 * frame runs after all is wired. The manager and the tab group share one content node, and
 * LiveRows and ShownRows read the result from it. Actions go through Host.Click on real buttons,
 * so the bindings made here are exercised too.
 */
using Taleharp.Browser;
using Taleharp.Platform;
using Taleharp.Playlists;
using Taleharp.Testing;
using Taleharp.Tests.Shell;

namespace Taleharp.Tests.Playlists;

/// <summary>
/// The parts of the sound room that playlists touch: a row template with its more and remove
/// buttons bound, a catalogue list, the playlist store, the playlist menu with its ten buttons,
/// the playlist tabs over the favourites list, and the category tabs. Runs the first frame.
/// </summary>
internal sealed class PlaylistScreen
{
    /// <summary>
    /// One picture for each type, so a test can tell from a row's icon which type it was given.
    /// </summary>
    public static readonly Picture AtmoIcon = new("atmo"), SfxIcon = new("sfx"), MusicIcon = new("music");
    public static readonly Colour Idle = new(0.2f, 0.2f, 0.2f), Hover = new(0.4f, 0.4f, 0.4f), Active = new(0.9f, 0.6f, 0.1f);

    /// <summary>
    /// Keyed by exact label; a label passed in twice keeps only the later tab here.
    /// </summary>
    private readonly Dictionary<string, FavouritesSoundTabButton> _tabs = new(StringComparer.Ordinal);

    /// <summary>
    /// Extra labels get a tab but no menu button, so a test can select a tab that names no
    /// playlist.
    /// </summary>
    public PlaylistScreen(HeadlessHost host, params string[] extraTabLabels)
    {
        Host = host;
        Room = new SoundRoomScreen(host);
        RowTemplate = BuildRowTemplate();
        CatalogueList = host.Node("Catalogue List");
        Content = host.Node("Favourite Content");
        Manager = host.Node("Favourites Manager").AddComponent(new FavouritesManager
        {
            _soundListing = RowTemplate,
            _favouriteContent = Content,
        });

        foreach (var name in PlaylistNames.All)
        {
            // AddFromCatalogue finds the button by this name, so the " button" ending must match
            // there.
            var node = host.Node(name + " button", Room.PlaylistMenu);
            var label = node.AddComponent(new TextLabel { Text = name });
            var listing = node.AddComponent(new PlaylistLising { buttonName = label });
            // The listing is handed to Bind as an argument, so each button passes its own label to
            // the shared manager.
            node.AddComponent<Button>().Bind(Manager, static (m, l) => m.OnClick_AddToFavourites(l), listing);
        }

        Tabs = host.Node("Playlist Tabs").AddComponent(new FavouritesTabGroup
        {
            tabColourIdle = Idle,
            tabColourHover = Hover,
            musicActiveColour = Active,
            _content = Content,
        });
        foreach (var label in PlaylistNames.All.Concat(extraTabLabels))
        {
            var node = host.Node(label + " tab", Tabs.Node);
            node.AddComponent<Image>();
            host.Node("label", node).AddComponent(new TextLabel { Text = label });
            _tabs[label] = node.AddComponent(new FavouritesSoundTabButton { favouritesTabGroup = Tabs });
        }

        Categories = BuildCategoryTabs();
        host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public SoundRoomScreen Room { get; }

    public SoundListing RowTemplate { get; }

    public UiNode CatalogueList { get; }

    public UiNode Content { get; }

    public FavouritesManager Manager { get; }

    public FavouritesTabGroup Tabs { get; }

    public TabGroup Categories { get; }

    /// <summary>
    /// Null only until BuildCategoryTabs fills it in, which happens before the constructor returns.
    /// </summary>
    public UiNode FavouritesCategoryTab { get; private set; } = null!;

    public UiNode AtmoCategoryTab { get; private set; } = null!;

    public PrefStore Prefs => Host.Services.Prefs;

    /// <summary>The rows the list shows once the frame's deferred destructions are done.</summary>
    public IEnumerable<SoundListing> LiveRows =>
        Content.Children.Where(c => !c.IsMarkedForDestruction).Select(c => c.GetComponent<SoundListing>()!);

    /// <summary>(type, name) of every shown row, in list order.</summary>
    public IEnumerable<(string?, string)> ShownRows => LiveRows.Select(r => (r._soundType, r._text.Text));

    /// <summary>
    /// An unknown label throws KeyNotFoundException; the same goes for SelectTab.
    /// </summary>
    public FavouritesSoundTabButton Tab(string label) => _tabs[label];

    public void SelectTab(string label) => Host.Click(_tabs[label].Node);

    public void SelectFavouritesCategory() => Host.Click(FavouritesCategoryTab);

    /// <summary>What a user does: the more button of a catalogue row, then a playlist button of the menu.</summary>
    public void AddFromCatalogue(string soundType, string soundName, string playlistName)
    {
        // Each call adds a fresh row to the catalogue list and leaves it there.
        var row = Host.Scene.Instantiate(RowTemplate, CatalogueList);
        row.setSoundInformation(soundType, soundName, false);
        // The more button has to come first: the menu button passes on only its playlist label, so
        // the sound must already have been chosen.
        Host.Click(row.moreButton);
        Host.Click(Room.PlaylistMenu.FindDescendant(playlistName + " button")!);
    }

    public void Remove(SoundListing row) => Host.Click(row.removeButton);

    /// <summary>
    /// With repeated names this is the topmost row; with no match it throws.
    /// </summary>
    public SoundListing Row(string name) => LiveRows.First(r => r._text.Text == name);

    private SoundListing BuildRowTemplate()
    {
        // The template has no parent node and is not itself a shown row; it serves as the model
        // that rows are instantiated from.
        var template = new UiNode("Row");
        var listing = template.AddComponent(new SoundListing { atmoIcon = AtmoIcon, sfxIcon = SfxIcon, musicIcon = MusicIcon });
        template.AddComponent<Button>().Bind(listing, static l => l.OnClick_Sound());
        var text = new UiNode("Name");
        template.AddChild(text);
        listing._text = text.AddComponent<TextLabel>();
        var icon = new UiNode("Icon");
        template.AddChild(icon);
        listing._soundIcon = icon.AddComponent<Image>();
        listing.moreButton = new UiNode("More");
        template.AddChild(listing.moreButton);
        listing.moreButton.AddComponent<Button>().Bind(listing, static l => l.OnClick_MoreButton());
        listing.removeButton = new UiNode("Remove");
        template.AddChild(listing.removeButton);
        listing.removeButton.AddComponent<Button>().Bind(listing, static l => l.OnClick_RemoveSound());
        // A row starts with the more button only; the remove button stays hidden until the row is
        // shown as a favourite.
        listing.removeButton.SetActive(false);
        return listing;
    }

    private TabGroup BuildCategoryTabs()
    {
        var bar = Host.Node("Category Tabs");
        var group = bar.AddComponent(new TabGroup
        {
            tabColourIdle = Idle,
            tabColourHover = Hover,
            atmoActiveColour = Active,
            sfxActiveColour = Active,
            musicActiveColour = Active,
            favouritesActiveColour = Active,
        });
        (string Tag, Action<TextLabel, UiNode> Set)[] categories =
        [
            (TabGroup.AtmoTag, (l, v) => (group.atmoText, group.atmoContentView) = (l, v)),
            (TabGroup.SfxTag, (l, v) => (group.sfxText, group.sfxContentView) = (l, v)),
            (TabGroup.MusicTag, (l, v) => (group.musicText, group.musicContentView) = (l, v)),
            (TabGroup.FavouriteTag, (l, v) => (group.favouritesText, group.favouriteContentView) = (l, v)),
        ];
        foreach (var (tag, set) in categories)
        {
            var tab = Host.Node(tag, bar);
            tab.Tag = tag;
            tab.AddComponent<Image>();
            set(Host.Node("label", tab).AddComponent<TextLabel>(), Host.Node(tag + " view"));
            // Added after the setter has run, so the group already knows this tab's label and
            // view.
            tab.AddComponent(new TabButton { tabGroup = group });
        }

        // Children follow the order of the categories array: 0 is atmosphere and 3 is favourites.
        // Reordering that array means changing these indexes.
        AtmoCategoryTab = bar.Children[0];
        FavouritesCategoryTab = bar.Children[3];
        return group;
    }
}
