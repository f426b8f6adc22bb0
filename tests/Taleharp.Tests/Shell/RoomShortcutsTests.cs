/*
 * Plays the room from the keyboard and checks what each key does to the three channels, the list
 * cursor, the panels and the master volume. Nearly every key goes through Press, which sends it to
 * the scene's keyboard, runs a frame so the effects show, and returns whether the room used the
 * key. PlayAll gives the tests three sounding channels to start from, and Channels reads them in
 * the order of the digit keys. Fades and closing panels need time, so those tests advance the
 * host's clock before they look.
 */
using Taleharp.Mix;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Shell;

public sealed class RoomShortcutsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test and each theory row, so no room
    /// carries over. Clips of 30 seconds outlast the time the tests advance, so a silent channel
    /// was paused or stopped and did not run out.
    /// </summary>
    private readonly HeadlessRoom _room = new(clipSeconds: 30);

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// The order matters: index 0, 1 and 2 belong to Digit1, Digit2 and Digit3, and the expected
    /// arrays below rely on it.
    /// </summary>
    private SoundChannel[] Channels => [_room.Room.AtmoChannel, _room.Room.SfxChannel, _room.Room.MusicChannel];

    private bool Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var used = _room.Scene.Keyboard.Press(new KeyPress(key, modifiers));
        _room.Host.RunFrame();
        return used;
    }

    private void PlayAll()
    {
        _room.Room.Audio.playSound("Atmosphere", "Rain Heavy");
        _room.Room.Audio.playSound("SFX", "Dragon Roar");
        _room.Room.Audio.playSound("Music", "Valley of The Moon");
        _room.Host.Advance(0.5);
    }

    [Fact]
    public void Space_pauses_what_sounds_so_nothing_goes_to_the_background_and_resumes_only_that()
    {
        PlayAll();
        {
            // The effect is paused before Space, so the second Space has to tell what it silenced
            // itself from what was already silent.
            _room.Room.Audio.OnClick_pauseSFX();
        }

        Press(Key.Space);
        Assert.All(Channels, c => Assert.False(c.IsPlaying));
        _room.Host.LoseFocus();
        _room.Host.RunFrame();
        // A "start" line would mean that the app asked to go on playing in the background, though
        // all channels are paused.
        Assert.DoesNotContain(_room.BridgeLines, l => l.Contains("start", StringComparison.Ordinal));
        _room.Host.RegainFocus();

        Press(Key.Space);
        Assert.Equal([true, false, true], Channels.Select(c => c.IsPlaying));
    }

    [Fact]
    public void Space_after_a_digit_or_stop_all_brings_back_the_atmosphere_and_music_but_not_an_effect()
    {
        PlayAll();
        // The digits have silenced all three, so this Space finds nothing sounding and must resume
        // instead of pause. The effect stays out.
        Press(Key.Digit1);
        Press(Key.Digit2);
        Press(Key.Digit3);
        Press(Key.Space);
        Assert.Equal([true, false, true], Channels.Select(c => c.IsPlaying));

        _room.Click("Stop all");
        // Lets the stop-all fade run to its end before Space is tried.
        _room.Host.Advance(1.1);
        Press(Key.Space);
        Assert.Equal([true, false, true], Channels.Select(c => c.IsPlaying));
    }

    [Theory]
    [InlineData(Key.Digit1, 0)]
    [InlineData(Key.Digit2, 1)]
    [InlineData(Key.Digit3, 2)]
    public void A_digit_toggles_its_channel_alone_as_its_pause_and_play_buttons_do(Key key, int channel)
    {
        PlayAll();
        Press(key);
        // For channel 1 this expects true, false, true: just the toggled channel is silent.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i != channel), Channels.Select(c => c.IsPlaying));
        var pausedAt = Channels[channel].Time;

        Press(key);
        Assert.All(Channels, c => Assert.True(c.IsPlaying));
        // The clip goes on from where it paused. A restart from zero would miss this, as PlayAll
        // has let the clips run for half a second; one decimal leaves room for the frame Press
        // runs.
        Assert.Equal(pausedAt, Channels[channel].Time, 1);
    }

    [Fact]
    public void A_digit_for_a_channel_that_never_had_a_sound_does_nothing()
    {
        // The key counts as used even though there is nothing to toggle.
        Assert.True(Press(Key.Digit3));
        Assert.False(_room.Room.MusicChannel.IsPlaying);
        Assert.Null(_room.Room.MusicChannel.Clip);
    }

    [Fact]
    public void The_arrows_walk_the_shown_list_with_a_visible_highlight_and_Enter_plays_the_row()
    {
        _room.ClickNode(_room.Tagged("sfxButton"));
        _room.Click("Doors");
        var content = _room.Room.SfxTabs._content;
        // A snapshot of the rows now listed. It goes stale once another list is opened, so the
        // last check reads the rows again.
        var names = HeadlessRoom.Rows(content);
        var cursor = _room.Room.Extras.Cursor;

        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Up);
        // The first Down takes the top row, so the four presses go 0, 1, 0, 1.
        Press(Key.Down);
        Assert.Equal(names[1], cursor.Highlighted!._text.Text);
        Assert.Equal(_room.Look.TabHover, _room.Row(names[1]).GetComponent<Image>()!.Colour);
        // The row left behind must get its normal colour back, or two rows would look highlighted.
        Assert.Equal(_room.Look.Raised, _room.Row(names[0]).GetComponent<Image>()!.Colour);

        Press(Key.Enter);
        Assert.Equal("Audio/SFX/" + names[1], _room.Room.SfxChannel.Clip!.Name);

        Press(Key.End);
        Assert.Equal(names[^1], cursor.Highlighted!._text.Text);
        // The highlight stops at the last row and does not wrap round to the first.
        Press(Key.Down);
        Assert.Equal(names[^1], cursor.Highlighted!._text.Text);
        Press(Key.Home);
        Assert.Equal(names[0], cursor.Highlighted!._text.Text);
        Assert.Equal(_room.Look.Raised, _room.Row(names[^1]).GetComponent<Image>()!.Colour);

        // Another list replaces the rows: the highlight goes, and starts again at its top.
        _room.Click("Monsters");
        Assert.Null(cursor.Highlighted);
        Press(Key.Down);
        Assert.Equal(HeadlessRoom.Rows(content)[0], cursor.Highlighted!._text.Text);
    }

    [Fact]
    public void Moving_past_the_rows_in_sight_scrolls_the_list_so_the_row_shows()
    {
        _room.ClickNode(_room.Tagged("sfxButton"));
        _room.Click("Combat");
        var scroll = _room.Room.SfxTabs._content.Parent!.GetComponent<ScrollView>()!;
        // If the list fitted its view, the scroll checks below would prove nothing.
        Assert.True(scroll.MaxScroll > 0, "the list should be longer than its view");

        Press(Key.End);
        var view = scroll.Node.ScreenRect;
        var row = _room.Room.Extras.Cursor.Highlighted!.Node.ScreenRect;
        Assert.True(scroll.ScrollOffset > 0);
        Assert.True(row.Y >= view.Y && row.YMax <= view.YMax, $"the last row at {row} is outside {view}");

        Press(Key.Home);
        Assert.Equal(0f, scroll.ScrollOffset, 1);
    }

    [Theory]
    [InlineData(Key.F1, KeyModifiers.None)]
    [InlineData(Key.Slash, KeyModifiers.Shift)]
    public void F1_or_a_question_mark_shows_the_shortcuts_and_Esc_closes_them_before_anything_else(Key key, KeyModifiers modifiers)
    {
        PlayAll();
        Press(key, modifiers);
        Assert.True(_room.Room.Extras.HelpPanel.ActiveInHierarchy);
        Assert.NotEmpty(_room.Labelled("Keyboard shortcuts"));

        Press(Key.Escape);
        Assert.False(_room.Room.Extras.HelpPanel.ActiveSelf);
        // Help was the one thing Esc closed: the same press must not reach the mix.
        Assert.False(_room.Room.Extras.StopAll.IsFading);
        Assert.All(Channels, c => Assert.True(c.IsPlaying));
    }

    [Fact]
    public void Esc_closes_the_menus_on_top_then_clears_the_search_then_closes_the_room_and_never_stops_the_mix()
    {
        PlayAll();
        _room.ClickNode(_room.Find("SearchField"));
        _room.Scene.Keyboard.Type("rain");
        _room.Scene.Keyboard.Press(new KeyPress(Key.Tab));
        _room.ClickNode(_room.Row("Rain Heavy").FindDescendant("MoreButton")!);
        // Four things are now open for Esc to undo one at a time: the help over the playlist menu,
        // the typed search, and the room itself. Each check below also looks at the next one down,
        // to show that a single press took a single step.
        Press(Key.F1);

        Press(Key.Escape);
        Assert.False(_room.Room.Extras.HelpPanel.ActiveSelf);
        Assert.True(_room.Room.PlaylistMenu.ActiveSelf);
        Press(Key.Escape);
        Assert.False(_room.Room.PlaylistMenu.ActiveSelf);
        Assert.Equal("rain", _room.Room.Extras.Search.field.Text);
        Press(Key.Escape);
        Assert.Equal("", _room.Room.Extras.Search.field.Text);
        Assert.True(_room.Room.RoomPanel.ActiveInHierarchy);
        Press(Key.Escape);
        _room.Host.Advance(0.5);
        Assert.False(_room.Room.RoomPanel.ActiveInHierarchy);
        Assert.False(_room.Room.Extras.StopAll.IsFading);

        // Presses too many, as a game master hammering Esc makes them, leave the mix alone.
        for (var i = 0; i < 3; i++)
        {
            Press(Key.Escape);
        }

        // As long as the real stop-all below is given. IsFading could be false because a fade had
        // already ended, so the channels are checked too.
        _room.Host.Advance(1.1);
        Assert.False(_room.Room.Extras.StopAll.IsFading);
        Assert.All(Channels, c => Assert.True(c.IsPlaying));

        // Stop-all has a key of its own.
        Press(Key.Escape, KeyModifiers.Shift);
        Assert.True(_room.Room.Extras.StopAll.IsFading);
        _room.Host.Advance(1.1);
        Assert.All(Channels, c => Assert.False(c.IsPlaying));
    }

    [Fact]
    public void M_mutes_every_output_and_unmutes_it_at_the_volume_it_had()
    {
        var audio = _room.Host.Audio;
        // The slider's position is not the gain: 0.6 goes through GainAt, and unmuting must
        // restore that result.
        _room.Room.Extras.Master.slider.Value = 0.6f;
        Press(Key.M);
        Assert.Equal(0f, audio.MasterVolume);
        Assert.True(_room.Room.Extras.Master.IsMuted);
        Assert.NotEmpty(_room.Labelled("Unmute"));
        Press(Key.M);
        Assert.Equal(MasterVolumeControl.GainAt(0.6f), audio.MasterVolume, 3);
        Assert.NotEmpty(_room.Labelled("Mute"));
    }

    [Fact]
    public void Under_an_open_panel_the_arrows_Enter_and_Ctrl_F_do_not_reach_the_list_or_the_field()
    {
        _room.ClickNode(_room.Tagged("sfxButton"));
        _room.Click("Doors");
        // Highlights a row before the panel opens, so that Enter would have something to play if
        // it got through.
        Press(Key.Down);
        _room.Click("Scenes");

        Assert.False(Press(Key.Down));
        Assert.False(Press(Key.Enter));
        Assert.False(Press(Key.F, KeyModifiers.Control));
        Assert.Null(_room.Room.SfxChannel.Clip);
        Assert.False(_room.Room.Extras.Search.field.HasFocus);
        // Space is still answered under the panel, unlike the list and search keys.
        Assert.True(Press(Key.Space));
    }

    [Fact]
    public void Keys_the_room_does_not_answer_pass_through_unused()
    {
        Assert.False(Press(Key.Left));
        Assert.False(Press(Key.F));
        // Enter is used when a row is highlighted; here none is.
        Assert.False(Press(Key.Enter));
    }
}
