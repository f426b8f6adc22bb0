/*
 * Plays sounds through the headphones button of a row and checks that this cue stays apart from
 * the atmosphere, effects and music channels. Voices are inspected directly on the headless audio
 * host, by bus and volume, while the row's colours show whether it is marked as cueing or playing.
 * Rows must be on show before they can be pressed, so tests first open the Doors view or search
 * for the name. Pressing the same headphones again stops the cue, which makes the order of presses
 * significant.
 */
using Taleharp.Audio;
using Taleharp.Catalogue;
using Taleharp.Platform;
using Taleharp.Playback;
using Taleharp.Testing;
using Taleharp.Tests.Browser;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Playback;

/// <summary>The headphones on a row, in the real room on the real mixer.</summary>
public sealed class CueInRoomTests : IDisposable
{
    /// <summary>
    /// Thirty seconds outlasts what the tests advance, so a cue ends by itself only where a shorter
    /// clip is added.
    /// </summary>
    private readonly HeadlessRoom _room = new(clipSeconds: 30);

    public void Dispose() => _room.Dispose();

    private CuePlayer Cue => _room.Room.Extras.Cue;

    private SoundChannel[] Channels => [_room.Room.AtmoChannel, _room.Room.SfxChannel, _room.Room.MusicChannel];

    /// <summary>
    /// Each read builds a new list, so a stored result remains a snapshot when voices start or stop
    /// later.
    /// </summary>
    private List<IAudioVoice> Sounding => [.. _room.Host.Audio.Voices.Where(v => v.IsPlaying)];

    private Colour HeadphonesColour(string row) => _room.Row(row).FindDescendant("CueButton")!.FindDescendant("Glyph")!.GetComponent<Image>()!.Colour;

    private Colour NameColour(string row) => _room.Row(row).FindDescendant("Name")!.GetComponent<TextLabel>()!.TextColour;

    private void PressHeadphones(string row) => _room.ClickNode(_room.Row(row).FindDescendant("CueButton")!);

    /// <summary>
    /// Brings the door sounds on show; the row lookups for "Creaking Door" rely on it.
    /// </summary>
    private void ShowDoors()
    {
        _room.OpenView(SoundType.SFX);
        _room.Click("Doors");
    }

    /// <summary>
    /// Sends a key and runs one frame, so that the room has handled it before the caller asserts.
    /// The result tells whether the keyboard press was used.
    /// </summary>
    private bool Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var used = _room.Scene.Keyboard.Press(new KeyPress(key, modifiers));
        _room.Host.RunFrame();
        return used;
    }

    [Fact]
    public void The_headphones_play_the_sound_on_the_cue_bus_alone_and_leave_the_players_mix_as_it_was()
    {
        // Ducking is on so that the gain check below means something: a normal effect could lower
        // the music, the cue must leave it at 1.
        _room.Room.Extras.Duck.IsOn = true;
        _room.Room.Audio.playSound("Music", "Valley of The Moon");
        _room.Host.Advance(0.5);
        var musicVoices = Sounding;
        ShowDoors();
        Cue.Volume = 0.4f;

        PressHeadphones("Creaking Door");
        _room.Host.Advance(0.5);

        // Taking away the voices that sounded before the press leaves exactly the cue's voice.
        var cue = Assert.Single(Sounding.Except(musicVoices));
        Assert.Equal(AudioBus.Cue, cue.Bus);
        Assert.Equal(0.4f, cue.Volume, 3);
        Assert.All(musicVoices, v => Assert.Equal(AudioBus.Music, v.Bus));
        Assert.Null(_room.Room.SfxChannel.Clip);
        Assert.Null(_room.Room.AtmoChannel.Clip);
        Assert.Contains("Valley of The Moon", _room.Room.MusicChannel.Clip!.Name, StringComparison.Ordinal);

        // No dip for an effect only the game master hears; the row is marked as cueing, not as playing.
        Assert.Equal(1f, _room.Room.MusicChannel.Gain);
        Assert.Equal(HeadlessRoom.DefaultLook.Accent, HeadphonesColour("Creaking Door"));
        Assert.Equal(HeadlessRoom.DefaultLook.Text, NameColour("Creaking Door"));

        // The cue volume moves the cue while it sounds, and no channel's.
        Cue.Volume = 0.7f;
        Assert.Equal(0.7f, cue.Volume, 3);
        Assert.Equal([0.5f, 0.5f, 0.5f], Channels.Select(c => c.Volume));
    }

    [Fact]
    public void Each_channel_plays_on_its_own_bus_and_a_scene_s_crossfade_keeps_the_bus_of_what_it_fades_out()
    {
        _room.Room.Audio.playSound("Atmosphere", "Rain Heavy");
        _room.Room.Audio.playSound("SFX", "Dragon Roar");
        _room.Room.Audio.playSound("Music", "Valley of The Moon");
        _room.Host.Advance(0.2);
        // Sorting by bus makes the comparison independent of the order in which voices were
        // created.
        Assert.Equal([AudioBus.Atmosphere, AudioBus.Effects, AudioBus.Music], Sounding.Select(v => v.Bus).Order());

        // A scene of other sounds: what sounded fades out on voices of their own, on the channels' buses still.
        var mixer = _room.Room.Extras.Mixer;
        mixer.Recall(mixer.Capture("now") with { Atmosphere = new("Campfire", 0), Music = new("Old Europe", 0) });
        _room.Host.Advance(0.1);
        // Atmosphere and music each have an old voice fading out and a new one fading in, while
        // the unchanged effect keeps its single voice: 2 + 1 + 2.
        Assert.Equal([AudioBus.Atmosphere, AudioBus.Atmosphere, AudioBus.Effects, AudioBus.Music, AudioBus.Music], Sounding.Select(v => v.Bus).Order());
    }

    [Fact]
    public void A_second_press_stops_the_cue_another_row_takes_it_and_its_end_takes_the_mark_off()
    {
        var other = SoundLibrary.SFXDoorsList().First(n => n != "Creaking Door");
        // This clip lasts 2 s instead of 30, so advancing by 2.1 s later runs past its end.
        _room.Host.Clips.Add(AssetPaths.ClipPath(SoundType.SFX, other), 2);
        ShowDoors();

        PressHeadphones("Creaking Door");
        PressHeadphones("Creaking Door");
        Assert.Null(Cue.Cueing);
        Assert.Empty(Sounding);
        Assert.Equal(HeadlessRoom.DefaultLook.Text, HeadphonesColour("Creaking Door"));

        PressHeadphones("Creaking Door");
        PressHeadphones(other);
        var voice = Assert.Single(Sounding);
        Assert.Equal(AudioBus.Cue, voice.Bus);
        Assert.Equal((Category.Effects, other), Cue.Cueing);
        Assert.Equal(HeadlessRoom.DefaultLook.Text, HeadphonesColour("Creaking Door"));
        Assert.Equal(HeadlessRoom.DefaultLook.Accent, HeadphonesColour(other));

        _room.Host.Advance(2.1);
        Assert.Null(Cue.Cueing);
        // The finished voice must be gone from the host's list, not merely stopped.
        Assert.DoesNotContain(_room.Host.Audio.Voices, v => v.Bus == AudioBus.Cue);
        Assert.Equal(HeadlessRoom.DefaultLook.Text, HeadphonesColour(other));
    }

    [Fact]
    public void Esc_closes_what_lies_over_the_list_first_then_stops_the_cue_then_clears_the_search()
    {
        // Three states are stacked up here: a search, a cue and the open settings page. Each
        // Escape below may undo just one, in reverse order, so the assertions also check that the
        // next state is still there.
        _room.ClickNode(_room.Find("SearchField"));
        _room.Scene.Keyboard.Type("creaking door");
        Press(Key.Tab);
        PressHeadphones("Creaking Door");
        _room.Room.SettingsPage.SetActive(true);

        Press(Key.Escape);
        Assert.False(_room.Room.SettingsPage.ActiveSelf);
        Assert.NotNull(Cue.Cueing);

        Press(Key.Escape);
        Assert.Null(Cue.Cueing);
        Assert.Empty(Sounding);
        Assert.True(_room.Room.Extras.Search.IsSearching);

        Press(Key.Escape);
        Assert.False(_room.Room.Extras.Search.IsSearching);
        Assert.Contains(Taleharp.Room.SoundRoomBuilder.ShortcutList, s => s.Keys == "Esc" && s.What.Contains("stop the cue", StringComparison.Ordinal));
    }

    [Fact]
    public void Stop_all_stops_the_cue_at_once_and_shift_esc_too()
    {
        ShowDoors();
        foreach (var stop in new Action[] { () => _room.Click("Stop all"), () => Press(Key.Escape, KeyModifiers.Shift) })
        {
            // The cue is started anew for each way of stopping. As the button toggles, a cue left
            // over from the previous round would be stopped by this press and fail the next
            // assertion.
            PressHeadphones("Creaking Door");
            Assert.NotNull(Cue.Cueing);
            stop();
            Assert.Null(Cue.Cueing);
            Assert.Empty(Sounding);
        }
    }

    [Fact]
    public void The_cue_volume_is_kept_between_runs()
    {
        var prefs = new MemoryPrefStore();
        // The first room is disposed before the second is built, and they share only the
        // preference store, so the volume can reach the second room only through it.
        using (var first = new HeadlessRoom(prefs))
        {
            Assert.Equal(0.8f, first.Room.Extras.Cue.Volume);
            first.Room.Extras.Cue.Volume = 0.25f;
        }

        using var again = new HeadlessRoom(prefs);
        Assert.Equal(0.25f, again.Room.Extras.Cue.Volume);
    }
}
