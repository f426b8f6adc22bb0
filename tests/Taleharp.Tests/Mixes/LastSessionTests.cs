/*
 * Plays a run of the app and the run after it by opening rooms over one MemoryPrefStore and one
 * MemorySessionFile, which outlive them. SessionKeeper writes the mix to the file while a room
 * runs, or when Keep is called; a later room reads it at start and offers it, and Resume or the
 * setting for it brings it back. Some tests skip the earlier run and put a text in the file
 * themselves, good or damaged. Write times and playing positions follow the host's clock, which
 * moves just as frames are run.
 */
using Taleharp.Mix;
using Taleharp.Mixes;
using Taleharp.Music;
using Taleharp.Platform;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Mixes;

/// <summary>
/// The last session: kept as the mix changes and at exit, offered at the next start on a second
/// host over the same preference store and session file, and brought back. The clock is the hosts' manual one.
/// </summary>
public sealed class LastSessionTests
{
    private readonly MemoryPrefStore _prefs = new();
    private readonly MemorySessionFile _file = new();

    /// <summary>
    /// A call is one start of the app: the host and the room are new, while the preferences and the
    /// session file are the shared fields. The Android bridge records its calls and lets a test set
    /// the background players' positions.
    /// </summary>
    private HeadlessRoom Start() =>
        new(new HeadlessHost(_prefs, android: _ => new RecordingAndroidBridge(), session: _file), clipSeconds: 60);

    private static SessionKeeper Keeper(HeadlessRoom room) => room.Room.Extras.Session;

    private static bool Offered(HeadlessRoom room) => room.Find("ResumeButton").ActiveSelf;

    /// <summary>Runs the host frame by frame and gives the host's time of each write to the file.</summary>
    private List<double> WritesDuring(HeadlessRoom room, double seconds)
    {
        var times = new List<double>();
        var end = room.Host.Time + seconds;
        while (room.Host.Time < end)
        {
            // Compares the count before and after a single frame, so a write is dated to the frame
            // it happened in; two writes in one frame would count as one.
            var before = _file.Writes.Count;
            room.Host.RunFrame();
            if (_file.Writes.Count > before)
            {
                times.Add(room.Host.Time);
            }
        }

        return times;
    }

    [Fact]
    public void The_whole_mix_comes_back_on_resume_where_it_was_fading_in_on_the_mixer()
    {
        // The block ends the first room before the second one starts, as one run of the app ends
        // before the next.
        using (var first = Start())
        {
            var audio = first.Room.Audio;
            audio.playSound("Atmosphere", "Rain Heavy");
            audio.playSound("Music", "Valley of The Moon");
            audio.atmoVolumeSlider.Value = 0.7f;
            audio.sfxVolumeSlider.Value = 0.2f;
            audio.musicVolumeSlider.Value = 0.4f;
            first.Room.Extras.OneShots.Arm(new OneShotSettings("Crow", 2, 4));
            first.Room.Extras.Master.slider.Value = 0.6f;
            first.Room.Extras.Master.ToggleMute();
            first.Room.Extras.Duck.IsOn = true;
            first.Host.Advance(7);
            // The music is paused at 7 s while the atmosphere runs on to 10 s, so the resumed
            // places differ and neither can be mistaken for the other.
            audio.OnClick_pauseMusic();
            first.Host.Advance(3);
            Keeper(first).Keep();
        }

        using var next = Start();
        Assert.True(Offered(next));
        Assert.Contains("Last session: Rain Heavy · ♪ Valley of The Moon · 1 one-shot. \"Resume\" brings it back.", next.Room.NoticeLabel.Text, StringComparison.Ordinal);
        // An offer makes no sound: the channel stays silent until Resume is clicked.
        Assert.False(next.Room.AtmoChannel.IsPlaying);

        next.Click("Resume");
        var atmosphere = next.Room.AtmoChannel;
        var music = next.Room.MusicChannel;
        Assert.Equal("Audio/Atmosphere/Rain Heavy", atmosphere.Clip!.Name);
        Assert.True(atmosphere.IsPlaying);
        Assert.InRange(atmosphere.Time, 9.9, 10.1);
        Assert.Equal("Audio/Music/Valley of The Moon", music.Clip!.Name);
        // The music was kept as paused and so comes back at its place without playing.
        Assert.False(music.IsPlaying);
        Assert.InRange(music.Time, 6.9, 7.1);
        Assert.Equal((0.7f, 0.2f, 0.4f), (next.Room.Audio.atmoVolumeSlider.Value, next.Room.Audio.sfxVolumeSlider.Value, next.Room.Audio.musicVolumeSlider.Value));
        Assert.Equal(["Crow"], next.Room.Extras.OneShots.ArmedOneShots.Select(a => a.Settings.SoundName));
        Assert.Equal(0.6f, next.Room.Extras.Master.slider.Value);
        Assert.True(next.Room.Extras.Master.IsMuted);
        // The mute is kept apart from the fader: the output is silent while the slider still shows
        // 0.6.
        Assert.Equal(0f, next.Host.Audio.MasterVolume);
        Assert.True(next.Room.Extras.Duck.IsOn);
        Assert.False(Offered(next));
        Assert.DoesNotContain("Last session", next.Room.NoticeLabel.Text, StringComparison.Ordinal);

        // The fade is a ramp of the channel's own gain factor, set off once, moved by the mixer.
        Assert.Equal(1f, atmosphere.TargetGainOf(ChannelGain.Crossfade));
        next.Host.Advance(0.5);
        var halfway = atmosphere.GainOf(ChannelGain.Crossfade);
        Assert.InRange(halfway, 0.3f, 0.9f);
        next.Host.Advance(0.6);
        Assert.Equal(1f, atmosphere.GainOf(ChannelGain.Crossfade));
        Assert.Contains(next.Host.LogLines, l => l.StartsWith("Last session resumed: atmosphere \"Rain Heavy\" at 10.0 s, music \"Valley of The Moon\" at 7.0 s, paused, 1 one-shot", StringComparison.Ordinal));
    }

    [Fact]
    public void While_the_mix_changes_it_is_written_at_most_every_5_s_and_not_at_all_while_nothing_does()
    {
        using var room = Start();
        room.Room.Audio.playSound("Atmosphere", "Rain Heavy");
        var playing = WritesDuring(room, 30);
        // The moving place counts as a change, so 30 s of playing give about six writes, one each
        // 5 s.
        Assert.InRange(playing.Count, 5, 7);
        Assert.All(playing.Zip(playing.Skip(1)), p => Assert.True(p.Second - p.First >= SessionKeeper.WriteIntervalSeconds - 1e-9, $"writes at {p.First:0.00} s and {p.Second:0.00} s"));

        // Paused, the place holds still: one write takes the pause, then none.
        room.Room.Audio.OnClick_pauseAtmo();
        var paused = WritesDuring(room, 60);
        Assert.Single(paused);
        var pausedText = _file.Text;

        // A change after the quiet is written soon, not an interval after the last look.
        room.Room.Audio.musicVolumeSlider.Value = 0.9f;
        var changed = WritesDuring(room, 10);
        Assert.Single(changed);
        // The new write comes about a minute after the last one, which shows that the quiet time
        // in between caused none.
        Assert.True(changed[0] - paused[0] > 60 - 1, "the change waited for nothing");
        Assert.NotEqual(pausedText, _file.Text);
        Assert.Equal(0.9f, LastSessionFormat.Read(_file.Text!, "x").Mix.MusicVolume);
    }

    [Fact]
    public void While_the_last_session_is_offered_nothing_is_written_and_playing_something_else_withdraws_it()
    {
        // Puts a finished session in the file without a first run, so that its exact text can be
        // compared later.
        _file.Text = LastSessionFormat.Write(new LastSession(new SavedMix("x", new SavedChannel("Rain Heavy", 12), null, 0.5f, 0.5f, 0.5f), 1f, false, false, false));
        var stored = _file.Text;
        using var room = Start();
        Assert.True(Offered(room));
        // Moving a volume is not taken as starting a new mix, so the offer stands and the stored
        // text is not overwritten.
        room.Room.Audio.musicVolumeSlider.Value = 0.9f;
        Assert.Empty(WritesDuring(room, 20));
        // Even an explicit Keep leaves the file alone while the offer is open; otherwise leaving
        // the app without an answer would lose the old session.
        Keeper(room).Keep();
        Assert.Equal(stored, _file.Text);

        // Playing a sound gives up the offer at the next frame. From then on the new mix is
        // written, and the old atmosphere is gone from the file.
        room.Room.Audio.playSound("Music", "Old Europe");
        room.Host.RunFrame();
        Assert.False(Offered(room));
        Assert.Null(Keeper(room).Offered);
        Assert.DoesNotContain("Last session", room.Room.NoticeLabel.Text, StringComparison.Ordinal);
        WritesDuring(room, 6);
        Assert.Equal("Old Europe", LastSessionFormat.Read(_file.Text!, "x").Mix.Music!.SoundName);
        Assert.Null(LastSessionFormat.Read(_file.Text!, "x").Mix.Atmosphere);
    }

    [Fact]
    public void In_the_background_a_playing_channel_is_kept_where_its_background_player_has_got_to()
    {
        using var room = Start();
        room.Room.Audio.playSound("Music", "Old Europe");
        room.Room.Audio.playSound("Atmosphere", "Campfire");
        room.Host.Advance(3);
        room.Room.Audio.OnClick_pauseAtmo();
        room.Host.LoseFocus();
        // Sixteen ids are given the same position, so the test need not know which of them the
        // music was handed to. 42,000 ms are 42 s.
        foreach (var id in Enumerable.Range(0, 16))
        {
            room.Android.Positions[id] = 42_000;
        }

        WritesDuring(room, SessionKeeper.WriteIntervalSeconds + 1);
        var kept = LastSessionFormat.Read(_file.Text!, "x").Mix;

        Assert.Equal(new SavedChannel("Old Europe", 42), kept.Music);
        Assert.Equal("Campfire", kept.Atmosphere!.SoundName);
        Assert.True(kept.Atmosphere.Paused);
        // The paused atmosphere was not handed over, so its place is the channel's own 3 s and not
        // the background's 42.
        Assert.InRange(kept.Atmosphere.PositionSeconds, 2.9, 3.1);
    }

    [Fact]
    public void With_resume_at_start_on_the_session_comes_back_by_itself_and_the_switch_is_kept()
    {
        using (var first = Start())
        {
            first.ClickNode(first.Find("SettingsButton"));
            // The button is found by its text, which names the present state; the same switch
            // reads "on" after the click.
            first.Click("Resume the last session at start: off");
            Assert.Single(first.Labelled("Resume the last session at start: on"));
            first.Room.Audio.playSound("Music", "Old Europe");
            first.Host.Advance(4);
            Keeper(first).Keep();
        }

        Assert.Equal(1, _prefs.GetInt(SessionKeeper.ResumeAtStartKey));
        using var next = Start();
        // Nothing is clicked in the second room: the stored switch alone starts the music, and so
        // there is no offer either.
        Assert.True(next.Room.MusicChannel.IsPlaying);
        Assert.InRange(next.Room.MusicChannel.Time, 3.9, 4.2);
        Assert.False(Offered(next));
    }

    [Fact]
    public void A_sound_that_no_longer_exists_is_skipped_with_a_line_and_the_rest_comes_back()
    {
        // Beside one good sound and one good one-shot, the session names a sound and a one-shot
        // that the app does not know.
        _file.Text = LastSessionFormat.Write(new LastSession(
            new SavedMix("x", new SavedChannel("Gone Sound", 3), new SavedChannel("Old Europe", 5), 0.5f, 0.5f, 0.5f, [new OneShotSettings("../../etc/passwd", 2, 4), new OneShotSettings("Crow", 2, 4)]),
            1f, false, false, false));
        using var room = Start();
        // Cleared after the start, so that the last check sees just the clips asked for by Resume.
        room.Host.Clips.Requests.Clear();
        room.Click("Resume");

        Assert.Null(room.Room.AtmoChannel.Clip);
        Assert.True(room.Room.MusicChannel.IsPlaying);
        Assert.InRange(room.Room.MusicChannel.Time, 4.9, 5.1);
        Assert.Equal(["Crow"], room.Room.Extras.OneShots.ArmedOneShots.Select(a => a.Settings.SoundName));
        Assert.Contains("Last session: \"Gone Sound\" is no sound of the catalogue nor of your own (Atmosphere); the channel is left silent.", room.Host.LogLines);
        Assert.Contains(room.Host.LogLines, l => l.StartsWith("Last session: the one-shot \"../../etc/passwd\" is no effect", StringComparison.Ordinal));
        // Unknown names are dropped before clips are looked up: neither one is ever asked for.
        Assert.DoesNotContain(room.Host.Clips.Requests, r => r.Contains("..", StringComparison.Ordinal) || r.Contains("Gone", StringComparison.Ordinal));
    }

    /// <summary>
    /// Texts that fail in different ways: not JSON, the wrong kind of root, an unknown format
    /// number, a key given twice, values of the wrong type, lists nested 40 deep, and a name that
    /// makes the text longer than MaxLength.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "not json",
        "",
        "[]",
        "{\"format\":2}",
        "{\"format\":1,\"format\":1}",
        "{\"format\":1,\"atmosphere\":{\"sound\":5}}",
        "{\"format\":1,\"music\":[1]}",
        "{\"format\":1,\"masterVolume\":\"loud\"}",
        "{\"format\":1,\"oneShots\":[{\"sound\":\"Crow\",\"minInterval\":{}}]}",
        "{\"format\":1,\"queue\":" + new string('[', 40) + new string(']', 40) + "}",
        "{\"format\":1,\"atmosphere\":{\"sound\":\"" + new string('a', LastSessionFormat.MaxLength) + "\"}}",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_stored_text_that_is_no_session_is_set_aside_with_a_line_and_the_app_starts_without_it(string text)
    {
        _file.Text = text;
        using var room = Start();

        // The unreadable text is kept word for word and set aside once, so the user's data is
        // still there after the new mix takes its place.
        Assert.Equal([text], _file.SetAsideTexts);
        Assert.False(Offered(room));
        Assert.Contains(room.Host.LogLines, l => l.StartsWith("Last session: the stored session could not be read (", StringComparison.Ordinal) && l.Contains("kept aside as session.json.damaged-1", StringComparison.Ordinal));

        // The new mix is kept as if there had been none.
        room.Room.Audio.playSound("Atmosphere", "Campfire");
        // One second more than the interval leaves time for at least one write.
        WritesDuring(room, SessionKeeper.WriteIntervalSeconds + 1);
        Assert.Equal("Campfire", LastSessionFormat.Read(_file.Text!, "x").Mix.Atmosphere!.SoundName);
    }

    [Fact]
    public void A_failing_write_is_said_once_and_tried_again_after_the_interval()
    {
        using var room = Start();
        _file.Unwritable = true;
        room.Room.Audio.playSound("Atmosphere", "Campfire");
        // Twelve seconds hold more than one try at an interval of 5 s, and still a single line is
        // logged.
        WritesDuring(room, 12);
        Assert.Single(room.Host.LogLines, l => l.StartsWith("Last session: it cannot be written (No space left on device)", StringComparison.Ordinal));

        _file.Unwritable = false;
        // No new change is made here: the next try succeeds by itself within one interval.
        Assert.InRange(WritesDuring(room, 5.5).Count, 1, 2);
    }

    [Fact]
    public void A_playing_queue_comes_back_on_resume_with_its_list_mode_and_track()
    {
        // Position 1 counts from zero and means the second track, Valley of The Moon. Neither the
        // mode nor the place is the start of the list, so a queue begun afresh would not pass.
        var queue = new MusicQueueState([new("Music", "Old Europe"), new("Music", "Valley of The Moon"), new("Music", "Epic")], QueueMode.RepeatOne, 1, 3);
        using (var first = Start())
        {
            first.Room.Extras.Music.Restore(queue, play: true);
            first.Host.RunFrames(3);
            Keeper(first).Keep();
        }

        using var next = Start();
        // Until Resume is clicked the queue is not loaded, not even in a stopped state.
        Assert.Null(next.Room.Extras.Music.State);
        next.Click("Resume");
        next.Host.RunFrames(3);
        var back = next.Room.Extras.Music.State;
        Assert.NotNull(back);
        Assert.Equal(queue.Tracks, back.Tracks);
        Assert.Equal((QueueMode.RepeatOne, 1), (back.Mode, back.Position));
        Assert.Equal("Audio/Music/Valley of The Moon", next.Room.Audio.musicPlayer.Clip!.Name);
    }
}
