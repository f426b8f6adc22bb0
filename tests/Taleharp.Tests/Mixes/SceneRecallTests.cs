/*
 * Drives the saving and recalling of sound scenes through a whole room that runs without a screen
 * or real audio, so list, dialog, mixer, store and channels are exercised together. A test starts
 * sounds, moves the host's time forward by hand, saves a scene through the dialog or straight into
 * the store, then recalls it and reads the channels, voices, log lines and bridge lines. Time
 * passes only through the host's frames, which makes positions and fade levels predictable to a
 * tenth of a second or better. Room and tests share one in-memory preference store, so a second
 * store or room built over it stands for a restart.
 */
using Taleharp.Mix;
using Taleharp.Mixes;
using Taleharp.Platform;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Mixes;

/// <summary>
/// xUnit builds a new instance for each test case, so the preferences and the room start fresh and
/// no scene leaks from one test into the next.
/// </summary>
public sealed class SceneRecallTests : IDisposable
{
    /// <summary>
    /// Kept as a field so that a test can open a second SavedMixStore over it and see what was
    /// really written, not what the room holds in memory.
    /// </summary>
    private readonly MemoryPrefStore _prefs = new();
    private readonly HeadlessRoom _room;

    public SceneRecallTests() => _room = new HeadlessRoom(_prefs, clipSeconds: 60);

    public void Dispose() => _room.Dispose();

    private SavedMixPanel Panel => _room.Room.Extras.Scenes;

    private MixRecall Mixer => _room.Room.Extras.Mixer;

    private void Play(string type, string name)
    {
        _room.Room.Audio.playSound(type, name);
    }

    /// <summary>
    /// Goes straight to the mixer and skips the list and its row. The name must be stored already:
    /// the "!" only quiets the compiler, and a missing scene would be handed on as null.
    /// </summary>
    private void Recall(string name)
    {
        Mixer.Recall(Mixer.Store.Find(name)!);
    }

    /// <summary>
    /// Walks the path a user takes: open the list, open the dialog, type, press Enter, then run one
    /// frame. The focus check matters because the typed keys would otherwise go elsewhere. The
    /// outcome is not checked, so refused names go through here too and leave the dialog open for
    /// the caller to inspect.
    /// </summary>
    private void SaveAs(string name)
    {
        _room.Click("Scenes");
        _room.Click("Save scene");
        Assert.NotEmpty(_room.Labelled("Name this scene"));
        Assert.True(Panel.nameField.HasFocus);
        _room.Scene.Keyboard.Type(name);
        _room.Scene.Keyboard.Press(new KeyPress(Key.Enter));
        _room.Host.RunFrame();
    }

    /// <summary>
    /// Finds the live row by the text on its Recall button. Inactive rows and rows marked for
    /// destruction are skipped, as an old row could still carry the same name. Single throws on
    /// none or two, so a stale or doubled row fails the test. Look the row up again after a change
    /// instead of keeping the node.
    /// </summary>
    private UiNode SceneRow(string name) =>
        _room.Nodes.Single(n => n.Tag == "SceneRow" && n.ActiveInHierarchy && !n.IsMarkedForDestruction && n.FindDescendant("Recall")!.GetComponentInChildren<TextLabel>()!.Text == name);

    /// <summary>
    /// Parts come in the order atmosphere, music, one-shots, joined by a dot, and a missing part
    /// drops out with its separator. Row b has no atmosphere and two one-shots, so it starts at the
    /// note sign and takes the plural; row c has nothing and reads "Silence". Volumes and positions
    /// do not show.
    /// </summary>
    public static TheoryData<SavedMix, string> Summaries => new()
    {
        { new SavedMix("a", new SavedChannel("Rain Heavy", 3), new SavedChannel("Epic", 1), 0.5f, 0.5f, 0.5f, [new OneShotSettings("Crow", 2, 4)]), "Rain Heavy · ♪ Epic · 1 one-shot" },
        { new SavedMix("b", null, new SavedChannel("Epic", 1), 0.5f, 0.5f, 0.5f, [new OneShotSettings("Crow", 2, 4), new OneShotSettings("Owl Hooting", 2, 4)]), "♪ Epic · 2 one-shots" },
        { new SavedMix("c", null, null, 0.5f, 0.5f, 0.5f), "Silence" },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void A_scene_row_says_what_the_scene_holds(SavedMix scene, string summary) =>
        Assert.Equal(summary, SavedMixPanel.Summary(scene));

    /// <summary>
    /// Goes through the real dialog and layout, where the summary test above calls only the static
    /// method.
    /// </summary>
    [Fact]
    public void The_row_shows_the_summary_under_the_name()
    {
        Play("Atmosphere", "Rain Heavy");
        _room.Host.Advance(1);
        SaveAs("Storm");
        var row = SceneRow("Storm");
        var name = row.FindDescendant("Recall")!.FindDescendant("Label")!;
        var holds = row.FindDescendant("Holds")!;

        Assert.Equal("Rain Heavy", holds.GetComponent<TextLabel>()!.Text);
        Assert.True(holds.ActiveInHierarchy);
        // Screen Y grows downwards here, so the lower edge of the name must not pass the upper
        // edge of the summary. The 1 leaves room for rounding in the layout.
        Assert.True(name.ScreenRect.YMax <= holds.ScreenRect.Y + 1f, $"the name at {name.ScreenRect} is not above the summary at {holds.ScreenRect}");
    }

    /// <summary>
    /// Stored text can be edited outside the app, so names in it must match a known sound before a
    /// path is built from them. The scene mixes good and bad names to show that the bad ones are
    /// dropped one by one and the good ones still play.
    /// </summary>
    [Fact]
    public void A_stored_name_that_no_sound_has_never_reaches_a_clip_path_or_the_background_player()
    {
        var dots = "../../etc/passwd";
        // The stored text has to be in place before the room is built, because the scenes are read
        // at start; the shared room is already running over its own preferences.
        var prefs = new MemoryPrefStore();
        prefs.SetString(SavedMixStore.Key, "{\"format\":1,\"scenes\":[{\"name\":\"Hostile\",\"atmosphere\":{\"sound\":\"Rain Heavy\"},\"music\":{\"sound\":\"" + dots
            + "\"},\"oneShots\":[{\"sound\":\"../../../dev/zero\"},{\"sound\":\"Beast 1\"}]}]}");
        using var room = new HeadlessRoom(prefs, clipSeconds: 60);
        // Forgets what the start of the room asked for, so the checks below see only the requests
        // made by the recall.
        room.Host.Clips.Requests.Clear();

        room.Room.Extras.Mixer.Recall(room.Room.Extras.Mixer.Store.Find("Hostile")!);
        room.Host.Advance(1);

        Assert.Contains("Audio/Atmosphere/Rain Heavy", room.Host.Clips.Requests);
        Assert.DoesNotContain(room.Host.Clips.Requests, r => r.Contains("..", StringComparison.Ordinal));
        Assert.DoesNotContain(room.BridgeLines, l => l.Contains("..", StringComparison.Ordinal));
        // Of the two stored one-shots only the known one is armed; the unknown one does not stop
        // it.
        Assert.Equal(["Beast 1"], room.Room.Extras.OneShots.ArmedOneShots.Select(a => a.Settings.SoundName));
        Assert.Contains(room.Host.LogLines, l => l.Contains($"\"{dots}\" is no sound of the catalogue nor of your own", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three scenes are stored: the second "Inn" repeats a name and "Odd" has a text where a volume
    /// belongs, so two are left out and the first "Inn" stays.
    /// </summary>
    [Fact]
    public void Scenes_set_aside_at_start_are_said_on_screen_once()
    {
        var prefs = new MemoryPrefStore();
        prefs.SetString(SavedMixStore.Key, "{\"format\":1,\"scenes\":[{\"name\":\"Inn\"},{\"name\":\"Inn\"},{\"name\":\"Odd\",\"musicVolume\":\"NaN\"}]}");
        var said = "2 saved scenes could not be read and are left out; they are kept aside in the preference file.";

        // The block disposes the first room before the second opens over the same preferences, as
        // a restart would. The second must be quiet, though nothing was saved in between.
        using (var room = new HeadlessRoom(prefs))
        {
            Assert.Contains(said, room.Room.NoticeLabel.Text, StringComparison.Ordinal);
            Assert.Equal(["Inn"], room.Room.Extras.Mixer.Store.Scenes.Select(s => s.Name));
        }

        using var again = new HeadlessRoom(prefs);
        Assert.DoesNotContain(said, again.Room.NoticeLabel.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The scene holds the same music that is still playing at the recall, so only the atmosphere
    /// crossfades and the music gain should stay at its dipped level.
    /// </summary>
    [Fact]
    public void A_recall_that_changes_the_atmosphere_leaves_a_dipped_music_where_the_dip_holds_it()
    {
        Play("Atmosphere", "Rain Heavy");
        Play("Music", "Valley of The Moon");
        _room.Host.Advance(1);
        SaveAs("Storm");
        Play("Atmosphere", "Night Forest");
        _room.Room.Extras.Duck.IsOn = true;
        // With the duck on, an effect pushes the music down; 0.2 seconds is enough for the gain to
        // fall below half. The check on the next lines guards the test itself, since an undipped
        // music would prove nothing.
        Play("SFX", "Dragon Roar");
        _room.Host.Advance(0.2);
        var dipped = _room.Room.MusicChannel.Gain;
        Assert.True(dipped < 0.5f, $"the music is not dipped: {dipped}");

        // Each writer owns its factor: the crossfade of the atmosphere never lifts the duck's dip.
        Recall("Storm");
        // Checked on each frame, not just at the end, because a lift during the crossfade could be
        // gone again once it is over.
        for (var i = 0; i < 40; i++)
        {
            _room.Host.RunFrame();
            Assert.Equal(dipped, _room.Room.MusicChannel.Gain, 3);
        }

        Assert.Equal(1f, _room.Room.AtmoChannel.GainOf(ChannelGain.Crossfade));
    }

    [Fact]
    public void Saving_keeps_what_sounds_with_its_place_and_the_three_volumes_under_the_typed_name()
    {
        Play("Atmosphere", "Rain Heavy");
        Play("Music", "Valley of The Moon");
        Play("SFX", "Dragon Roar");
        // Only the effect volume is moved, so the expected 0.5, 0.3, 0.5 would show two volumes
        // swapped if the effect value landed in the wrong place.
        _room.Room.Audio.sfxVolumeSlider.Value = 0.3f;
        _room.Host.Advance(2);
        SaveAs("Storm at sea");

        // Read through a new store, so the scene must have reached the preferences and come back
        // from the text.
        var saved = Assert.Single(new SavedMixStore(_prefs, _room.Host.Log).Scenes);
        Assert.Equal("Storm at sea", saved.Name);
        Assert.Equal("Rain Heavy", saved.Atmosphere!.SoundName);
        Assert.Equal("Valley of The Moon", saved.Music!.SoundName);
        // Two seconds were advanced before the save; the margin of 0.1 covers the frames that the
        // dialog takes.
        Assert.InRange(saved.Music.PositionSeconds, 1.9, 2.1);
        Assert.Equal((0.5f, 0.3f, 0.5f), (saved.AtmosphereVolume, saved.EffectVolume, saved.MusicVolume));
        Assert.False(Panel.dialog.ActiveSelf);
        Assert.False(Panel.nameField.HasFocus);
        Assert.NotNull(SceneRow("Storm at sea"));
    }

    /// <summary>
    /// Capture goes by what is sounding: the paused music still has its clip, yet the scene holds
    /// null for it.
    /// </summary>
    [Fact]
    public void A_paused_channel_is_not_part_of_the_scene()
    {
        Play("Atmosphere", "Rain Heavy");
        Play("Music", "Valley of The Moon");
        {
            _room.Room.Audio.OnClick_pauseMusic();
        }

        SaveAs("Rain only");
        var saved = Mixer.Store.Find("Rain only")!;
        Assert.NotNull(saved.Atmosphere);
        Assert.Null(saved.Music);
    }

    /// <summary>
    /// Both channels change between save and recall, so this follows two crossfades from the first
    /// frame to the end, along with the volumes and the saved positions.
    /// </summary>
    [Fact]
    public void Recalling_crossfades_each_changed_channel_over_half_a_second_and_the_first_mix_is_back()
    {
        Play("Atmosphere", "Rain Heavy");
        Play("Music", "Valley of The Moon");
        _room.Host.Advance(3);
        SaveAs("First");
        // Taken from the stored scene and not from the channel, which may have moved on since the
        // capture.
        var musicAt = Mixer.Store.Find("First")!.Music!.PositionSeconds;

        Play("Atmosphere", "Campfire");
        Play("Music", "Old Europe");
        _room.Room.Audio.musicVolumeSlider.Value = 0.8f;
        _room.Host.Advance(1);
        var voicesBefore = _room.Host.Audio.Voices.Count;

        _room.Click("Scenes");
        _room.ClickNode(SceneRow("First").FindDescendant("Recall")!);
        Assert.False(Panel.panel.ActiveSelf);
        Assert.True(Mixer.IsCrossfading);
        // Each changed channel hands its old sound to an extra voice that fades out, while the
        // channel itself takes the new clip at once. Two changed channels make two more voices.
        Assert.Equal(voicesBefore + 2, _room.Host.Audio.Voices.Count);
        Assert.Equal("Audio/Music/Valley of The Moon", _room.Room.MusicChannel.Clip!.Name);
        Assert.Equal(musicAt, _room.Room.MusicChannel.Time, 1);
        Assert.Equal(0.5f, _room.Room.Audio.musicVolumeSlider.Value);

        // Equal power: the old voice and the new channel together stay at the loudness of one.
        _room.Host.Advance(0.25);
        // The old music is found by its clip name among the playing voices, since the channel
        // already holds the recalled clip.
        var old = _room.Host.Audio.Voices.Where(v => v.IsPlaying && v.Clip?.Name == "Audio/Music/Old Europe").Single();
        var rising = _room.Room.MusicChannel.Gain;
        // The old voice keeps the slider volume it had, 0.8, so dividing by it leaves the bare
        // fade factor. Halfway through the half second both factors are near 0.71, and 0.71
        // squared twice adds up to about 1. A linear fade would give 0.5 and 0.5, with a sum of
        // only 0.5.
        var falling = old.Volume * old.GainOf(0) / 0.8f;
        Assert.InRange(rising, 0.6f, 0.8f);
        Assert.InRange(falling, 0.6f, 0.8f);
        Assert.Equal(1f, (rising * rising) + (falling * falling), 1);

        // 0.25 and 0.3 seconds make 0.55, just past the half second, so the fade is over and the
        // extra voices are gone again.
        _room.Host.Advance(0.3);
        Assert.False(Mixer.IsCrossfading);
        Assert.Equal(voicesBefore, _room.Host.Audio.Voices.Count);
        Assert.Equal(1f, _room.Room.MusicChannel.Gain);
        Assert.Equal("Audio/Atmosphere/Rain Heavy", _room.Room.AtmoChannel.Clip!.Name);
        Assert.True(_room.Room.AtmoChannel.IsPlaying && _room.Room.MusicChannel.IsPlaying);
        // The recalled music runs from its saved place during the fade too, so the whole 0.55
        // seconds count.
        Assert.Equal(musicAt + 0.55, _room.Room.MusicChannel.Time, 1);
    }

    /// <summary>
    /// A clip may need time to open after the recall. The saved place has to wait for it: neither
    /// lost, nor run on while nothing sounds.
    /// </summary>
    [Fact]
    public void A_scene_recalled_while_its_music_still_opens_sounds_from_the_saved_place_once_open()
    {
        Play("Music", "Valley of The Moon");
        _room.Host.Advance(3);
        SaveAs("First");
        var musicAt = Mixer.Store.Find("First")!.Music!.PositionSeconds;
        Play("Music", "Old Europe");
        // Swaps in a clip that stays in its opening state until FinishOpens is called, so the test
        // decides when it is ready.
        _room.Host.Clips.Add("Audio/Music/Valley of The Moon", _room.Host.Audio.Opening("Valley of The Moon", () => ManualClip.OfSeconds("Audio/Music/Valley of The Moon", 60)));

        Recall("First");
        _room.Host.Advance(0.1);
        Assert.Equal(musicAt, _room.Room.MusicChannel.Time, 2);

        _room.Host.Audio.FinishOpens();
        _room.Host.Advance(0.6);
        Assert.True(_room.Room.MusicChannel.IsPlaying);
        // Only the 0.6 seconds after opening count. The 0.1 seconds spent waiting would make it
        // 0.7 if the position ran on too early.
        Assert.Equal(musicAt + 0.6, _room.Room.MusicChannel.Time, 2);
    }

    /// <summary>
    /// The scene holds only the rain, which still plays at the recall, and the music was started
    /// later, so one recall covers both the untouched and the silenced channel.
    /// </summary>
    [Fact]
    public void A_channel_that_plays_the_scene_sound_already_is_left_alone_and_one_the_scene_leaves_silent_fades_out_and_pauses()
    {
        Play("Atmosphere", "Rain Heavy");
        SaveAs("Rain");
        Play("Music", "Old Europe");
        _room.Host.Advance(1);
        var atmoAt = _room.Room.AtmoChannel.Time;

        Recall("Rain");
        // The channel stops at once, while its sound fades out on a separate voice; hence it is
        // not playing although the crossfade is still on.
        Assert.False(_room.Room.MusicChannel.IsPlaying);
        Assert.True(Mixer.IsCrossfading);
        _room.Host.Advance(0.6);

        // The rain goes on from where it was. A restart at the saved place, a second or so
        // earlier, would miss this value.
        Assert.Equal(atmoAt + 0.6, _room.Room.AtmoChannel.Time, 1);
        Assert.True(_room.Room.AtmoChannel.IsPlaying);
        Assert.DoesNotContain(_room.Host.Audio.Voices, v => v.IsPlaying && v.Clip?.Name == "Audio/Music/Old Europe");

        // The music was paused as its button pauses it: the background does not take it up.
        _room.Host.LoseFocus();
        _room.Host.RunFrame();
        Assert.DoesNotContain(_room.BridgeLines, l => l.Contains("start", StringComparison.Ordinal) && l.Contains("Old Europe", StringComparison.Ordinal));
    }

    /// <summary>
    /// The recall comes half a second into the fade. If that fade still ran, it would pull the gain
    /// of the recalled music below 1 or silence it.
    /// </summary>
    [Fact]
    public void A_recall_during_stop_all_ends_the_fade_and_the_scene_plays_on()
    {
        Play("Music", "Old Europe");
        SaveAs("Europe");
        Play("Music", "Valley of The Moon");
        _room.Click("Stop all");
        _room.Host.Advance(0.5);

        Recall("Europe");
        _room.Host.Advance(1.2);
        Assert.True(_room.Room.MusicChannel.IsPlaying);
        Assert.Equal(1f, _room.Room.MusicChannel.Gain);
        Assert.Equal("Audio/Music/Old Europe", _room.Room.MusicChannel.Clip!.Name);
    }

    /// <summary>
    /// The scene is put straight into the store, since a sound that does not exist could not be
    /// playing to be captured.
    /// </summary>
    [Fact]
    public void A_scene_sound_that_cannot_be_played_is_said_and_the_rest_of_the_scene_comes_back()
    {
        Mixer.Store.Save(new SavedMix("Odd", new SavedChannel("Rain Heavy", 1), new SavedChannel("No Such Track", 3), 0.4f, 0.5f, 0.6f));
        // Takes away the default length and then adds the rain by name, so that the atmosphere has
        // a clip to play.
        _room.Host.Clips.DefaultSeconds = null;
        _room.Host.Clips.Add("Audio/Atmosphere/Rain Heavy", 30);
        Recall("Odd");
        _room.Host.Advance(0.6);

        Assert.True(_room.Room.AtmoChannel.IsPlaying);
        Assert.Equal(0.4f, _room.Room.AtmoChannel.Volume);
        Assert.Contains("Scene \"Odd\": \"No Such Track\" is no sound of the catalogue nor of your own (Music); the channel is left silent.", _room.Host.LogLines);
        Assert.False(_room.Room.MusicChannel.IsPlaying);
    }

    /// <summary>
    /// Differs from the unknown sound above: the name is good and the clip plays in the app, and
    /// only the platform call that opens the asset for the background player throws. The recall
    /// must get past that to the fades, the music and the volumes, and log the reason.
    /// </summary>
    [Fact]
    public void A_scene_sound_whose_background_player_cannot_load_still_fades_in_and_the_rest_of_the_scene_comes_back()
    {
        Mixer.Store.Save(new SavedMix("Damp", new SavedChannel("Rain Heavy", 1), new SavedChannel("Old Europe", 3), 0.4f, 0.5f, 0.6f));
        _room.Android.FailWhen(c => c.Member == "openFd" && c.Args[0] is "Atmosphere/Rain Heavy.ogg", "java.io.FileNotFoundException", "no such asset");

        Recall("Damp");
        _room.Host.Advance(0.6);

        Assert.False(Mixer.IsCrossfading);
        Assert.True(_room.Room.AtmoChannel.IsPlaying);
        Assert.Equal(1f, _room.Room.AtmoChannel.Gain);
        Assert.Equal("Audio/Music/Old Europe", _room.Room.MusicChannel.Clip!.Name);
        Assert.True(_room.Room.MusicChannel.IsPlaying);
        Assert.Equal(0.6f, _room.Room.Audio.musicVolumeSlider.Value);
        Assert.Contains(_room.Host.LogLines, l => l.StartsWith("Scene \"Damp\"", StringComparison.Ordinal) && l.Contains("no such asset", StringComparison.Ordinal));
    }

    [Fact]
    public void Scenes_are_renamed_and_deleted_from_the_list_and_a_delete_asks_once_more()
    {
        Play("Atmosphere", "Rain Heavy");
        SaveAs("Tavern");
        // The list is still open after a save, so it is closed before SaveAs opens it afresh.
        Panel.Close();
        SaveAs("Forest");

        _room.ClickNode(SceneRow("Tavern").FindDescendant("Rename")!);
        Assert.Equal("Tavern", Panel.nameField.Text);
        // The dialog starts with the current name in the field; End puts the caret behind it, so
        // the typing appends and gives "Tavern brawl".
        _room.Scene.Keyboard.Press(new KeyPress(Key.End));
        _room.Scene.Keyboard.Type(" brawl");
        _room.ClickNode(_room.Named("Confirm"));
        Assert.Equal(["Tavern brawl", "Forest"], Mixer.Store.Scenes.Select(s => s.Name));

        // A name another scene has is refused, and the dialog says so and stays.
        _room.ClickNode(SceneRow("Forest").FindDescendant("Rename")!);
        Panel.nameField.Text = "tavern BRAWL";
        _room.ClickNode(_room.Named("Confirm"));
        Assert.Equal("Another scene has that name.", Panel.dialogMessage.Text);
        Assert.True(Panel.dialog.ActiveSelf);
        _room.ClickNode(_room.Named("Cancel"));

        // The first click only turns the label into "Delete?" and both scenes remain; the second
        // click on the same row deletes. The row is looked up for each step because it may be
        // rebuilt.
        _room.ClickNode(SceneRow("Forest").FindDescendant("Delete")!);
        Assert.Equal(2, Mixer.Store.Scenes.Count);
        Assert.Equal("Delete?", SceneRow("Forest").FindDescendant("Delete")!.GetComponentInChildren<TextLabel>()!.Text);
        _room.ClickNode(SceneRow("Forest").FindDescendant("Delete")!);
        Assert.Equal(["Tavern brawl"], Mixer.Store.Scenes.Select(s => s.Name));
        Assert.Equal(["Tavern brawl"], new SavedMixStore(_prefs, _room.Host.Log).Scenes.Select(s => s.Name));
    }

    /// <summary>
    /// The limit applies to new names only, so a full store must still accept a scene whose name it
    /// already has.
    /// </summary>
    [Fact]
    public void An_empty_name_is_refused_and_the_twenty_first_scene_too_while_saving_over_one_still_works()
    {
        SaveAs("   ");
        Assert.Equal("Type a name for the scene.", Panel.dialogMessage.Text);
        Panel.CloseDialog();

        // Fills the store directly, which is quicker than the dialog and leaves the list to be
        // reopened below.
        for (var i = 1; i <= SavedMixStore.MaxScenes; i++)
        {
            Mixer.Store.Save(Mixer.Capture("Scene " + i));
        }

        Panel.Close();
        SaveAs("One more");
        Assert.Equal("20 scenes are the most; delete one first.", Panel.dialogMessage.Text);
        Assert.Equal(SavedMixStore.MaxScenes, Mixer.Store.Scenes.Count);

        // The dialog is still open after the refusal, so the name is just replaced. "scene 7"
        // matches "Scene 7" without regard to case, needs no new place, and is logged as typed
        // now.
        Panel.nameField.Text = "scene 7";
        _room.ClickNode(_room.Named("Confirm"));
        Assert.False(Panel.dialog.ActiveSelf);
        Assert.Contains(_room.Host.LogLines, l => l == "Scene saved over: scene 7");
    }

    /// <summary>
    /// Each press undoes one layer, the innermost first, so four presses are needed from a filled
    /// field to a closed list. The last check holds that none of them started the stop-all fade.
    /// </summary>
    [Fact]
    public void Esc_while_naming_clears_then_leaves_the_field_then_closes_the_dialog_then_the_list()
    {
        // An empty name is refused, which leaves the dialog open as the starting point.
        SaveAs("");
        Panel.nameField.Focus();
        _room.Scene.Keyboard.Type("abc");
        var keys = _room.Scene.Keyboard;
        keys.Press(new KeyPress(Key.Escape));
        Assert.Equal("", Panel.nameField.Text);
        keys.Press(new KeyPress(Key.Escape));
        Assert.False(Panel.nameField.HasFocus);
        keys.Press(new KeyPress(Key.Escape));
        Assert.False(Panel.dialog.ActiveSelf);
        Assert.True(Panel.panel.ActiveSelf);
        keys.Press(new KeyPress(Key.Escape));
        Assert.False(Panel.panel.ActiveSelf);
        Assert.False(_room.Room.Extras.StopAll.IsFading);
    }

    [Fact]
    public void A_scene_keeps_its_one_shots_across_a_restart_and_a_recall_arms_them_in_place_of_others()
    {
        var oneShots = _room.Room.Extras.OneShots;
        Play("Atmosphere", "Rain Heavy");
        oneShots.Arm(new OneShotSettings("Crow", 5, 9, 0.2f, 0.4f, 0.1f));
        oneShots.Arm(new OneShotSettings("Thunder Clap"));
        SaveAs("Stormy forest");

        var stored = new SavedMixStore(_prefs, _room.Host.Log).Find("Stormy forest")!;
        // The times and further values set for "Crow" must survive the text form, while "Thunder
        // Clap" comes back with its defaults.
        Assert.Equal([new OneShotSettings("Crow", 5, 9, 0.2f, 0.4f, 0.1f), new OneShotSettings("Thunder Clap")], stored.OneShots!);

        _room.Click("Stop all");
        // Arms something the scene lacks, so the recall has to replace the armed set and not just
        // add to it.
        oneShots.Arm(new OneShotSettings("Wolves Howling"));
        Recall("Stormy forest");
        Assert.Equal(["Crow", "Thunder Clap"], oneShots.ArmedOneShots.Select(a => a.Settings.SoundName));
        Assert.Equal((5.0, 9.0), (oneShots.ArmedOneShots[0].Settings.MinIntervalSeconds, oneShots.ArmedOneShots[0].Settings.MaxIntervalSeconds));

        // A scene saved without any disarms what was armed.
        oneShots.StopAll();
        SaveAs("Quiet");
        // With nothing armed the scene stores null and not an empty list; recalling it must still
        // clear what "Stormy forest" armed just before.
        Assert.Null(Mixer.Store.Find("Quiet")!.OneShots);
        Recall("Stormy forest");
        Recall("Quiet");
        Assert.Empty(oneShots.ArmedOneShots);
    }

    [Fact]
    public void A_click_on_the_dimmed_screen_closes_the_list_and_one_on_its_card_does_not()
    {
        _room.Click("Scenes");
        var card = Panel.panel.FindDescendant("Card")!;
        _room.ClickNode(card);
        Assert.True(Panel.panel.ActiveSelf);

        var pointer = _room.Scene.Pointer;
        // 20 to the left of the card and a little below its top: outside the card but on the
        // dimmed screen. Press and release at the same point make a click.
        var outside = new System.Numerics.Vector2(card.ScreenRect.X - 20, card.ScreenRect.Y + 20);
        pointer.Press(outside);
        pointer.Release(outside);
        _room.Host.RunFrame();
        Assert.False(Panel.panel.ActiveSelf);
    }
}
