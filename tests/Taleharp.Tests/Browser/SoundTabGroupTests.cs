/*
 * Checks for the three sound types how a catalogue view answers taps and the pointer: which rows a
 * tab lists and how the tabs are coloured. OpenView brings the view up in a built room, a click on
 * a tab adds its rows under the content node, and RunFrame ends the frame. New rows and colours
 * can be read straight after a click, but the rows of the tab before stay in the content until the
 * frame ends. A test that taps a second tab therefore runs a frame before it compares the full
 * list of names.
 */
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Browser;

public sealed class SoundTabGroupTests : IDisposable
{
    /// <summary>
    /// The tab labels expected in each view. Tests also pick tabs from here by position: the first,
    /// the second and the last, so each type needs at least two labels.
    /// </summary>
    private static readonly Dictionary<string, string[]> LabelsByType = new()
    {
        [SoundType.Atmosphere] = ["Battle", "Bard Music", "Dungeon", "Forest", "Nautical", "Tavern", "Town", "Travelling", "Weather", "Misc"],
        [SoundType.SFX] = ["Animals", "Combat", "Doors", "Explosions", "Inventory", "Magic", "Monsters", "Roll Results", "Misc"],
        [SoundType.Music] = ["Ambience", "Battle", "Horror", "Misc"],
    };

    private readonly HeadlessRoom _room = new();

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Type, tab label and the names expected in the list. The label need not match the name of the
    /// library method: the atmosphere tab "Battle" lists AtmoBattlefieldList. "Battle" and "Misc"
    /// occur under more than one type, so a label identifies a row of this table only together with
    /// its type.
    /// </summary>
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

    /// <summary>
    /// Looks the names up in EveryTab by type and label. Single throws when the pair is missing or
    /// entered twice, so a gap in the table fails the test instead of passing as an empty list.
    /// </summary>
    private static string[] Expected(string soundType, string label) =>
        (string[])EveryTab.Single(row => (string)row[0] == soundType && (string)row[1] == label)[2];

    [Theory]
    [MemberData(nameof(EveryTab))]
    public void Each_tab_lists_its_catalogue_list_in_order_as_rows_of_the_group_type(string soundType, string label, string[] expected)
    {
        var view = _room.OpenView(soundType);
        // Both sides are sorted, so this compares which tabs exist and not their order on screen.
        // It reads the node names, whereas Tab below finds a tab by its label text.
        Assert.Equal(LabelsByType[soundType].Order(StringComparer.Ordinal), view.Tabs.Select(t => t.Name).Order(StringComparer.Ordinal));

        _room.Host.Click(view.Tab(label));

        // Without this, an empty library list would match a tab that listed nothing.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, view.RowNames);
        Assert.All(view.Rows, r =>
        {
            Assert.Equal(_room.IconOf(soundType), r._soundIcon.Picture);
            Assert.Equal(Colour.Black, r._soundIcon.Colour);
            Assert.True(r.moreButton.ActiveSelf);
            Assert.False(r.removeButton.ActiveSelf);
        });
        // The rows are copies: filling them must leave the template's own label empty.
        Assert.Equal("", _room.Room.RowTemplate._text.Text);
    }

    [Fact]
    public void The_same_label_in_two_groups_lists_each_group_own_sounds()
    {
        var atmo = _room.OpenView(SoundType.Atmosphere);
        _room.Host.Click(atmo.Tab("Battle"));
        var music = _room.OpenView(SoundType.Music);
        _room.Host.Click(music.Tab("Battle"));
        // The atmosphere rows are read after the music view was opened and tapped, so filling one
        // group must not disturb the list of another.
        Assert.Equal(SoundLibrary.AtmoBattlefieldList(), atmo.RowNames);
        Assert.Equal(SoundLibrary.MusicBattleList(), music.RowNames);

        // Ends the frame of the first taps before the second round begins.
        _room.Host.RunFrame();
        _room.OpenView(SoundType.Atmosphere);
        _room.Host.Click(atmo.Tab("Misc"));
        var sfx = _room.OpenView(SoundType.SFX);
        _room.Host.Click(sfx.Tab("Misc"));
        _room.OpenView(SoundType.Music);
        _room.Host.Click(music.Tab("Misc"));
        // Needed before the names are read: until the frame ends, a view tapped twice still holds
        // its "Battle" rows ahead of the "Misc" ones.
        _room.Host.RunFrame();
        Assert.Equal(SoundLibrary.AtmoMiscList(), atmo.RowNames);
        Assert.Equal(SoundLibrary.SFXMiscList(), sfx.RowNames);
        Assert.Equal(SoundLibrary.MusicMiscList(), music.RowNames);
        Assert.All(music.Rows, r => Assert.Equal(_room.Look.MusicPicture, r._soundIcon.Picture));
    }

    [Theory]
    [MemberData(nameof(NearMisses))]
    public void A_label_off_by_case_or_a_trailing_blank_empties_the_list_and_still_shows_selected(string soundType, string nearMiss)
    {
        var real = LabelsByType[soundType][0];
        // Added before the view is opened. The new tab subscribes only when a frame passes, so the
        // frame below must run before any tap.
        _room.AddCatalogueTab(soundType, nearMiss);
        var view = _room.OpenView(soundType);
        var active = _room.ActiveColourOf(soundType);
        _room.Host.RunFrame();
        _room.Host.Click(view.Tab(real));
        _room.Host.RunFrame();
        // Shows that there were rows to lose; otherwise the empty list further down would prove
        // nothing.
        Assert.NotEmpty(view.RowNames);

        _room.Host.Click(view.Tab(nearMiss));
        _room.Host.RunFrame();

        Assert.Empty(view.RowNames);
        Assert.Equal(active, CatalogueView.Background(view.Tab(nearMiss)));
        Assert.Equal(Colour.Black, CatalogueView.LabelColour(view.Tab(nearMiss)));
        // The real tab gives up the selection even though the new one found no list: idle
        // background, label in the active colour.
        Assert.Equal(_room.Look.TabIdle, CatalogueView.Background(view.Tab(real)));
        Assert.Equal(active, CatalogueView.LabelColour(view.Tab(real)));
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Tapping_the_selected_tab_again_yields_each_row_once_after_the_frame_ends(string soundType)
    {
        // The last label, which is "Misc" for each of the three types.
        var label = LabelsByType[soundType][^1];
        var view = _room.OpenView(soundType);
        _room.Host.Click(view.Tab(label));
        _room.Host.RunFrame();
        // Copied into an array, because the content's children change with the next tap and the
        // old rows are checked after they have left it.
        var first = view.Content.Children.ToArray();
        var names = view.RowNames;

        _room.Host.Click(view.Tab(label));

        // The old rows stay ahead of the new ones until the frame ends.
        Assert.Equal([.. names, .. names], view.RowNames);
        _room.Host.RunFrame();
        Assert.Equal(names, view.RowNames);
        // The second tap makes new rows and does not reuse the old ones, so a row reference held
        // across a tap goes stale.
        Assert.All(first, r => Assert.True(r.IsDestroyed));
        Assert.Equal(_room.ActiveColourOf(soundType), CatalogueView.Background(view.Tab(label)));
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Switching_tabs_within_a_frame_leaves_only_the_last_tab_rows_once_it_ends(string soundType)
    {
        var labels = LabelsByType[soundType];
        var view = _room.OpenView(soundType);
        _room.Host.Click(view.Tab(labels[0]));
        var old = view.Content.Children.ToArray();
        Assert.NotEmpty(old);

        // No frame has run since the first tap. For music, the "Ambience" rows are still there
        // when the "Battle" rows arrive.
        _room.Host.Click(view.Tab(labels[1]));

        // The old rows keep their places at the front and are only marked; they are destroyed when
        // the frame ends.
        Assert.Equal(old, view.Content.Children.Take(old.Length));
        Assert.All(old, r => Assert.True(r.IsMarkedForDestruction));
        _room.Host.RunFrame();
        Assert.All(old, r => Assert.True(r.IsDestroyed));
        Assert.DoesNotContain(view.Content.Children, old.Contains);
        Assert.Equal(Expected(soundType, labels[1]), view.RowNames);
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Selection_inverts_the_tab_and_returns_every_other_one_to_idle(string soundType)
    {
        var labels = LabelsByType[soundType];
        var view = _room.OpenView(soundType);
        var active = _room.ActiveColourOf(soundType);

        // Nothing selects a tab at start: each is drawn idle.
        Assert.All(view.Tabs, t => Assert.Equal(_room.Look.TabIdle, CatalogueView.Background(t)));
        Assert.Empty(view.Content.Children);

        // The first tab is selected only to be deselected by the next tap, so the idle check below
        // covers a tab that had been active as well as tabs never touched.
        _room.Host.Click(view.Tabs[0]);
        _room.Host.Click(view.Tabs[^1]);

        Assert.Equal(active, CatalogueView.Background(view.Tabs[^1]));
        // Selected means black text on the active colour; every other tab shows the active colour
        // as text on the idle background.
        Assert.Equal(Colour.Black, CatalogueView.LabelColour(view.Tabs[^1]));
        Assert.All(view.Tabs.SkipLast(1), t =>
        {
            Assert.Equal(_room.Look.TabIdle, CatalogueView.Background(t));
            Assert.Equal(active, CatalogueView.LabelColour(t));
        });
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Before_any_tap_the_pointer_hovers_one_tab_and_resets_all_on_leaving(string soundType)
    {
        var view = _room.OpenView(soundType);
        var active = _room.ActiveColourOf(soundType);

        _room.Host.Enter(view.Tabs[1]);
        Assert.Equal(_room.Look.TabHover, CatalogueView.Background(view.Tabs[1]));
        Assert.All(view.Tabs.Where((_, i) => i != 1), t => Assert.Equal(_room.Look.TabIdle, CatalogueView.Background(t)));
        // Hovering changes the background alone: the labels keep the active colour, that of the
        // hovered tab included.
        Assert.All(view.Tabs, t => Assert.Equal(active, CatalogueView.LabelColour(t)));

        _room.Host.Exit(view.Tabs[1]);
        Assert.All(view.Tabs, t =>
        {
            Assert.Equal(_room.Look.TabIdle, CatalogueView.Background(t));
            Assert.Equal(active, CatalogueView.LabelColour(t));
        });
        // Entering and leaving a tab selects nothing, so no rows are listed.
        Assert.Empty(view.Content.Children);
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void The_selected_tab_keeps_its_colours_under_the_pointer_while_another_alone_hovers(string soundType)
    {
        var view = _room.OpenView(soundType);
        var active = _room.ActiveColourOf(soundType);
        var selected = view.Tabs[0];
        var other = view.Tabs[1];
        _room.Host.Click(selected);

        // Entering the selected tab must not replace its active background with the hover colour.
        _room.Host.Enter(selected);
        Assert.Equal(active, CatalogueView.Background(selected));
        Assert.Equal(Colour.Black, CatalogueView.LabelColour(selected));
        Assert.All(view.Tabs.Skip(1), t => Assert.Equal(_room.Look.TabIdle, CatalogueView.Background(t)));

        _room.Host.Exit(selected);
        _room.Host.Enter(other);
        Assert.Equal(_room.Look.TabHover, CatalogueView.Background(other));
        // Skips the selected tab and the hovered one; the rest must be idle.
        Assert.All(view.Tabs.Skip(2), t => Assert.Equal(_room.Look.TabIdle, CatalogueView.Background(t)));
        Assert.Equal(active, CatalogueView.Background(selected));

        _room.Host.Exit(other);
        Assert.Equal(_room.Look.TabIdle, CatalogueView.Background(other));
        Assert.Equal(active, CatalogueView.LabelColour(other));
        // Leaving another tab resets that tab only: the selection survives with both its colours.
        Assert.Equal(active, CatalogueView.Background(selected));
        Assert.Equal(Colour.Black, CatalogueView.LabelColour(selected));
    }

    [Fact]
    public void Tabs_find_their_image_and_the_first_label_below_them_and_subscribe_once_each()
    {
        // Built without starting, so that the tab's fields can be changed before its component
        // starts.
        using var room = new HeadlessRoom(start: false);
        var view = room.View(SoundType.SFX);
        var doorsTab = view.Tab("Doors");

        // A second label deeper down is not the tab's label, and what the tab held before it started is replaced.
        var deeper = room.Host.Node("Badge", doorsTab.Children[0]).AddComponent(new TextLabel { Text = "Magic" });
        var doors = doorsTab.GetComponent<SFXSoundTabButton>()!;
        // Both fields are set to wrong objects on purpose: the label to the deeper "Magic" one,
        // the background to another tab's image. The checks below pass only if starting the tab
        // looks both up again.
        doors.buttonNameLabel = deeper;
        doors.background = view.Tab("Magic").GetComponent<Image>()!;
        room.Start();
        room.OpenView(SoundType.SFX);

        var group = (SFXTabGroup)view.Group;
        // One entry for each tab, in the order of the tabs: a tab that subscribed twice would make
        // the lists differ.
        Assert.Equal(view.Tabs, group.soundTabButtons!.Select(b => b.Node));
        Assert.Same(doors, group.soundTabButtons![view.Tabs.ToList().IndexOf(doorsTab)]);
        Assert.Same(doorsTab.GetComponent<Image>(), doors.background);
        Assert.Equal("Doors", doors.buttonNameLabel.Text);
        // Subscribing selects nothing; the group has a selected tab only after the click below.
        Assert.Null(group.selectedTab);

        room.Host.Click(doorsTab);
        Assert.Same(doors, group.selectedTab);
        Assert.Equal(SoundLibrary.SFXDoorsList(), view.RowNames);
    }
}
