using Taleharp.Playback;
using Taleharp.Testing;

namespace Taleharp.Tests.Playback;

public sealed class AudioManagerTests : IDisposable
{
    private readonly SoundRoomFixture _room = new();

    private HeadlessHost Host => _room.Host;

    public void Dispose() => _room.Dispose();

    [Fact]
    public void Start_SetsEverySliderAndChannelToHalfWhateverTheyHeld()
    {
        using var scene = Host.Scene.Enter();
        Assert.All([_room.Manager.atmoVolumeSlider, _room.Manager.sfxVolumeSlider, _room.Manager.musicVolumeSlider], s => Assert.Equal(0.5f, s.Value));
        Assert.All([_room.Atmo, _room.Sfx, _room.Music], c => Assert.Equal(0.5f, c.Volume));
        Assert.Same(_room.ClipManager, _room.Manager.curClipManager);
    }

    [Fact]
    public void MusicSlider_SetsOnlyTheMusicVolume_AndLogsTheValueReadBack()
    {
        using var scene = Host.Scene.Enter();
        Host.ClearLog();
        _room.Manager.musicVolumeSlider.Value = 0.25f;

        Assert.Equal(0.25f, _room.Music.Volume);
        Assert.Equal(0.5f, _room.Atmo.Volume);
        Assert.Equal(0.5f, _room.Sfx.Volume);
        Assert.Equal(["Music Volume: 0.25"], Host.LogLines);
    }

    [Theory]
    [InlineData("Atmosphere", "Atmo Volume: 0.75")]
    [InlineData("SFX", "SFX Volume: 0.75")]
    [InlineData("Music", "Music Volume: 0.75")]
    public void EachSlider_LogsWithItsOwnPrefix(string type, string line)
    {
        using var scene = Host.Scene.Enter();
        Host.ClearLog();
        var slider = type switch
        {
            "Atmosphere" => _room.Manager.atmoVolumeSlider,
            "SFX" => _room.Manager.sfxVolumeSlider,
            _ => _room.Manager.musicVolumeSlider,
        };
        slider.Value = 0.75f;
        Assert.Equal([line], Host.LogLines);
    }

    [Fact]
    public void PlaySound_LoadsTheCategoryClipAndStartsItsChannel()
    {
        using var scene = Host.Scene.Enter();
        _room.Manager.playSound("SFX", "Creaking Door");

        Assert.Equal(["Audio/SFX/Creaking Door"], Host.Clips.Requests);
        Assert.Equal("Audio/SFX/Creaking Door", _room.Sfx.Clip!.Name);
        Assert.True(_room.Sfx.IsPlaying);
        Assert.False(_room.Atmo.IsPlaying);
        Assert.False(_room.Music.IsPlaying);
    }

    [Fact]
    public void ANewEffect_CutsOffTheOneStillSounding_WhileTheOtherChannelsPlayOn()
    {
        using var scene = Host.Scene.Enter();
        _room.Manager.playSound("Atmosphere", "Night Forest");
        _room.Manager.playSound("Music", "Epic");
        _room.Manager.playSound("SFX", "Axe 1");
        Host.Advance(0.5);

        _room.Manager.playSound("SFX", "Axe 2");

        Assert.Equal("Audio/SFX/Axe 2", _room.Sfx.Clip!.Name);
        Assert.Equal(0f, _room.Sfx.Time);
        Assert.True(_room.Sfx.IsPlaying);
        Assert.True(_room.Atmo.IsPlaying);
        Assert.True(_room.Music.IsPlaying);
        Assert.Equal(0.5f, _room.Music.Time, 3);
    }

    [Fact]
    public void ANewAtmosphere_ReplacesTheOneSounding_FromItsBeginning()
    {
        using var scene = Host.Scene.Enter();
        _room.Manager.playSound("Atmosphere", "Night Forest");
        Host.Advance(2);
        _room.Manager.playSound("Atmosphere", "Rain Heavy");

        Assert.Equal("Audio/Atmosphere/Rain Heavy", _room.Atmo.Clip!.Name);
        Assert.Equal(0f, _room.Atmo.Time);
        Host.Advance(0.25);
        Assert.Equal(0.25f, _room.Atmo.Time, 3);
    }

    [Fact]
    public void PauseThenPlay_ResumesWhereItPaused_AndTouchesNoOtherChannel()
    {
        using var scene = Host.Scene.Enter();
        _room.Manager.playSound("Music", "Epic");
        _room.Manager.playSound("Atmosphere", "Barn");
        Host.Advance(1);

        Host.Click(_room.Manager.musicPauseButton.Node);
        Host.Advance(1);
        Assert.False(_room.Music.IsPlaying);
        Assert.Equal(1f, _room.Music.Time, 3);

        Host.Click(_room.Manager.musicPlayButton.Node);
        Host.Advance(0.5);
        Assert.Equal(1.5f, _room.Music.Time, 3);
        Assert.Equal(2.5f, _room.Atmo.Time, 3);
        Assert.True(_room.Atmo.IsPlaying);
    }

    [Theory]
    [InlineData("Favourites")]
    [InlineData("music")]
    [InlineData("SFX ")]
    [InlineData("")]
    public void AnUnknownSoundType_PlaysNothingAndHandsNothingOff(string type)
    {
        using var scene = Host.Scene.Enter();
        _room.Manager.playSound(type, "Epic");

        Assert.Empty(Host.Clips.Requests);
        Assert.False(_room.Atmo.IsPlaying || _room.Sfx.IsPlaying || _room.Music.IsPlaying);
        Assert.Empty(_room.Bridge.Calls);
        Assert.Empty(_room.BridgeLines);
    }

    [Fact]
    public void AMissingClip_LeavesTheChannelSilent_ButStillHandsTheSoundOff()
    {
        using var scene = Host.Scene.Enter();
        Host.Clips.DefaultSeconds = null;
        _room.Manager.playSound("Music", "No Such Track");

        Assert.Null(_room.Music.Clip);
        Assert.False(_room.Music.IsPlaying);
        Assert.Contains("mediaplayer: load(\"Music/No Such Track.ogg\", False, False, , True)", _room.BridgeLines);
    }

    [Fact]
    public void ASecondAudioManager_DestroysItsOwnNode_AndTheFirstStaysInstance()
    {
        using var scene = Host.Scene.Enter();
        var second = Host.Node("Second Audio Manager");
        second.AddComponent<AudioManager>();

        Assert.True(second.IsDestroyed);
        Assert.Same(_room.Manager, AudioManager.Instance);
    }

    [Fact]
    public void AfterTheInstanceIsDestroyed_TheNextOneTakesItsPlace()
    {
        using var scene = Host.Scene.Enter();
        _room.Manager.Node.Destroy(immediately: true);
        var next = Host.Node("Next Audio Manager").AddComponent<AudioManager>();

        Assert.Same(next, AudioManager.Instance);
        Assert.False(next.Node.IsDestroyed);
    }
}
