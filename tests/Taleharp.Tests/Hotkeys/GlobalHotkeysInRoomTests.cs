/*
 * Runs global hotkeys through a whole headless room: a scripted desktop records the grabs and
 * delivers presses, and the tests check what the room then plays, mutes, stores, logs and shows.
 * The constructor sets up a refusal for Mute before the room exists, because the room asks for its
 * keys as it starts. Tests press an action through Press, or edit keys in the settings list after
 * OpenList, and then read the recorded grabs, the preference store and the log lines.
 */
using Taleharp.Catalogue;
using Taleharp.Hotkeys;
using Taleharp.Mix;
using Taleharp.Mixes;
using Taleharp.Platform;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Hotkeys;

public sealed class GlobalHotkeysInRoomTests : IDisposable
{
    private readonly MemoryPrefStore _prefs = new();
    private readonly ScriptedHotkeys _desktop = new();
    private readonly HeadlessHost _host;
    private readonly HeadlessRoom _room;

    public GlobalHotkeysInRoomTests()
    {
        // Must come before the room is built, or the one grab at start would not meet the refusal.
        _desktop.Refuse.Add(HotkeyAction.Mute);
        _host = new HeadlessHost(_prefs, android: _ => new RecordingAndroidBridge(), hotkeys: _desktop);
        _room = new HeadlessRoom(_host, clipSeconds: 60);
    }

    public void Dispose()
    {
        // The host is made here and handed to the room, so both are disposed here, the room before
        // the host it runs on.
        _room.Dispose();
        _host.Dispose();
    }

    private GlobalHotkeyActions Actions => _room.Room.Extras.Hotkeys;

    private Taleharp.Shell.HotkeySettingsView Settings => _room.Room.Extras.HotkeySettings;

    private void OpenList()
    {
        _room.ClickNode(_room.Named("SettingsButton"));
        _room.Click("Global hotkeys…");
    }

    /// <summary>
    /// Runs a frame after the press so that callers can check its effect straight away.
    /// </summary>
    private void Press(HotkeyAction action)
    {
        _desktop.Press(action);
        _host.RunFrame();
    }

    [Fact]
    public void The_room_asks_the_desktop_for_every_default_at_start_and_shows_and_logs_a_refused_one()
    {
        // Each entry in Grabs is one request with its whole set of bindings. A single entry means
        // that all actions were asked for in one go, including the one refused.
        var grab = Assert.Single(_desktop.Grabs);
        Assert.Equal(HotkeyBindings.Actions, grab.Select(b => b.Action));
        _host.RunFrame();

        Assert.Equal("Refused: another application holds these keys", Settings.StatusOf(HotkeyAction.Mute));
        Assert.Equal("Works everywhere", Settings.StatusOf(HotkeyAction.StopAll));
        Assert.Contains(_host.LogLines, l => l == "Hotkey Ctrl+Alt+M for \"Mute or unmute\" refused: another application holds these keys");

        // The settings list shows it beside its keys.
        OpenList();
        var row = _room.Named("HotkeyMute");
        Assert.Equal("Ctrl+Alt+M", row.FindDescendant("Keys")!.GetComponent<Widgets.TextField>()!.Text);
        Assert.Equal("Refused: another application holds these keys", row.FindDescendant("Status")!.GetComponent<Widgets.TextLabel>()!.Text);
        Assert.Equal(_room.Look.Notice, row.FindDescendant("Status")!.GetComponent<Widgets.TextLabel>()!.TextColour);
    }

    [Fact]
    public void Keys_changed_or_cleared_in_the_settings_are_stored_and_grabbed_again()
    {
        OpenList();
        var field = _room.Named("HotkeyMute").FindDescendant("Keys")!.GetComponent<Widgets.TextField>()!;
        _room.ClickNode(field.Node);
        // Emptied first so that the typed keys replace the old chord instead of being added to it.
        field.Text = "";
        _room.Scene.Keyboard.Type("ctrl+shift+m");
        _room.Scene.Keyboard.Press(new KeyPress(Key.Enter));
        _host.RunFrame();

        Assert.Equal("Ctrl+Shift+M", _prefs.GetString("Taleharp.Hotkeys.Mute"));
        Assert.Equal("Ctrl+Shift+M", field.Text);
        // The first grab was made at start and the second by this change. The latest one is read
        // from the end of the list.
        Assert.Equal(2, _desktop.Grabs.Count);
        Assert.Contains(_desktop.Grabs[^1], b => b.Action == HotkeyAction.Mute && b.Chord.ToString() == "Ctrl+Shift+M");

        // A clash is said on the card and grabs nothing new.
        _room.ClickNode(field.Node);
        field.Text = "";
        _room.Scene.Keyboard.Type("Ctrl+Alt+S");
        _room.Scene.Keyboard.Press(new KeyPress(Key.Enter));
        _host.RunFrame();
        Assert.Equal("Ctrl+Alt+S already does \"Stop all\"", Settings.message.Text);
        // Still two, because a refused edit must not make the room grab again.
        Assert.Equal(2, _desktop.Grabs.Count);

        _room.ClickNode(_room.Named("HotkeyScene3").FindDescendant("Clear")!);
        _host.RunFrame();
        // A cleared action is left out of the next request altogether, and is shown as not bound
        // rather than refused.
        Assert.DoesNotContain(_desktop.Grabs[^1], b => b.Action == HotkeyAction.Scene3);
        Assert.Equal("Not bound", Settings.StatusOf(HotkeyAction.Scene3));
        Assert.Equal("", _prefs.GetString("Taleharp.Hotkeys.Scene3"));
    }

    [Fact]
    public void A_scene_key_recalls_that_scene_and_one_beyond_the_saved_is_said()
    {
        var store = _room.Room.Extras.Mixer.Store;
        // Scene keys count saved mixes in the order of saving, so Scene2 is "Battle". That mix has
        // music but no atmosphere, which is why only the music channel may play after the recall.
        store.Save(new SavedMix("Tavern", new SavedChannel("Rain Heavy", 3), null, 0.5f, 0.5f, 0.5f));
        store.Save(new SavedMix("Battle", null, new SavedChannel("Epic", 10), 0.4f, 0.5f, 0.8f));

        Press(HotkeyAction.Scene2);
        Assert.True(_room.Room.MusicChannel.IsPlaying);
        Assert.Equal(0.8f, _room.Room.Audio.musicVolumeSlider.Value);
        Assert.False(_room.Room.AtmoChannel.IsPlaying);
        Assert.Contains("Scene recalled: Battle", _host.LogLines);

        Press(HotkeyAction.Scene5);
        Assert.Contains("Hotkey: there is no scene 5 (2 saved)", _host.LogLines);
        // A key without a scene is only logged and must leave the running mix alone.
        Assert.True(_room.Room.MusicChannel.IsPlaying);
    }

    [Fact]
    public void Stop_all_mute_and_the_master_steps_act_as_their_buttons_do()
    {
        _room.Room.Audio.playSound(Category.Music, "Epic");
        Press(HotkeyAction.StopAll);
        // Stopping fades out rather than cutting off, so the channel is checked again only after
        // 1.2 seconds, when the fade must be over.
        Assert.True(_room.Room.Extras.StopAll.IsFading);
        _host.Advance(1.2);
        Assert.False(_room.Room.MusicChannel.IsPlaying);

        Press(HotkeyAction.Mute);
        Assert.True(_room.Room.Extras.Master.IsMuted);
        Assert.Equal(0f, _host.Audio.MasterVolume);

        // A step down is a tenth of the fader, 4 dB, and asks to hear it; the fader stops at its ends.
        Press(HotkeyAction.VolumeDown);
        Assert.False(_room.Room.Extras.Master.IsMuted);
        Assert.Equal(MasterVolumeControl.GainAt(0.9f), _host.Audio.MasterVolume, 4);
        _host.RunFrame();
        // 4 dB down is a gain of 10^(-4/20), about 0.631, kept as a whole number of thousandths:
        // 631.
        Assert.Equal(631, _prefs.GetInt(MasterVolumeControl.Key));
        Press(HotkeyAction.VolumeUp);
        // The first step up goes from 0.9 to the top of the fader, and this second one must be
        // held there.
        Press(HotkeyAction.VolumeUp);
        Assert.Equal(1f, _host.Audio.MasterVolume, 4);
        // Ten steps of a tenth lead from full to zero, so the last two press against the lower
        // end.
        for (var i = 0; i < 12; i++)
        {
            Press(HotkeyAction.VolumeDown);
        }

        Assert.Equal(0f, _host.Audio.MasterVolume);
    }

    [Fact]
    public void The_fire_key_fires_the_soonest_armed_one_shot_now_and_restarts_its_wait()
    {
        var oneShots = _room.Room.Extras.OneShots;
        // Fired with nothing armed first: the press must be logged and do no more.
        Press(HotkeyAction.FireOneShot);
        Assert.Contains("Hotkey: no one-shot is armed to fire", _host.LogLines);

        // Crow is armed first but waits 100 against Thunder's 30, so picking the first armed
        // instead of the soonest due would fire the wrong sound.
        oneShots.Arm(new OneShotSettings("Crow", 100, 100));
        oneShots.Arm(new OneShotSettings("Thunder", 30, 30));
        // Counted after arming, so that the one extra voice can only come from the key press.
        var voices = _host.Audio.Voices.Count;
        Press(HotkeyAction.FireOneShot);

        Assert.Equal(voices + 1, _host.Audio.Voices.Count);
        Assert.Contains(_host.LogLines, l => l.StartsWith("One-shot: \"Thunder\"", StringComparison.Ordinal));
        var waits = oneShots.ArmedOneShots.ToDictionary(a => a.Settings.SoundName, a => a.SecondsToNext);
        // The fired sound starts again from its full wait of 30, while Crow's wait simply runs on
        // from 100, less the little time the frames took.
        Assert.Equal(30, waits["Thunder"], 1);
        Assert.InRange(waits["Crow"], 99, 100);
    }
}
