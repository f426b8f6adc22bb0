using Taleharp.Browser;
using Taleharp.Platform;

namespace Taleharp.Tests.Browser;

public sealed class TabGroupTests : IDisposable
{
    private static readonly string[] Tags = [TabGroup.AtmoTag, TabGroup.SfxTag, TabGroup.MusicTag, TabGroup.FavouriteTag];

    private static readonly Dictionary<string, Colour> ActiveByTag = new()
    {
        [TabGroup.AtmoTag] = BrowserScreen.AtmoActive,
        [TabGroup.SfxTag] = BrowserScreen.SfxActive,
        [TabGroup.MusicTag] = BrowserScreen.MusicActive,
        [TabGroup.FavouriteTag] = BrowserScreen.FavouritesActive,
    };

    private readonly BrowserScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    public static TheoryData<string> EveryTag => [.. Tags];

    [Theory]
    [MemberData(nameof(EveryTag))]
    public void Tapping_a_tab_shows_its_view_alone_and_inverts_it_against_the_other_tabs(string tag)
    {
        var tabs = _screen.AddCategoryTabs(Tags);
        _screen.Start();
        _screen.Host.Click(tabs.Tab(Tags.First(t => t != tag)));

        _screen.Host.Click(tabs.Tab(tag));

        Assert.Equal([tag], tabs.ShownViews);
        Assert.Equal(ActiveByTag[tag], tabs.Tab(tag).GetComponent<Image>()!.Colour);
        Assert.Equal(Colour.Black, tabs.Labels[tag].TextColour);
        foreach (var other in Tags.Where(t => t != tag))
        {
            Assert.Equal(BrowserScreen.Idle, tabs.Tab(other).GetComponent<Image>()!.Colour);
            Assert.Equal(ActiveByTag[other], tabs.Labels[other].TextColour);
        }

        Assert.Same(tabs.Tab(tag).GetComponent<TabButton>(), tabs.Group.selectedTab);
    }

    [Theory]
    [InlineData(0, new[] { true, false, false, false })]
    [InlineData(1, new[] { false, true, false, false })]
    [InlineData(2, new[] { false, false, true, false })]
    [InlineData(3, new[] { false, false, false, true })]
    public void The_swap_panel_shown_is_the_one_at_the_tapped_tab_position_among_its_siblings(int position, bool[] shown)
    {
        // Bar order differs from the tags' table order, and the tabs subscribe in reverse, so
        // neither the tag nor the subscription order can stand in for the position.
        string[] barOrder = [TabGroup.MusicTag, TabGroup.AtmoTag, TabGroup.FavouriteTag, TabGroup.SfxTag];
        var tabs = _screen.AddCategoryTabs(barOrder, subscribeInReverse: true);
        _screen.Start();
        Assert.Equal(barOrder.Reverse(), tabs.Group.tabButtons!.Select(b => b.Node.Tag));

        _screen.Host.Click(tabs.Tabs[position]);

        Assert.Equal(shown, tabs.ShownSwaps);
        Assert.Equal([barOrder[position]], tabs.ShownViews);
    }

    [Fact]
    public void A_tab_past_the_end_of_the_swap_list_hides_every_panel()
    {
        var tabs = _screen.AddCategoryTabs(Tags, swapPanels: 2);
        _screen.Start();
        _screen.Host.Click(tabs.Tabs[0]);
        Assert.Equal([true, false], tabs.ShownSwaps);

        _screen.Host.Click(tabs.Tabs[3]);

        Assert.Equal([false, false], tabs.ShownSwaps);
        Assert.Equal([TabGroup.FavouriteTag], tabs.ShownViews);
    }

    [Fact]
    public void A_view_that_is_also_a_swap_panel_ends_as_the_swap_leaves_it()
    {
        var tabs = _screen.AddCategoryTabs(Tags);
        tabs.Group.objectsToSwap = [tabs.Views[TabGroup.SfxTag], tabs.Views[TabGroup.AtmoTag]];
        _screen.Start();

        _screen.Host.Click(tabs.Tab(TabGroup.AtmoTag));

        Assert.True(tabs.Views[TabGroup.SfxTag].ActiveSelf);
        Assert.False(tabs.Views[TabGroup.AtmoTag].ActiveSelf);
    }

    [Fact]
    public void A_tab_without_a_category_is_selected_and_swaps_but_takes_no_colour_and_is_never_reset()
    {
        var tabs = _screen.AddCategoryTabs([.. Tags, "AtmoButton"], swapPanels: 5);
        var stray = tabs.Tab("AtmoButton");
        _screen.Start();
        _screen.Host.Click(tabs.Tab(TabGroup.MusicTag));

        _screen.Host.Click(stray);

        Assert.Same(stray.GetComponent<TabButton>(), tabs.Group.selectedTab);
        Assert.Equal(BrowserScreen.LaidOut, stray.GetComponent<Image>()!.Colour);
        Assert.Equal(BrowserScreen.LaidOut, tabs.Labels["AtmoButton"].TextColour);
        Assert.Equal([false, false, false, false, true], tabs.ShownSwaps);
        Assert.All(Tags, t => Assert.False(tabs.Views[t].ActiveSelf));
        Assert.All(Tags, t => Assert.Equal(BrowserScreen.Idle, tabs.Tab(t).GetComponent<Image>()!.Colour));

        // Hovering paints any unselected tab, but a reset only knows the four categories.
        _screen.Host.Click(tabs.Tab(TabGroup.SfxTag));
        Assert.Equal(BrowserScreen.LaidOut, stray.GetComponent<Image>()!.Colour);
        _screen.Host.Enter(stray);
        _screen.Host.Exit(stray);
        Assert.Equal(BrowserScreen.Hover, stray.GetComponent<Image>()!.Colour);
    }

    [Fact]
    public void Before_the_first_tap_the_pointer_recolours_the_tabs_but_hides_no_view()
    {
        var tabs = _screen.AddCategoryTabs(Tags);
        _screen.Start();

        // As laid out: no code shows, hides or paints anything at start.
        Assert.Equal([.. Tags.Order(StringComparer.Ordinal)], tabs.ShownViews);
        Assert.All(tabs.Tabs, t => Assert.Equal(BrowserScreen.LaidOut, t.GetComponent<Image>()!.Colour));

        foreach (var tab in tabs.Tabs)
        {
            _screen.Host.Enter(tab);
            Assert.Equal(BrowserScreen.Hover, tab.GetComponent<Image>()!.Colour);
            _screen.Host.Exit(tab);
        }

        Assert.Equal([.. Tags.Order(StringComparer.Ordinal)], tabs.ShownViews);
        Assert.All(tabs.Tabs, t => Assert.Equal(BrowserScreen.Idle, t.GetComponent<Image>()!.Colour));
        Assert.All(Tags, t => Assert.Equal(ActiveByTag[t], tabs.Labels[t].TextColour));
        Assert.All(tabs.Swaps, s => Assert.True(s.ActiveSelf));
    }

    [Fact]
    public void After_a_tap_the_pointer_hovers_other_tabs_alone_and_leaves_the_selected_one_and_its_view()
    {
        var tabs = _screen.AddCategoryTabs(Tags);
        var music = tabs.Tab(TabGroup.MusicTag);
        var atmo = tabs.Tab(TabGroup.AtmoTag);
        _screen.Start();
        _screen.Host.Click(music);

        _screen.Host.Enter(music);
        Assert.Equal(BrowserScreen.MusicActive, music.GetComponent<Image>()!.Colour);
        Assert.Equal(Colour.Black, tabs.Labels[TabGroup.MusicTag].TextColour);
        Assert.All(Tags.Where(t => t != TabGroup.MusicTag), t => Assert.Equal(BrowserScreen.Idle, tabs.Tab(t).GetComponent<Image>()!.Colour));
        _screen.Host.Exit(music);

        _screen.Host.Enter(atmo);
        Assert.Equal(BrowserScreen.Hover, atmo.GetComponent<Image>()!.Colour);
        Assert.Equal(BrowserScreen.Idle, tabs.Tab(TabGroup.SfxTag).GetComponent<Image>()!.Colour);
        Assert.Equal(BrowserScreen.MusicActive, music.GetComponent<Image>()!.Colour);

        _screen.Host.Exit(atmo);
        Assert.Equal(BrowserScreen.Idle, atmo.GetComponent<Image>()!.Colour);
        Assert.Equal(BrowserScreen.AtmoActive, tabs.Labels[TabGroup.AtmoTag].TextColour);
        Assert.Equal([TabGroup.MusicTag], tabs.ShownViews);
        Assert.Equal([false, false, true, false], tabs.ShownSwaps);
    }

    [Fact]
    public void Tapping_the_selected_tab_again_repeats_the_selection()
    {
        var tabs = _screen.AddCategoryTabs(Tags);
        var favourites = tabs.Tab(TabGroup.FavouriteTag);
        _screen.Start();
        _screen.Host.Click(favourites);
        tabs.Views[TabGroup.FavouriteTag].SetActive(false);
        tabs.Swaps[3].SetActive(false);

        _screen.Host.Click(favourites);

        Assert.Equal([TabGroup.FavouriteTag], tabs.ShownViews);
        Assert.Equal([false, false, false, true], tabs.ShownSwaps);
        Assert.Equal(BrowserScreen.FavouritesActive, favourites.GetComponent<Image>()!.Colour);
        Assert.Single(tabs.Group.tabButtons!, b => b.Node == favourites);
    }
}
