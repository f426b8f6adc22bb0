using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Platform;

namespace Taleharp.Tests.Browser;

public sealed class SoundTabGroupTests : IDisposable
{
    private static readonly Dictionary<string, string[]> LabelsByType = new()
    {
        [SoundType.Atmosphere] = ["Battle", "Bard Music", "Dungeon", "Forest", "Nautical", "Tavern", "Town", "Travelling", "Weather", "Misc"],
        [SoundType.SFX] = ["Animals", "Combat", "Doors", "Explosions", "Inventory", "Magic", "Monsters", "Roll Results", "Misc"],
        [SoundType.Music] = ["Ambience", "Battle", "Horror", "Misc"],
    };

    private readonly BrowserScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    public static TheoryData<string, string, string[]> EveryTab => new()
    {
        { SoundType.Atmosphere, "Battle", [.. SoundLibrary.AtmoBattlefieldList()] },
        { SoundType.Atmosphere, "Bard Music", [.. SoundLibrary.AtmoBardMusicList()] },
        { SoundType.Atmosphere, "Dungeon", [.. SoundLibrary.AtmoDungeonList()] },
        { SoundType.Atmosphere, "Forest", [.. SoundLibrary.AtmoForestList()] },
        { SoundType.Atmosphere, "Nautical", [.. SoundLibrary.AtmoNauticalList()] },
        { SoundType.Atmosphere, "Tavern", [.. SoundLibrary.AtmoTavernList()] },
        { SoundType.Atmosphere, "Town", [.. SoundLibrary.AtmoTownList()] },
        { SoundType.Atmosphere, "Travelling", [.. SoundLibrary.AtmoTravellingList()] },
        { SoundType.Atmosphere, "Weather", [.. SoundLibrary.AtmoWeatherList()] },
        { SoundType.Atmosphere, "Misc", [.. SoundLibrary.AtmoMiscList()] },
        { SoundType.SFX, "Animals", [.. SoundLibrary.SFXAnimalsList()] },
        { SoundType.SFX, "Combat", [.. SoundLibrary.SFXCombatList()] },
        { SoundType.SFX, "Doors", [.. SoundLibrary.SFXDoorsList()] },
        { SoundType.SFX, "Explosions", [.. SoundLibrary.SFXExplosionsList()] },
        { SoundType.SFX, "Inventory", [.. SoundLibrary.SFXInventoryList()] },
        { SoundType.SFX, "Magic", [.. SoundLibrary.SFXMagicList()] },
        { SoundType.SFX, "Monsters", [.. SoundLibrary.SFXMonstersList()] },
        { SoundType.SFX, "Roll Results", [.. SoundLibrary.SFXRollResultsList()] },
        { SoundType.SFX, "Misc", [.. SoundLibrary.SFXMiscList()] },
        { SoundType.Music, "Ambience", [.. SoundLibrary.MusicAmbienceList()] },
        { SoundType.Music, "Battle", [.. SoundLibrary.MusicBattleList()] },
        { SoundType.Music, "Horror", [.. SoundLibrary.MusicHorrorList()] },
        { SoundType.Music, "Misc", [.. SoundLibrary.MusicMiscList()] },
    };

    public static TheoryData<string> Types => [SoundType.Atmosphere, SoundType.SFX, SoundType.Music];

    /// <summary>Labels one letter's case or one trailing blank away from a real one.</summary>
    public static TheoryData<string, string> NearMisses => new()
    {
        { SoundType.Atmosphere, "battle" },
        { SoundType.Atmosphere, "Misc " },
        { SoundType.SFX, "doors" },
        { SoundType.SFX, "Roll results" },
        { SoundType.SFX, "Doors " },
        { SoundType.Music, "HORROR" },
        { SoundType.Music, "Battle " },
    };

    private static string[] Expected(string soundType, string label) =>
        (string[])EveryTab.Single(row => (string)row[0] == soundType && (string)row[1] == label)[2];

    [Theory]
    [MemberData(nameof(EveryTab))]
    public void Each_tab_lists_its_catalogue_list_in_order_as_rows_of_the_group_type(string soundType, string label, string[] expected)
    {
        var view = _screen.AddView(soundType, LabelsByType[soundType]);
        _screen.Start();

        _screen.Host.Click(view.Tab(label));

        Assert.NotEmpty(expected);
        Assert.Equal(expected, view.RowNames);
        Assert.All(view.Rows, r =>
        {
            Assert.Equal(soundType, r._soundType);
            Assert.Equal(BrowserScreen.IconOf(soundType), r._soundIcon.Picture);
            Assert.Equal(Colour.Black, r._soundIcon.Colour);
            Assert.True(r.moreButton.ActiveSelf);
            Assert.False(r.removeButton.ActiveSelf);
        });
        Assert.Equal("template", _screen.Template._text.Text);
    }

    [Fact]
    public void The_same_label_in_two_groups_lists_each_group_own_sounds()
    {
        var atmo = _screen.AddView(SoundType.Atmosphere, "Battle", "Misc");
        var sfx = _screen.AddView(SoundType.SFX, "Misc");
        var music = _screen.AddView(SoundType.Music, "Battle", "Misc");
        _screen.Start();

        _screen.Host.Click(atmo.Tab("Battle"));
        _screen.Host.Click(music.Tab("Battle"));
        Assert.Equal(SoundLibrary.AtmoBattlefieldList(), atmo.RowNames);
        Assert.Equal(SoundLibrary.MusicBattleList(), music.RowNames);

        _screen.Host.RunFrame();
        _screen.Host.Click(atmo.Tab("Misc"));
        _screen.Host.Click(sfx.Tab("Misc"));
        _screen.Host.Click(music.Tab("Misc"));
        _screen.Host.RunFrame();
        Assert.Equal(SoundLibrary.AtmoMiscList(), atmo.RowNames);
        Assert.Equal(SoundLibrary.SFXMiscList(), sfx.RowNames);
        Assert.Equal(SoundLibrary.MusicMiscList(), music.RowNames);
        Assert.All(music.Rows, r => Assert.Equal(SoundType.Music, r._soundType));
    }

    [Theory]
    [MemberData(nameof(NearMisses))]
    public void A_label_off_by_case_or_a_trailing_blank_empties_the_list_and_still_shows_selected(string soundType, string nearMiss)
    {
        var real = LabelsByType[soundType][0];
        var view = _screen.AddView(soundType, real, nearMiss);
        var active = BrowserScreen.ActiveColourOf(soundType);
        _screen.Start();
        _screen.Host.Click(view.Tab(real));
        _screen.Host.RunFrame();
        Assert.NotEmpty(view.RowNames);

        _screen.Host.Click(view.Tab(nearMiss));
        _screen.Host.RunFrame();

        Assert.Empty(view.RowNames);
        Assert.Equal(active, CatalogueView.Background(view.Tab(nearMiss)));
        Assert.Equal(Colour.Black, CatalogueView.LabelColour(view.Tab(nearMiss)));
        Assert.Equal(BrowserScreen.Idle, CatalogueView.Background(view.Tab(real)));
        Assert.Equal(active, CatalogueView.LabelColour(view.Tab(real)));
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Tapping_the_selected_tab_again_yields_each_row_once_after_the_frame_ends(string soundType)
    {
        var label = LabelsByType[soundType][^1];
        var view = _screen.AddView(soundType, LabelsByType[soundType]);
        _screen.Start();
        _screen.Host.Click(view.Tab(label));
        _screen.Host.RunFrame();
        var first = view.Content.Children.ToArray();
        var names = view.RowNames;

        _screen.Host.Click(view.Tab(label));

        // The old rows stay ahead of the new ones until the frame ends.
        Assert.Equal([.. names, .. names], view.RowNames);
        _screen.Host.RunFrame();
        Assert.Equal(names, view.RowNames);
        Assert.All(first, r => Assert.True(r.IsDestroyed));
        Assert.Equal(BrowserScreen.ActiveColourOf(soundType), CatalogueView.Background(view.Tab(label)));
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Switching_tabs_within_a_frame_leaves_only_the_last_tab_rows_once_it_ends(string soundType)
    {
        var labels = LabelsByType[soundType];
        var view = _screen.AddView(soundType, labels);
        _screen.Start();
        _screen.Host.Click(view.Tab(labels[0]));
        var old = view.Content.Children.ToArray();
        Assert.NotEmpty(old);

        _screen.Host.Click(view.Tab(labels[1]));

        Assert.Equal(old, view.Content.Children.Take(old.Length));
        Assert.All(old, r => Assert.True(r.IsMarkedForDestruction));
        _screen.Host.RunFrame();
        Assert.All(old, r => Assert.True(r.IsDestroyed));
        Assert.DoesNotContain(view.Content.Children, old.Contains);
        Assert.Equal(Expected(soundType, labels[1]), view.RowNames);
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Selection_inverts_the_tab_and_returns_every_other_one_to_idle(string soundType)
    {
        var labels = LabelsByType[soundType];
        var view = _screen.AddView(soundType, labels);
        var active = BrowserScreen.ActiveColourOf(soundType);
        _screen.Start();

        // Nothing selects or paints a tab at start.
        Assert.All(view.Tabs, t => Assert.Equal(BrowserScreen.LaidOut, CatalogueView.Background(t)));
        Assert.Empty(view.Content.Children);

        _screen.Host.Click(view.Tabs[0]);
        _screen.Host.Click(view.Tabs[^1]);

        Assert.Equal(active, CatalogueView.Background(view.Tabs[^1]));
        Assert.Equal(Colour.Black, CatalogueView.LabelColour(view.Tabs[^1]));
        Assert.All(view.Tabs.SkipLast(1), t =>
        {
            Assert.Equal(BrowserScreen.Idle, CatalogueView.Background(t));
            Assert.Equal(active, CatalogueView.LabelColour(t));
        });
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Before_any_tap_the_pointer_hovers_one_tab_and_resets_all_on_leaving(string soundType)
    {
        var view = _screen.AddView(soundType, LabelsByType[soundType]);
        var active = BrowserScreen.ActiveColourOf(soundType);
        _screen.Start();

        _screen.Host.Enter(view.Tabs[1]);
        Assert.Equal(BrowserScreen.Hover, CatalogueView.Background(view.Tabs[1]));
        Assert.All(view.Tabs.Where((_, i) => i != 1), t => Assert.Equal(BrowserScreen.Idle, CatalogueView.Background(t)));
        Assert.All(view.Tabs, t => Assert.Equal(active, CatalogueView.LabelColour(t)));

        _screen.Host.Exit(view.Tabs[1]);
        Assert.All(view.Tabs, t =>
        {
            Assert.Equal(BrowserScreen.Idle, CatalogueView.Background(t));
            Assert.Equal(active, CatalogueView.LabelColour(t));
        });
        Assert.Empty(view.Content.Children);
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void The_selected_tab_keeps_its_colours_under_the_pointer_while_another_alone_hovers(string soundType)
    {
        var view = _screen.AddView(soundType, LabelsByType[soundType]);
        var active = BrowserScreen.ActiveColourOf(soundType);
        var selected = view.Tabs[0];
        var other = view.Tabs[1];
        _screen.Start();
        _screen.Host.Click(selected);

        _screen.Host.Enter(selected);
        Assert.Equal(active, CatalogueView.Background(selected));
        Assert.Equal(Colour.Black, CatalogueView.LabelColour(selected));
        Assert.All(view.Tabs.Skip(1), t => Assert.Equal(BrowserScreen.Idle, CatalogueView.Background(t)));

        _screen.Host.Exit(selected);
        _screen.Host.Enter(other);
        Assert.Equal(BrowserScreen.Hover, CatalogueView.Background(other));
        Assert.All(view.Tabs.Skip(2), t => Assert.Equal(BrowserScreen.Idle, CatalogueView.Background(t)));
        Assert.Equal(active, CatalogueView.Background(selected));

        _screen.Host.Exit(other);
        Assert.Equal(BrowserScreen.Idle, CatalogueView.Background(other));
        Assert.Equal(active, CatalogueView.LabelColour(other));
        Assert.Equal(active, CatalogueView.Background(selected));
        Assert.Equal(Colour.Black, CatalogueView.LabelColour(selected));
    }

    [Fact]
    public void Tabs_find_their_image_and_the_first_label_below_them_and_subscribe_once_each()
    {
        var view = _screen.AddView(SoundType.SFX, "Doors", "Magic");

        // A second label deeper down is not the tab's label.
        _screen.Host.Node("Badge", view.Tab("Doors").Children[0]).AddComponent(new TextLabel { Text = "Magic" });
        _screen.Start();

        var group = (SFXTabGroup)view.Group;
        Assert.Equal(view.Tabs, group.soundTabButtons!.Select(b => b.Node));
        var doors = group.soundTabButtons![0];
        Assert.Same(view.Tab("Doors").GetComponent<Image>(), doors.background);
        Assert.Equal("Doors", doors.buttonNameLabel.Text);
        Assert.Null(group.selectedTab);

        _screen.Host.Click(view.Tab("Doors"));
        Assert.Same(doors, group.selectedTab);
        Assert.Equal(SoundLibrary.SFXDoorsList(), view.RowNames);
    }
}
