/*
 * Types into the search field of a headless room and follows the effects on the result rows,
 * category views, tab colours, sound channels and keyboard focus. Type clicks the field to focus
 * it, sends the text and runs a frame, after which Results holds the matching rows. Escape or a
 * category tab ends the search: the first brings back the view shown before, the second shows its
 * own. While the field has focus, key presses must not reach the room's shortcuts.
 */
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Search;

public sealed class SearchInRoomTests : IDisposable
{
    private readonly HeadlessRoom _room = new(clipSeconds: 30);

    public void Dispose() => _room.Dispose();

    private KeyboardInput Keyboard => _room.Scene.Keyboard;

    private UiNode Results => _room.Room.Extras.Search.resultsContent;

    /// <summary>
    /// The click gives the field focus, without which the keyboard text would not reach it. Text is
    /// added to what the field already holds, so a test that wants a new query has to clear the old
    /// one first.
    /// </summary>
    private void Type(string text)
    {
        _room.ClickNode(_room.Find("SearchField"));
        Keyboard.Type(text);
        _room.Host.RunFrame();
    }

    /// <summary>
    /// Null stands for the tab that is selected when the room opens, the atmosphere one, and is not
    /// clicked; "sfxButton" covers a tab chosen by the user.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("sfxButton")]
    public void While_results_of_every_category_show_no_category_tab_is_drawn_selected(string? selected)
    {
        var look = HeadlessRoom.DefaultLook;
        var tab = _room.Tagged(selected ?? "atmoButton");
        if (selected is not null)
        {
            _room.ClickNode(tab);
        }

        var background = tab.GetComponent<Image>()!;
        var selectedColour = background.Colour;
        // Guards the test itself: if the tab were idle before the search, the later checks for
        // idle and for the restored colour would prove nothing.
        Assert.NotEqual(look.TabIdle, selectedColour);

        Type("tavern");
        _room.Host.RunFrames(3);
        Assert.All(new[] { "atmoButton", "sfxButton", "musicButton", "favouriteButton" }, t => Assert.Equal(look.TabIdle, _room.Tagged(t).GetComponent<Image>()!.Colour));

        Keyboard.Press(new KeyPress(Key.Escape));
        _room.Host.RunFrames(3);
        Assert.Equal(selectedColour, background.Colour);
    }

    [Fact]
    public void Typing_lists_matches_of_every_category_as_rows_that_play_and_go_in_playlists()
    {
        Type("tavern");
        var rows = HeadlessRoom.Rows(Results);
        Assert.Contains("Quiet Tavern", rows);
        Assert.Contains("Loud Tavern", rows);
        Assert.False(_room.Find("AtmospheresView").ActiveSelf);

        // One Backspace for each of the six letters, so the next query starts from an empty field.
        for (var i = 0; i < "tavern".Length; i++)
        {
            Keyboard.Press(new KeyPress(Key.Backspace));
        }

        Keyboard.Type("creaking do");
        _room.Host.RunFrame();
        // An unfinished last word is enough: "creaking do" puts "Creaking Door" first.
        Assert.Equal("Creaking Door", HeadlessRoom.Rows(Results)[0]);

        _room.ClickNode(_room.Row("Creaking Door"));
        // A result plays on the channel of its own category, and the clip name contains that
        // category too.
        Assert.Equal("Audio/SFX/Creaking Door", _room.Room.SfxChannel.Clip!.Name);
        Assert.True(_room.Room.SfxChannel.IsPlaying);
        _room.ClickNode(_room.Row("Creaking Door").FindDescendant("MoreButton")!);
        _room.Click("Playlist 2");
        // The key ends in SFX because the result row passes on its sound type, as a catalogue row
        // does.
        Assert.Equal("Creaking Door", _room.Prefs.GetString("Playlist 2SFX"));
    }

    [Fact]
    public void Results_cover_atmospheres_effects_and_music_alike()
    {
        // Lower case on purpose: the query has to find "Old Europe" regardless of case.
        Type("old europe");
        Assert.Contains("Old Europe", HeadlessRoom.Rows(Results));
        _room.ClickNode(_room.Row("Old Europe"));
        Assert.Equal("Audio/Music/Old Europe", _room.Room.MusicChannel.Clip!.Name);
    }

    [Fact]
    public void Esc_clears_the_field_and_the_list_shown_before_comes_back_as_it_was()
    {
        _room.ClickNode(_room.Tagged("sfxButton"));
        _room.Click("Doors");
        // Remembers the rows of the "Doors" tab. They are compared again after Escape, so the
        // search may hide this list but not reset it to another tab.
        var before = HeadlessRoom.Rows(_room.Room.SfxTabs._content);

        Type("rain");
        Assert.False(_room.Find("EffectsView").ActiveSelf);
        Keyboard.Press(new KeyPress(Key.Escape));
        _room.Host.RunFrame();

        Assert.Equal("", _room.Room.Extras.Search.field.Text);
        Assert.Empty(HeadlessRoom.Rows(Results));
        Assert.False(_room.Find("SearchView").ActiveSelf);
        Assert.True(_room.Find("EffectsView").ActiveSelf);
        Assert.False(_room.Find("AtmospheresView").ActiveSelf);
        Assert.Equal(before, HeadlessRoom.Rows(_room.Room.SfxTabs._content));
    }

    [Fact]
    public void A_category_tab_chosen_during_a_search_ends_it_and_shows_its_own_view()
    {
        Type("door");
        _room.ClickNode(_room.Tagged("musicButton"));
        _room.Host.RunFrame();

        Assert.Equal("", _room.Room.Extras.Search.field.Text);
        Assert.False(_room.Find("SearchView").ActiveSelf);
        // Only the third view, the one for music, is active. The effects or atmosphere view must
        // not come back as it would after Escape.
        Assert.Equal([false, false, true, false], _room.Room.Categories.objectsToSwap.Select(v => v.ActiveSelf));
    }

    [Fact]
    public void Ctrl_F_gives_the_field_the_keyboard_and_no_shortcut_fires_while_typing()
    {
        {
            // Music has to be playing first, or the check that no key stopped it would pass for
            // nothing.
            _room.Room.Audio.playSound("Music", "Old Europe");
        }

        Keyboard.Press(new KeyPress(Key.F, KeyModifiers.Control));
        Assert.True(_room.Room.Extras.Search.field.HasFocus);
        // Pressed while the field has focus. The checks on playback, mute and the help panel would
        // catch a shortcut that still fired.
        foreach (var key in new[] { Key.Space, Key.Digit3, Key.M, Key.F1, Key.Slash })
        {
            Keyboard.Press(new KeyPress(key));
        }

        Keyboard.Type("lute 1");
        _room.Host.RunFrame();
        Assert.True(_room.Room.MusicChannel.IsPlaying);
        Assert.False(_room.Room.Extras.Master.IsMuted);
        Assert.False(_room.Room.Extras.HelpPanel.ActiveSelf);
        // The words of a query need not stand together: "lute 1" matches "Lute Loop 1" across
        // "Loop".
        Assert.Contains("Lute Loop 1", HeadlessRoom.Rows(Results));

        // Enter hands the keyboard back to the list, on its first row.
        Keyboard.Press(new KeyPress(Key.Enter));
        // This second press acts on the row and plays it, which is why the atmosphere channel
        // holds the first result's clip.
        Keyboard.Press(new KeyPress(Key.Enter));
        Assert.False(_room.Room.Extras.Search.field.HasFocus);
        Assert.Equal("Lute Loop 1", HeadlessRoom.Rows(Results)[0]);
        Assert.Equal("Audio/Atmosphere/Lute Loop 1", _room.Room.AtmoChannel.Clip!.Name);
    }

    [Fact]
    public void The_placeholder_shows_dimmed_until_the_field_is_used()
    {
        var display = _room.Room.Extras.Search.field.Display!;
        _room.Host.RunFrame();
        Assert.Equal(_room.Look.TextDim, display.TextColour);
        Assert.StartsWith("Search all sounds", display.Text, StringComparison.Ordinal);
        // One letter is enough to change the display from the dimmed placeholder colour to the
        // normal text colour.
        Type("x");
        Assert.Equal(_room.Look.Text, display.TextColour);
    }

    [Fact]
    public void A_press_outside_the_field_gives_the_keyboard_back_to_the_shortcuts_and_one_inside_keeps_it()
    {
        Type("rain");
        var pointer = _room.Scene.Pointer;
        var field = _room.Find("SearchField").ScreenRect;
        // Press and release are sent separately with a frame after each, so the focus has to
        // survive both halves of a click inside the field.
        pointer.Press(new System.Numerics.Vector2(field.X + 30, field.Y + (field.Height / 2)));
        _room.Host.RunFrame();
        pointer.Release(new System.Numerics.Vector2(field.X + 30, field.Y + (field.Height / 2)));
        _room.Host.RunFrame();
        Assert.True(_room.Room.Extras.Search.field.HasFocus);

        // The same press takes the focus away and starts the sound. The query stays, so the row is
        // still there when the button is released.
        var row = _room.Row("Rain Heavy").ScreenRect;
        pointer.Press(new System.Numerics.Vector2(row.X + 60, row.Y + (row.Height / 2)));
        _room.Host.RunFrame();
        pointer.Release(new System.Numerics.Vector2(row.X + 60, row.Y + (row.Height / 2)));
        _room.Host.RunFrame();
        Assert.False(_room.Room.Extras.Search.field.HasFocus);
        Assert.Equal("rain", _room.Room.Extras.Search.field.Text);
        Assert.Equal("Audio/Atmosphere/Rain Heavy", _room.Room.AtmoChannel.Clip!.Name);
    }

    [Fact]
    public void Another_letter_that_finds_the_same_sounds_keeps_the_rows_so_a_press_on_one_is_not_lost()
    {
        Type("old europ");
        // Keeps the node itself, since a rebuilt row would have the same name but be another
        // object, and a press begun on the old one would find no matching release.
        var row = _room.Row("Old Europe");
        _room.Scene.Keyboard.Type("e");
        _room.Host.RunFrame();
        Assert.Same(row, _room.Row("Old Europe"));
        Assert.False(row.IsMarkedForDestruction);

        _room.Scene.Keyboard.Type(" zq");
        _room.Host.RunFrame();
        // Accepts both states because destruction is deferred: the node may be only marked or
        // already destroyed when the frame returns.
        Assert.True(row.IsDestroyed || row.IsMarkedForDestruction);
        Assert.Empty(HeadlessRoom.Rows(Results));
    }
}
