/*
 * Exercises the AudioManager of a headless room: its volume sliders, playSound, the pause and play
 * buttons, and the rule that one instance holds the Instance slot. Effects are read from the three
 * channels, the clip requests, the log and the bridge lines. A shared room is created already
 * started for each test; the test of the start-up values builds its own unstarted room instead.
 * Time moves only when a test advances the host, which makes exact playback positions possible.
 */
using Taleharp.Playback;
using Taleharp.Testing;

namespace Taleharp.Tests.Playback;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessRoom _room = new(clipSeconds: 10);

    private HeadlessHost Host => _room.Host;

    public void Dispose() => _room.Dispose();

    [Fact]
    public void Start_SetsEverySliderAndChannelToHalfWhateverTheyHeld()
    {
        // The room stays unstarted so that the sliders and a channel can be given other values
        // first; Start must then overwrite them with 0.5.
        using var room = new HeadlessRoom(clipSeconds: 10, start: false);
        var audio = room.Room.Audio;
        foreach (var slider in new[] { audio.atmoVolumeSlider, audio.sfxVolumeSlider, audio.musicVolumeSlider })
        {
            slider.SetValueWithoutNotify(0.9f);
        }

        room.Room.SfxChannel.Volume = 0.1f;
        room.Start();

        Assert.All([audio.atmoVolumeSlider, audio.sfxVolumeSlider, audio.musicVolumeSlider], s => Assert.Equal(0.5f, s.Value));
        Assert.All([room.Room.AtmoChannel, room.Room.SfxChannel, room.Room.MusicChannel], c => Assert.Equal(0.5f, c.Volume));
        Assert.Same(room.Room.ClipManager, audio.curClipManager);
    }

    [Fact]
    public void MusicSlider_SetsOnlyTheMusicVolume_AndLogsTheValueReadBack()
    {
        // The assertion compares the whole log, so lines written while the room started have to go
        // first.
        Host.ClearLog();
        // The new value has to differ from the starting 0.5, because a slider given the value it
        // already holds does not notify.
        _room.Room.Audio.musicVolumeSlider.Value = 0.25f;

        Assert.Equal(0.25f, _room.Room.MusicChannel.Volume);
        Assert.Equal(0.5f, _room.Room.AtmoChannel.Volume);
        Assert.Equal(0.5f, _room.Room.SfxChannel.Volume);
        Assert.Equal(["Music Volume: 0.25"], Host.LogLines);
    }

    [Theory]
    [InlineData("Atmosphere", "Atmo Volume: 0.75")]
    [InlineData("SFX", "SFX Volume: 0.75")]
    [InlineData("Music", "Music Volume: 0.75")]
    public void EachSlider_LogsWithItsOwnPrefix(string type, string line)
    {
        Host.ClearLog();
        var slider = type switch
        {
            "Atmosphere" => _room.Room.Audio.atmoVolumeSlider,
            "SFX" => _room.Room.Audio.sfxVolumeSlider,
            _ => _room.Room.Audio.musicVolumeSlider,
        };
        slider.Value = 0.75f;
        Assert.Equal([line], Host.LogLines);
    }

    [Fact]
    public void PlaySound_LoadsTheCategoryClipAndStartsItsChannel()
    {
        _room.Room.Audio.playSound("SFX", "Creaking Door");

        Assert.Equal(["Audio/SFX/Creaking Door"], Host.Clips.Requests);
        Assert.Equal("Audio/SFX/Creaking Door", _room.Room.SfxChannel.Clip!.Name);
        Assert.True(_room.Room.SfxChannel.IsPlaying);
        Assert.False(_room.Room.AtmoChannel.IsPlaying);
        Assert.False(_room.Room.MusicChannel.IsPlaying);
    }

    [Fact]
    public void ANewEffect_CutsOffTheOneStillSounding_WhileTheOtherChannelsPlayOn()
    {
        _room.Room.Audio.playSound("Atmosphere", "Night Forest");
        _room.Room.Audio.playSound("Music", "Epic");
        _room.Room.Audio.playSound("SFX", "Axe 1");
        Host.Advance(0.5);

        _room.Room.Audio.playSound("SFX", "Axe 2");

        Assert.Equal("Audio/SFX/Axe 2", _room.Room.SfxChannel.Clip!.Name);
        // The new effect stands at 0 with no frame run since playSound, while the music keeps the
        // 0.5 s it had reached.
        Assert.Equal(0f, _room.Room.SfxChannel.Time);
        Assert.True(_room.Room.SfxChannel.IsPlaying);
        Assert.True(_room.Room.AtmoChannel.IsPlaying);
        Assert.True(_room.Room.MusicChannel.IsPlaying);
        Assert.Equal(0.5f, _room.Room.MusicChannel.Time, 3);
    }

    [Fact]
    public void ANewAtmosphere_ReplacesTheOneSounding_FromItsBeginning()
    {
        _room.Room.Audio.playSound("Atmosphere", "Night Forest");
        Host.Advance(2);
        _room.Room.Audio.playSound("Atmosphere", "Rain Heavy");

        Assert.Equal("Audio/Atmosphere/Rain Heavy", _room.Room.AtmoChannel.Clip!.Name);
        Assert.Equal(0f, _room.Room.AtmoChannel.Time);
        Host.Advance(0.25);
        // Had the channel kept the old position, it would read 2.25 here rather than 0.25.
        Assert.Equal(0.25f, _room.Room.AtmoChannel.Time, 3);
    }

    [Fact]
    public void PauseThenPlay_ResumesWhereItPaused_AndTouchesNoOtherChannel()
    {
        _room.Room.Audio.playSound("Music", "Epic");
        _room.Room.Audio.playSound("Atmosphere", "Barn");
        Host.Advance(1);

        Host.Click(_room.Room.Audio.musicPauseButton.Node);
        Host.Advance(1);
        Assert.False(_room.Room.MusicChannel.IsPlaying);
        Assert.Equal(1f, _room.Room.MusicChannel.Time, 3);

        Host.Click(_room.Room.Audio.musicPlayButton.Node);
        Host.Advance(0.5);
        // The music played 1 s, stood still for 1 s, then played 0.5 s more, giving 1.5. The
        // atmosphere ran through all three steps, giving 2.5, still short of its 10 s clip's end.
        Assert.Equal(1.5f, _room.Room.MusicChannel.Time, 3);
        Assert.Equal(2.5f, _room.Room.AtmoChannel.Time, 3);
        Assert.True(_room.Room.AtmoChannel.IsPlaying);
    }

    /// <summary>
    /// Sound types are matched exactly: another case, a trailing space and the empty string are all
    /// unknown.
    /// </summary>
    [Theory]
    [InlineData("Favourites")]
    [InlineData("music")]
    [InlineData("SFX ")]
    [InlineData("")]
    public void AnUnknownSoundType_PlaysNothingHandsNothingOffAndSaysSo(string type)
    {
        Host.ClearLog();
        _room.Room.Audio.playSound(type, "Epic");

        Assert.Contains($"\"Epic\" is not played: \"{type}\" is no sound type.", Host.LogLines);
        Assert.Empty(Host.Clips.Requests);
        Assert.False(_room.Room.AtmoChannel.IsPlaying || _room.Room.SfxChannel.IsPlaying || _room.Room.MusicChannel.IsPlaying);
        // The type is checked before the hand-off, so an unknown one reaches neither the Android
        // side nor the bridge.
        Assert.Empty(_room.Android.Calls);
        Assert.Empty(_room.BridgeLines);
    }

    [Fact]
    public void AMissingClip_LeavesTheChannelSilent_ButStillHandsTheSoundOff()
    {
        // Without a default length, the store has no clip for a name that was not added to it. The
        // background stream is loaded all the same, since the hand-off does not depend on the
        // clip.
        Host.Clips.DefaultSeconds = null;
        _room.Room.Audio.playSound("Music", "No Such Track");

        Assert.Null(_room.Room.MusicChannel.Clip);
        Assert.False(_room.Room.MusicChannel.IsPlaying);
        Assert.Contains("mediaplayer: load(\"Music/No Such Track.ogg\", False, False, , True)", _room.BridgeLines);
    }

    [Fact]
    public void ASecondAudioManager_DestroysItsOwnNode_AndTheFirstStaysInstance()
    {
        var second = Host.Node("Second Audio Manager");
        // The shallow clone brings the first manager's wired references along, so the second
        // differs in its node and not in its wiring. Its node is destroyed by the time
        // AddComponent returns, with no frame run.
        second.AddComponent((AudioManager)_room.Room.Audio.CloneShallow());

        Assert.True(second.IsDestroyed);
        Assert.Same(_room.Room.Audio, Host.Deliver(() => AudioManager.Instance));
    }

    [Fact]
    public void AfterTheInstanceIsDestroyed_TheNextOneTakesItsPlace()
    {
        // Destroying at once frees the Instance slot before the next statement adds a new manager;
        // a clone added while the slot is taken destroys its own node.
        _room.Room.Audio.Node.Destroy(immediately: true);
        var next = Host.Node("Next Audio Manager").AddComponent((AudioManager)_room.Room.Audio.CloneShallow());

        Assert.Same(next, Host.Deliver(() => AudioManager.Instance));
        Assert.False(next.Node.IsDestroyed);
    }
}
