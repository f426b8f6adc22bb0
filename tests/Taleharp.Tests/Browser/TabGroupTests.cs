/*
 * Drives the category tab bar of a headless room with clicks and pointer moves, and checks which
 * content view, swap panel and colours result. Each test gets its own room, built but not started,
 * so it can reorder tabs, replace the swap list or add a stray tab before it calls Start. The
 * helpers find a tab, its view and its active colour by tag and read the nodes afresh on each use.
 * The view follows the tag of the tapped tab, while the swap panel follows its place in the bar,
 * so the two are checked separately.
 */
using Taleharp.Browser;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Browser;

public sealed class TabGroupTests : IDisposable
{
    /// <summary>
    /// The order matters: it is the order in which the tabs subscribe, and atmospheres must come
    /// first because a later check skips one entry to reach the tabs that start idle.
    /// </summary>
    private static readonly string[] Tags = [TabGroup.AtmoTag, TabGroup.SfxTag, TabGroup.MusicTag, TabGroup.FavouriteTag];

    private readonly HeadlessRoom _room = new(start: false);

    public void Dispose() => _room.Dispose();

    public static TheoryData<string> EveryTag => [.. Tags];

    private TabGroup Group => _room.Room.Categories;

    private HeadlessHost Host => _room.Host;

    private UiNode Bar => Group.Node;

    /// <summary>
    /// Any tag outside the first three falls through to the favourites colour, so a mistyped tag
    /// raises no error here.
    /// </summary>
    private Colour ActiveOf(string tag) => tag switch
    {
        TabGroup.AtmoTag => _room.Look.Atmosphere,
        TabGroup.SfxTag => _room.Look.Sfx,
        TabGroup.MusicTag => _room.Look.Music,
        _ => _room.Look.Favourites,
    };

    /// <summary>
    /// Single throws when no tab or more than one carries the tag, so a duplicate tag in the bar
    /// fails at once.
    /// </summary>
    private UiNode Tab(string tag) => Bar.Children.Single(t => t.Tag == tag);

    private TextLabel Label(string tag) => Tab(tag).GetComponentInChildren<TextLabel>()!;

    private static Colour Background(UiNode tab) => tab.GetComponent<Image>()!.Colour;

    /// <summary>
    /// Sorted by tag, so an expectation naming several views would have to list them in ordinal
    /// order, not in that of Tags.
    /// </summary>
    private string[] ShownViews => Tags.Where(t => ViewOf(t).ActiveSelf).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// One flag for each entry in list order, so the index of a true flag is the position of the
    /// panel shown.
    /// </summary>
    private bool[] ShownSwaps => Group.objectsToSwap.Select(s => s.ActiveSelf).ToArray();

    private UiNode ViewOf(string tag) => tag switch
    {
        TabGroup.AtmoTag => Group.atmoContentView,
        TabGroup.SfxTag => Group.sfxContentView,
        TabGroup.MusicTag => Group.musicContentView,
        _ => Group.favouriteContentView,
    };

    [Theory]
    [MemberData(nameof(EveryTag))]
    public void Tapping_a_tab_shows_its_view_alone_and_inverts_it_against_the_other_tabs(string tag)
    {
        _room.Start();
        // Another tab is tapped first, so the tested one has to take over from a real selection.
        // Atmospheres are shown from the start, and without this step their view would be visible
        // even if the tap did nothing.
        Host.Click(Tab(Tags.First(t => t != tag)));

        Host.Click(Tab(tag));

        Assert.Equal([tag], ShownViews);
        Assert.Equal(ActiveOf(tag), Background(Tab(tag)));
        Assert.Equal(Colour.Black, Label(tag).TextColour);
        foreach (var other in Tags.Where(t => t != tag))
        {
            // Idle tabs are the reverse of the selected one: a plain background with the
            // category's colour on the label.
            Assert.Equal(_room.Look.TabIdle, Background(Tab(other)));
            Assert.Equal(ActiveOf(other), Label(other).TextColour);
        }

        Assert.Same(Tab(tag).GetComponent<TabButton>(), Group.selectedTab);
    }

    /// <summary>
    /// At position 2 the bar holds the favourites tab, which is at index 3 in Tags. The tap must
    /// show swap panel 2 and still the favourites view. No tab in this bar order keeps its index
    /// from Tags, so each row tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false, false })]
    [InlineData(1, new[] { false, true, false, false })]
    [InlineData(2, new[] { false, false, true, false })]
    [InlineData(3, new[] { false, false, false, true })]
    public void The_swap_panel_shown_is_the_one_at_the_tapped_tab_position_among_its_siblings(int position, bool[] shown)
    {
        // Swap panels of their own, and a bar order that differs from the tags' table order and
        // from the order the tabs subscribe in (that of their creation), so neither the tag nor the
        // subscription order can stand in for the position.
        Group.objectsToSwap = [.. Enumerable.Range(0, 4).Select(i => Host.Node("Swap " + i))];
        string[] barOrder = [TabGroup.MusicTag, TabGroup.AtmoTag, TabGroup.FavouriteTag, TabGroup.SfxTag];
        for (var i = 0; i < barOrder.Length; i++)
        {
            // Filling from the left keeps earlier places: moving a tab to i only shifts those from
            // i onwards.
            Tab(barOrder[i]).SetSiblingIndex(i);
        }

        _room.Start();
        // Guards the premise of the test: the tabs still subscribe in the order of Tags although
        // the bar was reordered.
        Assert.Equal(Tags, Group.tabButtons!.Select(b => b.Node.Tag));

        Host.Click(Bar.Children[position]);

        Assert.Equal(shown, ShownSwaps);
        Assert.Equal([barOrder[position]], ShownViews);
    }

    [Fact]
    public void A_tab_past_the_end_of_the_swap_list_hides_every_panel()
    {
        Group.objectsToSwap = [Host.Node("Swap 0"), Host.Node("Swap 1")];
        _room.Start();
        // Shows a panel first, so that the tap at position 3, beyond the two entries, has
        // something to hide.
        Host.Click(Bar.Children[0]);
        Assert.Equal([true, false], ShownSwaps);

        Host.Click(Bar.Children[3]);

        Assert.Equal([false, false], ShownSwaps);
        Assert.Equal([TabGroup.FavouriteTag], ShownViews);
    }

    [Fact]
    public void A_view_that_is_also_a_swap_panel_ends_as_the_swap_leaves_it()
    {
        // The entries are crossed on purpose. The atmosphere tab is at position 0, where the list
        // holds the effects view. Its tag shows the atmosphere view, then the swap shows entry 0
        // and hides entry 1, so the effects view is left. Were the swap to run before the views
        // are set, the result would be the reverse.
        Group.objectsToSwap = [ViewOf(TabGroup.SfxTag), ViewOf(TabGroup.AtmoTag)];
        _room.Start();

        Host.Click(Tab(TabGroup.AtmoTag));

        Assert.True(ViewOf(TabGroup.SfxTag).ActiveSelf);
        Assert.False(ViewOf(TabGroup.AtmoTag).ActiveSelf);
    }

    [Fact]
    public void A_tab_without_a_category_is_selected_and_swaps_but_takes_no_colour_and_is_never_reset()
    {
        var laidOut = Colour.White;
        // Added after the four tabs, the stray is at position 4, which is why a fifth swap panel
        // is appended below.
        var stray = Host.Node("Stray", Bar);
        stray.Tag = "AtmoButton";
        stray.AddComponent(new Image { Colour = laidOut });
        var strayLabel = Host.Node("Label", stray).AddComponent(new TextLabel { Text = "Stray", TextColour = laidOut });
        stray.AddComponent(new TabButton { tabGroup = Group, background = stray.GetComponent<Image>()! });
        Group.objectsToSwap = [.. Group.objectsToSwap, Host.Node("Swap 4")];
        _room.Start();
        // Gives the stray a selected tab and a visible view to take over from.
        Host.Click(Tab(TabGroup.MusicTag));

        Host.Click(stray);

        Assert.Same(stray.GetComponent<TabButton>(), Group.selectedTab);
        Assert.Equal(laidOut, Background(stray));
        Assert.Equal(laidOut, strayLabel.TextColour);
        Assert.Equal([false, false, false, false, true], ShownSwaps);
        Assert.All(Tags, t => Assert.False(ViewOf(t).ActiveSelf));
        Assert.All(Tags, t => Assert.Equal(_room.Look.TabIdle, Background(Tab(t))));

        // Hovering paints any unselected tab, but a reset only knows the four categories.
        Host.Click(Tab(TabGroup.SfxTag));
        Assert.Equal(laidOut, Background(stray));
        // With effects selected, the stray counts as unselected and is painted on entry. Leaving
        // it resets the four known tabs and passes over the stray, so the hover colour stays.
        Host.Enter(stray);
        Host.Exit(stray);
        Assert.Equal(_room.Look.TabHover, Background(stray));
    }

    [Fact]
    public void Before_the_first_tap_the_pointer_recolours_the_tabs_but_hides_or_shows_no_view()
    {
        _room.Start();

        // As laid out: the atmospheres shown, their tab drawn as the selected one.
        Assert.Equal([TabGroup.AtmoTag], ShownViews);
        Assert.Equal(_room.Look.Atmosphere, Background(Tab(TabGroup.AtmoTag)));
        Assert.All(Tags.Skip(1), t => Assert.Equal(_room.Look.TabIdle, Background(Tab(t))));

        // With nothing selected, leaving a tab resets every category tab to idle. The atmosphere
        // tab therefore loses the selected look it was laid out with, while its view stays
        // visible.
        foreach (var tag in Tags)
        {
            Host.Enter(Tab(tag));
            Assert.Equal(_room.Look.TabHover, Background(Tab(tag)));
            Host.Exit(Tab(tag));
        }

        Assert.Equal([TabGroup.AtmoTag], ShownViews);
        Assert.All(Tags, t => Assert.Equal(_room.Look.TabIdle, Background(Tab(t))));
        Assert.All(Tags, t => Assert.Equal(ActiveOf(t), Label(t).TextColour));
        Assert.Null(Group.selectedTab);
    }

    [Fact]
    public void After_a_tap_the_pointer_hovers_other_tabs_alone_and_leaves_the_selected_one_and_its_view()
    {
        var music = Tab(TabGroup.MusicTag);
        var atmo = Tab(TabGroup.AtmoTag);
        _room.Start();
        Host.Click(music);

        // Entering the selected tab must not paint it with the hover colour, and the others stay
        // idle.
        Host.Enter(music);
        Assert.Equal(_room.Look.Music, Background(music));
        Assert.Equal(Colour.Black, Label(TabGroup.MusicTag).TextColour);
        Assert.All(Tags.Where(t => t != TabGroup.MusicTag), t => Assert.Equal(_room.Look.TabIdle, Background(Tab(t))));
        Host.Exit(music);

        Host.Enter(atmo);
        Assert.Equal(_room.Look.TabHover, Background(atmo));
        Assert.Equal(_room.Look.TabIdle, Background(Tab(TabGroup.SfxTag)));
        Assert.Equal(_room.Look.Music, Background(music));

        Host.Exit(atmo);
        Assert.Equal(_room.Look.TabIdle, Background(atmo));
        Assert.Equal(_room.Look.Atmosphere, Label(TabGroup.AtmoTag).TextColour);
        Assert.Equal([TabGroup.MusicTag], ShownViews);
        Assert.Equal([false, false, true, false], ShownSwaps);
    }

    [Fact]
    public void Tapping_the_selected_tab_again_repeats_the_selection()
    {
        var favourites = Tab(TabGroup.FavouriteTag);
        _room.Start();
        Host.Click(favourites);
        // Hidden by hand so that a second tap which did nothing would leave no view shown and fail
        // the check.
        ViewOf(TabGroup.FavouriteTag).SetActive(false);

        Host.Click(favourites);

        Assert.Equal([TabGroup.FavouriteTag], ShownViews);
        Assert.Equal([false, false, false, true], ShownSwaps);
        Assert.Equal(_room.Look.Favourites, Background(favourites));
        // A repeated tap must not subscribe the tab a second time.
        Assert.Single(Group.tabButtons!, b => b.Node == favourites);
    }
}
