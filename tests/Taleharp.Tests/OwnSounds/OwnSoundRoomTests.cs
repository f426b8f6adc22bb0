/*
 * Drives a headless room as a user would, by drops, clicks and typed text, and reads the outcome
 * from labels, channel voices, recorded Android calls and the in-memory store. Imports, list
 * updates and notices move on as the host runs frames or advances its clock, so tests step it
 * before they look. The store in _files is seeded by the constructor and outlives the host and
 * room, which Restart replaces while carrying the preferences over. Import and MySounds are the
 * usual way in: the first brings files into a channel, the second opens that channel's own tab and
 * returns its rows.
 */
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.OwnSounds;
using Taleharp.Platform;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.OwnSounds;

/// <summary>The import flow in the built room: drop or type, pick the channel, see it in "My sounds", play, rename, remove, restart.</summary>
public sealed class OwnSoundRoomTests : IDisposable
{
    /// <summary>
    /// The comma matters: the sound made from this file is called "Tavern theme" without it, and
    /// playlists are stored as names joined by commas.
    /// </summary>
    private const string Theme = "/home/gm/Music/Tavern, theme.ogg";
    /// <summary>
    /// Shared by successive hosts within a test, so what was imported before a Restart is still
    /// there after it.
    /// </summary>
    private readonly MemoryOwnSoundFiles _files = new();
    private HeadlessHost _host;
    private HeadlessRoom _room;

    public OwnSoundRoomTests()
    {
        // Three kinds of input: one louder than its target, one quieter, and one that fails to
        // decode. Seeding comes before Open, so the first host already sees them.
        _files.AddSound(Theme, "tavern theme", lufs: -10, truePeakDb: -2)
            .AddSound("/home/gm/quiet.wav", "quiet", lufs: -30, truePeakDb: -20)
            .AddUndecodable("/home/gm/noise.ogg");
        (_host, _room) = Open();
    }

    public void Dispose()
    {
        _room.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each use, because Restart replaces the room and a kept reference would
    /// point into the disposed one.
    /// </summary>
    private OwnSoundsRoom Own => _room.Room.OwnSounds!;

    /// <summary>
    /// Without preferences the host starts with none handed over; with those of an earlier host it
    /// continues from them. Either way it reads the same _files.
    /// </summary>
    private (HeadlessHost, HeadlessRoom) Open(PrefStore? prefs = null)
    {
        var host = new HeadlessHost(prefs, android: _ => new RecordingAndroidBridge(), ownSounds: _files);
        return (host, new HeadlessRoom(host, clipSeconds: 30));
    }

    private void Restart()
    {
        // The preferences are taken before the host that holds them is disposed. The room goes
        // before its host, as in Dispose.
        var prefs = _host.Services.Prefs;
        _room.Dispose();
        _host.Dispose();
        (_host, _room) = Open(prefs);
    }

    /// <summary>
    /// Delivers the paths as one drop, picks the channel, and runs two frames, enough for an
    /// ordinary import to finish. With HoldImports set, the imports are still under way on return.
    /// The panel is left open.
    /// </summary>
    private void Import(string channelButton, params string[] paths)
    {
        _host.Services.Drops.Deliver(paths);
        _room.ClickNode(_room.Find(channelButton));
        _host.RunFrames(2);
    }

    private List<string> MySounds(string categoryTab)
    {
        // Any name other than "Music" or "Effects" falls through to the atmospheres, here and in
        // the view lookup below, so a misspelt category opens that view without an error.
        _room.ClickNode(_room.Tagged(categoryTab switch { "Music" => TabGroup.MusicTag, "Effects" => TabGroup.SfxTag, _ => TabGroup.AtmoTag }));
        var view = _room.Named(categoryTab == "Music" ? "MusicView" : categoryTab == "Effects" ? "EffectsView" : "AtmospheresView");
        // Only a label that is active in the hierarchy counts, and First throws if the view has no
        // such tab on show.
        _room.ClickNode(view.SelfAndDescendants().First(n => n.ActiveInHierarchy && n.GetComponent<TextLabel>()?.Text == OwnSoundLibrary.TabLabel));
        return HeadlessRoom.Rows(view.FindDescendant("Content")!);
    }

    /// <summary>
    /// Matches the voice by clip instance, not by name. Single also makes it an assertion: no
    /// playing voice for the clip, or two of them, throws.
    /// </summary>
    private float VoiceVolumeOf(SoundChannel channel) =>
        _host.Audio.Voices.Single(v => ReferenceEquals(v.Clip, channel.Clip) && v.IsPlaying).Volume;

    [Fact]
    public void A_dropped_file_waits_for_its_channel_then_lands_levelled_in_that_channels_my_sounds()
    {
        _host.Services.Drops.Deliver([Theme]);

        Assert.True(Own.AddPanel.IsOpen);
        // Until a channel is picked the file only waits in the panel; nothing has been imported
        // yet.
        Assert.Equal([Theme], Own.AddPanel.Pending);
        _room.ClickNode(_room.Find("ImportMusic"));
        _host.RunFrames(2);

        var sound = Assert.Single(_files.List);
        Assert.Equal(("Tavern theme", SoundType.Music), (sound.Name, sound.SoundType));
        // Music aims at -18 LUFS and the file measures -10, so it is turned down: -18 - (-10) = -8
        // dB.
        Assert.Equal(-8.0, sound.GainDb, 3);
        Assert.Single(_files.Stored);
        Assert.Equal("Added \"Tavern theme\" to Music › My sounds.", Own.Importer.Status);
        Assert.Empty(Own.AddPanel.Pending);
        Own.AddPanel.Close();
        Assert.Equal(["Tavern theme"], MySounds("Music"));
        Assert.Empty(MySounds("Atmospheres"));
    }

    /// <summary>
    /// Loudness alone cannot tell silence, since integrated loudness is gated over 400 ms blocks
    /// and a 0.2 s clip yields none. The peak decides: with no measurable loudness, -75 dBTP counts
    /// as silent while -6 does not. The last row has a real loudness of -45 and is merely quiet.
    /// </summary>
    [Theory]
    [InlineData(double.NegativeInfinity, double.NegativeInfinity, 10.0, true)]
    [InlineData(double.NegativeInfinity, -75.0, 10.0, true)]
    [InlineData(double.NegativeInfinity, -6.0, 0.2, false)]
    [InlineData(-45.0, -30.0, 10.0, false)]
    public void A_silent_file_is_added_and_said_to_be_silent_and_a_short_or_quiet_one_is_not(double lufs, double truePeakDb, double seconds, bool silent)
    {
        _files.AddSound("/home/gm/hush.wav", "hush", lufs, truePeakDb, seconds);

        Import("ImportEffect", "/home/gm/hush.wav");

        Assert.Equal("hush", Assert.Single(_files.List).Name);
        Assert.Equal("Added \"hush\" to Effects › My sounds." + (silent ? " It is silent: nothing in it can be heard." : ""), Own.Importer.Status);
    }

    [Fact]
    public void An_own_sound_plays_on_its_channel_at_its_gain_loops_and_hands_over_to_the_background_from_the_data_folder()
    {
        Import("ImportMusic", Theme);
        Own.AddPanel.Close();
        MySounds("Music");

        _room.ClickNode(_room.Row("Tavern theme"));

        var music = _room.Room.MusicChannel;
        Assert.Equal(_files.List[0].FileName, music.Clip!.Name);
        Assert.True(music.Loop);
        // The music slider stands at 0.5 and the gain is -8 dB, a factor of about 0.398, so the
        // voice should play at about 0.199.
        var expected = 0.5f * (float)Math.Pow(10, -8.0 / 20);
        Assert.Equal(expected, VoiceVolumeOf(music), 4);
        // The Android player is given the stored copy under the persistent data path, by the same
        // file name as the channel's clip, and not the path the user dropped.
        Assert.Contains(_room.Android.CallTexts, c => c.Contains("setDataSource(\"" + _room.Android.PersistentDataPath + "/sounds/" + music.Clip.Name + "\")", StringComparison.Ordinal));

        // Losing focus hands the music to the background player, which must receive slider times
        // gain, the same figure as the voice, or the level would jump.
        _host.LoseFocus();
        Assert.Contains(_room.Android.CallTexts, c => c.Contains("setVolume(" + expected.ToString(System.Globalization.CultureInfo.InvariantCulture) + "f", StringComparison.Ordinal));
    }

    [Fact]
    public void A_quiet_file_is_raised_only_as_far_as_its_true_peak_allows_and_its_voice_goes_above_full_scale_by_that_gain()
    {
        Import("ImportAtmosphere", "/home/gm/quiet.wav");

        // Target -20 LUFS would want +10 dB; the peak at -20 dBTP allows +19, so +10 it is.
        Assert.Equal(10.0, _files.List[0].GainDb, 3);
        Own.AddPanel.Close();
        MySounds("Atmospheres");
        _room.ClickNode(_room.Row("quiet"));
        _room.Room.Audio.atmoVolumeSlider.Value = 1f;
        // With the slider at 1 the voice stands at 10^(10/20), about 3.16. The channel's own
        // volume below stays at 1, so the gain is applied to the voice and never shows up as a
        // slider value.
        Assert.Equal((float)Math.Pow(10, 10.0 / 20), VoiceVolumeOf(_room.Room.AtmoChannel), 4);
        Assert.Equal(1f, _room.Room.AtmoChannel.Volume);
    }

    [Fact]
    public void A_file_that_cannot_be_decoded_is_refused_by_name_on_screen_and_leaves_nothing_behind()
    {
        Import("ImportEffect", "/home/gm/noise.ogg");

        const string message = "\"noise.ogg\" cannot be imported: it is damaged or not a sound file that can be read (Ogg Vorbis, MP3 or WAV)";
        Assert.Equal(message, Own.Importer.Status);
        Assert.Contains(message, _room.Room.NoticeLabel.Text, StringComparison.Ordinal);
        Assert.True(_room.Room.NoticeLabel.Node.ActiveInHierarchy);
        Assert.Empty(_files.Stored);
        Assert.Empty(_files.List);
        // The list is not merely unchanged: no write was attempted for the refused file.
        Assert.Equal(0, _files.Writes);

        // The refusal leaves the notice line after a while.
        _host.Advance(OwnSoundImporter.MessageSeconds + 1);
        Assert.DoesNotContain(message, _room.Room.NoticeLabel.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_same_file_twice_in_a_channel_is_one_entry_and_in_two_channels_one_stored_file_until_both_are_removed()
    {
        Import("ImportMusic", Theme);
        Import("ImportMusic", Theme);

        Assert.Single(_files.List);
        // The refusal names the dropped file and the entry it already has, as the two can differ:
        // here the entry lacks the comma.
        Assert.Equal("\"Tavern, theme.ogg\" is in Music › My sounds already, as \"Tavern theme\".", Own.Importer.Status);

        Import("ImportAtmosphere", Theme);
        Assert.Equal(2, _files.List.Count);
        Assert.Single(_files.Stored);
        // Both entries point to one stored file, so removing either must leave it in place for the
        // other.
        Assert.Equal(_files.List[0].FileName, _files.List[1].FileName);

        // The first removal leaves one entry still using the file; the second takes the last one,
        // and only then is the stored copy deleted.
        Assert.True(Own.Library.Remove(SoundType.Music, "Tavern theme"));
        Assert.Single(_files.Stored);
        Assert.True(Own.Library.Remove(SoundType.Atmosphere, "Tavern theme"));
        Assert.Empty(_files.Stored);
    }

    [Fact]
    public void While_a_long_file_imports_its_progress_shows_and_the_room_plays_on()
    {
        // Holds the imports half way, which is where the 50 % in the status text comes from.
        _files.HoldImports = true;
        Import("ImportMusic", Theme, "/home/gm/quiet.wav");

        Assert.Equal("Importing \"Tavern, theme.ogg\" 50 %, \"quiet.wav\" 50 %…", Own.Importer.Status);
        Assert.Contains("Importing", _room.Room.NoticeLabel.Text, StringComparison.Ordinal);
        {
            _room.Room.Audio.playSound(SoundType.Atmosphere, "Campfire");
        }

        // Checked while both imports are still held, so the sound started in the middle of them
        // and not after.
        Assert.True(_room.Room.AtmoChannel.IsPlaying);

        _files.ReleaseImports();
        _host.RunFrames(4);
        _files.ReleaseImports();
        _host.RunFrames(4);
        Assert.Equal(2, _files.List.Count);
        Assert.DoesNotContain("Importing", _room.Room.NoticeLabel.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_progress_bars_fill_with_the_share_of_the_queued_files_done_and_the_top_one_leads_to_stop_importing()
    {
        var paths = new[] { "/home/gm/a.wav", "/home/gm/b.wav", "/home/gm/c.wav", "/home/gm/d.wav" };
        foreach (var path in paths)
        {
            _files.AddSound(path, path, lufs: -20, truePeakDb: -3);
        }

        var panel = _room.Find("ImportProgress");
        var top = _room.Find("ImportProgressTop");
        // Both bars are hidden while nothing is being imported, and hidden again at the end of the
        // test.
        Assert.False(panel.ActiveSelf || top.ActiveSelf);
        _files.HoldImports = true;
        Import("ImportMusic", paths);

        // Three import at once, each half way; the fourth waits.
        foreach (var (bar, share) in new[] { (panel, 1.5f / 4), (top, 1.5f / 4) })
        {
            Assert.True(bar.ActiveSelf);
            Assert.Equal(share, bar.FindDescendant("Fill")!.AnchorMax.X, 3);
        }

        // Lets the three held imports finish. The fourth then starts and is itself held at half,
        // which gives (3 + 0.5) / 4 = 0.875.
        _files.ReleaseImports();
        _host.RunFrames(2);
        Assert.Equal(3.5f / 4, top.FindDescendant("Fill")!.AnchorMax.X, 3);

        // The panel is closed: the bar along the top bar opens it, and its stop ends the import.
        Own.AddPanel.Close();
        _room.ClickNode(top);
        Assert.True(_room.Find("AddSoundsPanel").ActiveSelf);
        _room.ClickNode(_room.Find("StopImports"));
        // Released only after the stop, to show that the fourth import does not come in late: the
        // list stays at three.
        _files.ReleaseImports();
        _host.RunFrames(2);
        Assert.False(panel.ActiveSelf || top.ActiveSelf);
        Assert.Equal(3, _files.List.Count);
    }

    [Fact]
    public void An_import_that_never_ends_holds_up_none_behind_it_and_stop_importing_ends_it_and_drops_the_waiting()
    {
        var stuck = new[] { "/home/gm/pipe.wav", "/home/gm/zero.wav", "/home/gm/sparse.wav", "/home/gm/more.wav" };
        foreach (var path in stuck)
        {
            _files.AddSound(path, path, lufs: -20, truePeakDb: -3);
            // Marked so that its import never finishes by itself; only the stop button can end it.
            _files.NeverEnding.Add(path);
        }

        // Three slots are filled at first, by two stuck files and the theme. The theme finishes
        // and the third stuck file takes its place, so all slots are now stuck, and the fourth
        // stuck file and "quiet.wav" are the two still waiting.
        Import("ImportMusic", stuck[0], Theme, stuck[1], stuck[2], stuck[3], "/home/gm/quiet.wav");
        _host.RunFrames(4);

        Assert.Equal(["Tavern theme"], _files.List.Select(s => s.Name));
        Assert.Equal(2, Own.Importer.WaitingCount);
        var stop = _room.Find("StopImports");
        Assert.True(stop.ActiveInHierarchy);

        _room.ClickNode(stop);
        _host.RunFrames(2);

        // Stopping must also clear the queue; otherwise "quiet.wav" would move into a freed slot
        // and appear in the list checked below.
        Assert.False(Own.Importer.IsBusy);
        Assert.False(stop.ActiveInHierarchy);
        Assert.Equal(["Tavern theme"], _files.List.Select(s => s.Name));
        // The top bar tells the latest result alone, not one line per stopped import.
        Assert.Single(_room.Room.NoticeLabel.Text.Split('\n'), l => l.Contains("the import was stopped", StringComparison.Ordinal));
        // The stuck files were registered with their own path as second argument, so a stored
        // value starting with that folder would be a leftover of a stopped import.
        Assert.DoesNotContain(_files.Stored.Values, v => v.StartsWith("/home/gm/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_typed_path_imports_and_a_blank_field_with_nothing_waiting_asks_for_a_file()
    {
        _room.Click("Add sounds…");
        _room.ClickNode(_room.Find("ImportMusic"));
        // Nothing was dropped and the field is blank, so the channel button has nothing to import
        // and answers with a hint.
        Assert.Equal("Drop audio files on the window, choose them, or type a path first.", Own.AddPanel.message.Text);

        // Paths are often pasted with quotes and stray blanks around them; both have to be
        // stripped before the file is looked up. The comma inside the path must survive.
        Own.AddPanel.pathField.Text = "  \"" + Theme + "\" ";
        _room.ClickNode(_room.Find("ImportMusic"));
        _host.RunFrames(2);
        Assert.Equal("Tavern theme", Assert.Single(_files.List).Name);
        // An accepted path is cleared from the field, so a second click does not import it again.
        Assert.Equal("", Own.AddPanel.pathField.Text);
    }

    [Fact]
    public void Imports_in_turn_tell_one_result_at_a_time_and_the_importing_line_goes_when_they_are_done()
    {
        _room.Click("Add sounds…");
        Import("ImportMusic", Theme);
        Assert.Equal("", Own.AddPanel.message.Text);
        // This path was never registered in _files, so its import fails between two that succeed.
        Import("ImportMusic", "/home/gm/Music/nothing here.ogg");
        Import("ImportAtmosphere", "/home/gm/quiet.wav");

        Assert.Equal("", Own.AddPanel.message.Text);
        var lines = _room.Room.NoticeLabel.Text.Split('\n');
        // Results of either kind are counted together: three imports have reported, yet one line
        // is left, because a newer result replaces the older.
        Assert.Single(lines, l => l.StartsWith("Added ", StringComparison.Ordinal) || l.Contains("cannot be imported", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_file_chooser_the_panel_points_to_the_path_field()
    {
        _room.Click("Add sounds…");
        _room.Click("Choose files…");
        // The headless host offers no chooser, so the button must answer with a message instead of
        // doing nothing.
        Assert.Equal("This desktop has no file chooser: type the file's path above.", Own.AddPanel.message.Text);
    }

    [Fact]
    public void Renaming_from_the_row_keeps_the_file_and_gain_and_refuses_taken_or_empty_names()
    {
        Import("ImportMusic", Theme);
        Own.AddPanel.Close();
        MySounds("Music");
        _room.ClickNode(_room.Row("Tavern theme").FindDescendant("RenameButton")!);
        Assert.True(Own.Rename.IsOpen);

        // Blanks alone make no name, and "Valley of The Moon" is already taken by a music track.
        // After a refusal the dialog stays open, so the user can correct the name.
        foreach (var (typed, refusal) in new[] { ("  ", "A name needs a letter or a digit."), ("Valley of The Moon", "\"Valley of The Moon\" is taken in Music.") })
        {
            Own.Rename.nameField.Text = typed;
            Own.Rename.Confirm();
            Assert.Equal(refusal, Own.Rename.message.Text);
            Assert.True(Own.Rename.IsOpen);
        }

        var before = _files.List[0];
        // Started before the rename, so that the sound is playing under its old name when the name
        // changes; the capture at the end depends on it.
        _room.ClickNode(_room.Row("Tavern theme"));
        _room.ClickNode(_room.Row("Tavern theme").FindDescendant("RenameButton")!);
        Own.Rename.nameField.Text = "Boss, phase two";
        Own.Rename.Confirm();

        Assert.False(Own.Rename.IsOpen);
        // Comparing the whole entry with only Name replaced proves that file name, gain and
        // channel came through untouched. The comma typed by the user is dropped, as it is on
        // import.
        Assert.Equal(before with { Name = "Boss phase two" }, Assert.Single(_files.List));
        // The rows on screen show the new name after a frame has run.
        _host.RunFrame();
        Assert.Equal(["Boss phase two"], HeadlessRoom.Rows(_room.Named("MusicView").FindDescendant("Content")!));

        // What sounds on goes by the new name, so a scene saved now finds it again.
        Assert.Equal("Boss phase two", _room.Room.Extras.Mixer.Capture("Boss").Music!.SoundName);
    }

    [Fact]
    public void Removing_asks_once_more_then_deletes_the_file_while_a_playlist_keeps_the_name_and_plays_nothing_for_it()
    {
        Import("ImportMusic", Theme);
        Own.AddPanel.Close();
        // Puts the name into a stored playlist directly, to see that the removal leaves that text
        // alone.
        _host.Services.Prefs.SetString("FavouritesMusic", "Tavern theme");
        MySounds("Music");

        var remove = _room.Row("Tavern theme").FindDescendant("RemoveOwnButton")!;
        // The first click only turns the button into the question "Sure?"; the list still has its
        // entry. The same button clicked again does the removal.
        _room.ClickNode(remove);
        Assert.Single(_files.List);
        Assert.Equal("Sure?", remove.GetComponentInChildren<TextLabel>()!.Text);
        _room.ClickNode(remove);
        _host.RunFrame();

        Assert.Empty(_files.List);
        Assert.Empty(_files.Stored);
        Assert.Empty(HeadlessRoom.Rows(_room.Named("MusicView").FindDescendant("Content")!));
        Assert.Equal("Tavern theme", _host.Services.Prefs.GetString("FavouritesMusic"));

        // Played from the playlist by its stored name: no own sound by it any more, so no clip.
        {
            _room.Room.Audio.musicVolumeSlider.Value = 0.5f;
            // The name now leads to no own sound, so playing may pass quietly or end in one of the
            // two exceptions named below. Any other exception fails the test with its full text.
            var error = Record.Exception(() => _room.Room.Audio.playSound(SoundType.Music, "Tavern theme"));
            Assert.True(error is null or FileNotFoundException or AndroidException, error?.ToString());
        }
    }

    [Fact]
    public void Own_sounds_survive_a_restart_with_their_names_and_gains_and_play_from_a_playlist()
    {
        Import("ImportMusic", Theme);
        // Written before the restart, so it has to come through in the preferences that Restart
        // hands on.
        _host.Services.Prefs.SetString("Playlist 2Music", "Tavern theme");

        Restart();

        Assert.Equal(["Tavern theme"], MySounds("Music"));
        {
            _room.Room.Audio.playSound(SoundType.Music, "Tavern theme");
        }

        Assert.Equal(_files.List[0].FileName, _room.Room.MusicChannel.Clip!.Name);
        // The gain comes back with the list: -8 dB at a slider of 0.5 gives about 0.199, as it did
        // before a restart.
        Assert.Equal(0.5f * (float)Math.Pow(10, -8.0 / 20), VoiceVolumeOf(_room.Room.MusicChannel), 4);
    }

    [Fact]
    public void A_scene_keeps_an_own_sound_by_its_name_and_brings_it_back_and_the_room_names_it_so()
    {
        Import("ImportMusic", Theme);
        {
            _room.Room.Audio.playSound(SoundType.Music, "Tavern theme");
        }

        // The label with the current sound is brought up to date as a frame runs.
        _host.RunFrame();
        Assert.Contains(_room.Nodes, n => n.Name == "NowPlaying" && n.GetComponent<TextLabel>()!.Text == "Tavern theme");
        var mixer = _room.Room.Extras.Mixer;
        var scene = mixer.Capture("Tavern night");
        Assert.Equal("Tavern theme", scene.Music!.SoundName);

        {
            // Another track is started first, so the recall really has to change the clip;
            // otherwise the last check would pass without it.
            _room.Room.Audio.playSound(SoundType.Music, "Valley of The Moon");
            mixer.Recall(scene);
        }

        _host.Advance(1);
        Assert.Equal(_files.List[0].FileName, _room.Room.MusicChannel.Clip!.Name);
    }

    [Fact]
    public void A_sound_whose_stored_file_went_missing_plays_nothing_and_says_so_on_screen_once()
    {
        Import("ImportMusic", Theme);
        // Empties the stored files but leaves the list, so the entry is still shown and only
        // playing it reveals the loss.
        _files.Stored.Clear();
        Own.AddPanel.Close();
        MySounds("Music");

        _room.ClickNode(_room.Row("Tavern theme"));
        // The second click repeats the failure; the notice must still hold one such line and not
        // two.
        _room.ClickNode(_room.Row("Tavern theme"));

        Assert.Null(_room.Room.MusicChannel.Clip);
        const string text = "\"Tavern theme\" (Music › My sounds) cannot be played: its stored file is missing or damaged (the log says more).";
        Assert.Single(_room.Room.NoticeLabel.Text.Split('\n'), l => l == text);
    }

    [Fact]
    public void An_own_effect_repeated_as_a_one_shot_fires_at_its_gain()
    {
        _files.AddSound("/home/gm/crow.wav", "crow", lufs: -10, truePeakDb: -3);
        Import("ImportEffect", "/home/gm/crow.wav");
        var oneShots = _room.Room.Extras.OneShots;
        oneShots.ChannelVolume = 0.5f;
        // Equal bounds take the chance out of it: the interval is exactly one second, the volume
        // exactly 1, and there is no panning. Advancing 1.5 seconds therefore covers one firing.
        oneShots.Arm(new Taleharp.Mix.OneShotSettings("crow", 1, 1, MinVolume: 1f, MaxVolume: 1f, PanWidth: 0f));

        _host.Advance(1.5);

        // Effects aim at -16 LUFS: the file at -10 is lowered by 6 dB.
        var voice = _host.Audio.Voices.Single(v => v.IsPlaying && v.Clip?.Name == _files.List[0].FileName);
        // Channel volume 0.5 times 10^(-6/20), about 0.501, gives roughly 0.251.
        Assert.Equal(0.5f * (float)Math.Pow(10, -6.0 / 20), voice.Volume, 4);
    }

    [Fact]
    public void An_own_effect_on_the_channel_repeats_by_its_name_and_fires_and_one_whose_file_goes_is_disarmed_and_said()
    {
        _files.AddSound("/home/gm/fx2000.wav", "fx2000", lufs: -16, truePeakDb: -3, seconds: 1);
        Import("ImportEffect", "/home/gm/fx2000.wav");
        Own.AddPanel.Close();
        MySounds("Effects");
        _room.ClickNode(_room.Row("fx2000"));
        var stored = _files.List[0].FileName;
        Assert.Equal(stored, _room.Room.SfxChannel.Clip!.Name);

        _room.Click("Repeat");
        // The panel takes the sound that is on the effects channel, which is why the row was
        // clicked first, and names it by its display name, not its stored file.
        Assert.NotEmpty(_room.Labelled("Repeat at random: fx2000"));
        var editor = _room.Room.Extras.OneShotEditor;
        editor.minInterval.Text = "2";
        editor.maxInterval.Text = "4";
        _room.Click("Arm");
        var indicator = _room.Room.Extras.OneShotControl.indicator;
        Assert.Matches(@"^↻ fx2000 \d s$", indicator.Text);

        // A one-second sound is seen in about ten steps of 0.1 s, so voices are gathered in a set
        // to count a firing once. The channel's own clip bears the same file name and is left out
        // by instance.
        var fired = new HashSet<Taleharp.Audio.IAudioVoice>();
        for (var t = 0; t < 31 * 10; t++)
        {
            _host.Advance(0.1);
            fired.UnionWith(_host.Audio.Voices.Where(v => v.IsPlaying && v.Clip?.Name == stored && !ReferenceEquals(v.Clip, _room.Room.SfxChannel.Clip)));
        }

        // In 31 seconds, intervals of 4 s allow 7 firings and intervals of 2 s allow 15; the upper
        // bound leaves one to spare.
        Assert.InRange(fired.Count, 7, 16);

        // The file goes: the next firing finds nothing, the strip stops counting, and the screen says why.
        _files.Stored.Clear();
        // Slightly longer than the longest interval of 4 s, so at least one firing falls due with
        // the file gone.
        _host.Advance(4.1);
        Assert.Empty(_room.Room.Extras.OneShots.ArmedOneShots);
        Assert.Equal("", indicator.Text);
        Assert.Contains(Taleharp.Mix.OneShotPlayer.UnplayableText("fx2000"), _room.Room.NoticeLabel.Text.Split('\n'));

        // Arming it again is refused in the panel, and the notice line keeps one line for it.
        _room.Click("Repeat");
        _room.Click("Arm");
        Assert.Equal(Taleharp.Mix.OneShotPlayer.UnplayableText("fx2000"), editor.message.Text);
        Assert.Empty(_room.Room.Extras.OneShots.ArmedOneShots);
        Assert.Single(_room.Room.NoticeLabel.Text.Split('\n'), l => l == Taleharp.Mix.OneShotPlayer.UnplayableText("fx2000"));
    }

    [Fact]
    public void Search_finds_own_sounds_as_they_come_and_go()
    {
        var search = _room.Room.Extras.Search;
        search.field.Text = "tavern theme";
        _host.RunFrame();
        Assert.Empty(HeadlessRoom.Rows(search.resultsContent));

        Import("ImportMusic", Theme);
        // Emptying the field first makes the next line a real change of text, so the search runs
        // again over the changed list.
        search.field.Text = "";
        search.field.Text = "tavern theme";
        _host.RunFrame();
        Assert.Equal(["Tavern theme"], HeadlessRoom.Rows(search.resultsContent));

        Own.Library.Remove(SoundType.Music, "Tavern theme");
        search.field.Text = "";
        search.field.Text = "tavern theme";
        _host.RunFrame();
        Assert.Empty(HeadlessRoom.Rows(search.resultsContent));
    }

    [Fact]
    public void A_rename_is_carried_into_the_playlists_and_scenes_that_hold_the_old_name()
    {
        Import("ImportMusic", Theme);
        var prefs = _host.Services.Prefs;
        // Holds the name twice, so a rename that stops at the first match would be noticed.
        prefs.SetString("Playlist 3Music", "Valley of The Moon,Tavern theme,Tavern theme");
        // The same name in another channel's playlist means another sound, so a rename in Music
        // must leave it as it is.
        prefs.SetString("Playlist 3Atmosphere", "Tavern theme");
        var mixer = _room.Room.Extras.Mixer;
        mixer.Store.Save(new Taleharp.Mixes.SavedMix("Inn", new("Campfire", 1), new("Tavern theme", 12.5), 0.5f, 0.5f, 0.5f));

        // Null means the rename was accepted.
        Assert.Null(Own.Library.Rename(SoundType.Music, "Tavern theme", "Inn theme"));

        Assert.Equal("Valley of The Moon,Inn theme,Inn theme", prefs.GetString("Playlist 3Music"));
        Assert.Equal("Tavern theme", prefs.GetString("Playlist 3Atmosphere"));
        var inn = mixer.Store.Find("Inn")!;
        // Only the music name changes; the saved position of 12.5 s and the atmosphere stay as
        // stored.
        Assert.Equal(("Campfire", "Inn theme", 12.5), (inn.Atmosphere!.SoundName, inn.Music!.SoundName, inn.Music.PositionSeconds));
    }

    [Fact]
    public void An_armed_own_one_shot_renamed_keeps_its_settings_and_its_turn_under_the_new_name()
    {
        _files.AddSound("/home/gm/crow.wav", "crow", lufs: -16, truePeakDb: -3);
        Import("ImportEffect", "/home/gm/crow.wav");
        var oneShots = _room.Room.Extras.OneShots;
        oneShots.Arm(new Taleharp.Mix.OneShotSettings("crow", 5, 9, MinVolume: 0.3f, MaxVolume: 0.4f));
        // One second of the 5 to 9 second wait passes, so a countdown started afresh by the rename
        // would most likely differ from the one noted here.
        _host.Advance(1);
        var before = Assert.Single(oneShots.ArmedOneShots);

        Assert.Null(Own.Library.Rename(SoundType.SFX, "crow", "Raven"));

        var after = Assert.Single(oneShots.ArmedOneShots);
        Assert.Equal(before.Settings with { SoundName = "Raven" }, after.Settings);
        Assert.Equal(before.SecondsToNext, after.SecondsToNext, 3);
        // Runs just past the remaining wait, so the sound has to fire on its old schedule, now
        // found under the new name.
        _host.Advance(after.SecondsToNext + 0.1);
        Assert.Contains(_host.Audio.Voices, v => v.IsPlaying && v.Clip?.Name == _files.List[0].FileName);
    }

    [Fact]
    public void A_damaged_list_is_kept_aside_said_on_screen_and_the_room_starts_with_no_own_sounds()
    {
        Import("ImportMusic", Theme);
        // Set after the import, so there is a list with one entry to be damaged. The new host
        // meets the damage as it starts.
        _files.ListDamaged = true;

        Restart();

        Assert.Single(_files.MovedAside);
        // The set-aside list still holds its entry, so the user's data is not overwritten by the
        // empty list the room starts with.
        Assert.Equal("Tavern theme", _files.MovedAside[0][0].Name);
        Assert.Contains("damaged", _room.Room.NoticeLabel.Text, StringComparison.Ordinal);
        Assert.Empty(Own.Library.Sounds);
        Assert.Empty(MySounds("Music"));
    }

    [Fact]
    public void A_list_that_cannot_be_written_adds_nothing_and_keeps_no_copied_file()
    {
        _files.FailWrites = true;
        Import("ImportMusic", Theme);

        Assert.Empty(Own.Library.Sounds);
        // The copy of the sound must go when its entry cannot be recorded, or it would stay behind
        // with nothing in the list pointing to it.
        Assert.Empty(_files.Stored);
        Assert.Equal("\"Tavern, theme.ogg\" could not be added: the list of own sounds cannot be written (the log says more).", Own.Importer.Status);
    }

    [Fact]
    public void An_empty_my_sounds_tab_says_how_to_add_sounds_and_the_other_tabs_keep_their_hint()
    {
        // Runs a frame first, so the hint matches the rows of the moment, and returns an empty
        // string for a hint that is hidden.
        string Hint(string view)
        {
            _host.RunFrame();
            var hint = _room.Named(view).FindDescendant("EmptyHint")!;
            return hint.ActiveInHierarchy ? hint.GetComponent<TextLabel>()!.Text : "";
        }

        Assert.Empty(MySounds("Music"));
        Assert.Equal("No sounds of your own here yet: drop audio files on the window, or use \"Add sounds…\".", Hint("MusicView"));

        Import("ImportMusic", Theme);
        Assert.Equal(["Tavern theme"], MySounds("Music"));
        Assert.Equal("", Hint("MusicView"));

        // Back on a catalogue view with no tab chosen, its own hint is back.
        _room.ClickNode(_room.Tagged(TabGroup.AtmoTag));
        Assert.Equal("Choose a sub-category above, then tap a sound to play it.", Hint("AtmospheresView"));
    }

    [Fact]
    public void The_my_sounds_tab_is_there_from_the_start_in_every_catalogue_view()
    {
        foreach (var view in new[] { "AtmospheresView", "EffectsView", "MusicView" })
        {
            var tabs = _room.Find(view).FindDescendant("SubTabs")!.Children.Select(t => t.GetComponentInChildren<TextLabel>()!.Text).ToList();
            Assert.Equal(OwnSoundLibrary.TabLabel, tabs[^1]);
            // One tab per catalogue section of the view's channel, matched by the view's name
            // beginning with the channel's name, plus one for the own sounds, which comes last.
            Assert.Equal(SoundCatalogue.Sections.Count(s => view.StartsWith(OwnSoundLibrary.ChannelName(s.Category.Key()), StringComparison.Ordinal)) + 1, tabs.Count);
        }
    }
}
