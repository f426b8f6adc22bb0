/*
 * Follows sounds as they pass from the room's channels to emulated media players when focus is
 * lost, and back when it returns. Sound gives a name both a stream asset for the player and a clip
 * for the channel; a test then plays it, moves the host's clock, and calls LoseFocus and often
 * RegainFocus. The checks compare positions, volumes and player states on the two sides, so the
 * clip lengths and the seconds advanced in each test belong together.
 */
using Taleharp.Android;
using Taleharp.Audio;
using Taleharp.Mix;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Android;

/// <summary>The road of a sound from the sound room to Android's player and back, on the emulated runtime.</summary>
public sealed class BackgroundPlaybackTests : IDisposable
{
    private readonly EmulatedAndroidFixture _android;
    private readonly HeadlessRoom _room;

    public BackgroundPlaybackTests()
    {
        _android = new EmulatedAndroidFixture();
        _room = new HeadlessRoom(_android.Host, clipSeconds: 10);
    }

    private HeadlessHost Host => _android.Host;

    private EmulatedAndroidRuntime Runtime => _android.Runtime;

    /// <summary>What a player's voice plays at: its volume and every shaper's stage on top.</summary>
    private static float Heard(IAudioVoice voice)
    {
        // The stages have to be multiplied in, since a dip or a fade may lie on a shaper while the
        // volume itself stays put.
        var level = voice.Volume;
        for (var i = 0; i < IAudioVoice.GainStages; i++)
        {
            level *= voice.GainOf(i);
        }

        return level;
    }

    public void Dispose()
    {
        _room.Dispose();
        _android.Dispose();
    }

    [Fact]
    public void TheChannels_ContinueFromWhereAndroidsPlayersGotToInTheBackground()
    {
        Sound("Atmosphere", "Night Forest", 3.0);
        Sound("Music", "Epic", 1.5);
        _room.Room.Audio.playSound("Atmosphere", "Night Forest");
        _room.Room.Audio.playSound("Music", "Epic");
        Host.Advance(0.5);

        Host.LoseFocus();
        Host.Advance(2.0);

        Assert.False(_room.Room.AtmoChannel.IsPlaying);
        // The channel stands where it was left; the time spent away shows only on the players
        // until focus returns.
        Assert.Equal(0.5f, _room.Room.AtmoChannel.Time, 2);
        Assert.All(Runtime.Players, p => Assert.Equal(MediaPlayerState.Started, p.State));

        Host.RegainFocus();

        Assert.Equal(2.5f, _room.Room.AtmoChannel.Time, 2);
        // Both players got to 2.5 s in all. The 3 s atmosphere is simply there, while the 1.5 s
        // music has looped once and stands at 2.5 - 1.5 = 1.0.
        Assert.Equal(1.0f, _room.Room.MusicChannel.Time, 2);
        Assert.All(Runtime.Players, p => Assert.Equal(MediaPlayerState.Paused, p.State));
        Host.Advance(0.25);
        Assert.True(_room.Room.AtmoChannel.IsPlaying);
        Assert.Equal(2.75f, _room.Room.AtmoChannel.Time, 2);
        Assert.Equal(0, Runtime.OpenDescriptorCount);
    }

    [Fact]
    public void TheBackgroundPlayers_SoundAtTheChannelsVolumes()
    {
        Sound("Music", "Epic", 1.5);
        _room.Room.Audio.musicVolumeSlider.Value = 0.3f;
        _room.Room.Audio.playSound("Music", "Epic");
        Host.RunFrame();

        Host.LoseFocus();

        // Single also checks that only one player was made, as only the music was played.
        var voice = Runtime.Players.Single().Voice!;
        Assert.Equal(0.3f, voice.Volume, 5);
        Assert.Equal(1f, voice.RightBalance, 5);
        Assert.True(voice.Loop);
    }

    [Fact]
    public void ADippedMusic_KeepsItsDipAcrossFocusLoss_UntilTheEffectEndsInTheBackground()
    {
        Sound("Music", "Epic", 3.0);
        Sound("SFX", "Dragon Fire", 1.5);
        // Switches ducking on through the stored setting, before the effect that is to set it off.
        Host.Services.Prefs.SetInt(AutoDuck.EnabledKey, 1);
        _room.Room.Audio.musicVolumeSlider.Value = 0.5f;
        _room.Room.Audio.playSound("Music", "Epic");
        _room.Room.Audio.playSound("SFX", "Dragon Fire");
        Host.Advance(0.3);
        // 8 dB down is a factor of about 0.398, so 0.5 becomes about 0.199.
        var dipped = 0.5f * (float)Math.Pow(10, -8 / 20.0);
        Assert.Equal(dipped, _room.Room.MusicChannel.OutputVolume, 3);

        Host.LoseFocus();
        // The effect has a player of its own by now, so the music's is picked out by its source
        // path.
        var music = Runtime.Players.Single(p => p.DataSourcePath?.Contains("Epic", StringComparison.Ordinal) == true);
        Assert.Equal(dipped, Heard(music.Voice!), 3);

        // 1.1 s into the 1.5 s effect, which still holds the music down.
        Host.Advance(0.8);
        Assert.Equal(dipped, Heard(music.Voice!), 3);

        // The effect's last 0.4 s pass on its background player; then the music comes back up, still in the background.
        Host.Advance(1.5);
        Assert.Equal(MediaPlayerState.Started, music.State);
        Assert.Equal(0.5f, Heard(music.Voice!), 3);
    }

    [Fact]
    public void AStopAllFadeUnderWay_GoesOnInTheBackground_AndPausesThePlayersAtItsEnd()
    {
        Sound("Music", "Epic", 3.0);
        _room.Room.Audio.playSound("Music", "Epic");
        Host.RunFrame();
        // Taken before the fade begins, so the ratios below are the fade's gain alone.
        var full = _room.Room.MusicChannel.OutputVolume;
        Host.Deliver(() => Host.Scene.FindComponent<StopAll>()!.Begin());
        Host.Advance(0.25);

        Host.LoseFocus();
        var music = Runtime.Players.Single();
        // The fade is a straight one-second line: a quarter second in, 0.75 is left, and a quarter
        // second later 0.5. The ranges allow for the coarseness of frames.
        Assert.InRange(Heard(music.Voice!) / full, 0.7f, 0.8f);
        Host.Advance(0.25);
        Assert.InRange(Heard(music.Voice!) / full, 0.45f, 0.55f);
        // Takes the clock to 1.5 s, well past the end of the fade.
        Host.Advance(1.0);

        Assert.Equal(MediaPlayerState.Paused, music.State);
        Host.RegainFocus();
        Host.RunFrame();
        // The finished stop holds: coming back does not start the channel again.
        Assert.False(_room.Room.MusicChannel.IsPlaying);
    }

    [Fact]
    public void AnAtmosphereStillPreparing_IsNotHandedOver_ButTheMusicIs()
    {
        Sound("Atmosphere", "Night Forest", 3.0);
        Sound("Music", "Epic", 1.5);
        _room.Room.Audio.playSound("Atmosphere", "Night Forest");
        _room.Room.Audio.playSound("Music", "Epic");

        // No frame has run since the sounds were started, so the atmosphere's player is not ready
        // to start.
        Host.LoseFocus();
        Host.Advance(1.0);
        Host.RegainFocus();

        // The refused start is logged and not thrown, which lets the music's hand-over go ahead;
        // its position of 1.0 s shows that it played on while away.
        Assert.Contains(Host.LogLines, l => l.StartsWith("Background hand-over of the atmosphere failed: java.lang.IllegalStateException", StringComparison.Ordinal));
        Assert.Equal(1.0f, _room.Room.MusicChannel.Time, 2);
    }

    [Fact]
    public void ASoundingEffect_PlaysOnceToItsEndInTheBackground_AndIsNotTakenBack()
    {
        Sound("SFX", "Dragon Fire", 1.0);
        _room.Room.Audio.playSound("SFX", "Dragon Fire");
        Host.Advance(0.3);

        Host.LoseFocus();
        // Only 0.7 s of the effect was left, so its player reaches the end on its own and is not
        // paused by the return.
        Host.Advance(2.0);
        Host.RegainFocus();

        var player = Runtime.Players.Single();
        Assert.Equal(MediaPlayerState.PlaybackCompleted, player.State);
        Assert.False(player.Voice!.Loop);
        Assert.DoesNotContain(Host.LogLines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ManySoundChanges_LeakNoDescriptor_AndKeepAtMostThreePlayers()
    {
        Sound("Atmosphere", "Night Forest", 0.2);
        Sound("Music", "Epic", 0.2);
        Sound("SFX", "Axe 1", 0.2);
        // 60 sounds are started in all, yet one player for each of the three types may remain,
        // which means the earlier ones have to be released along the way.
        for (var i = 0; i < 20; i++)
        {
            _room.Room.Audio.playSound("Atmosphere", "Night Forest");
            _room.Room.Audio.playSound("Music", "Epic");
            _room.Room.Audio.playSound("SFX", "Axe 1");
            Host.RunFrame();
        }

        Assert.Equal(0, Runtime.OpenDescriptorCount);
        Assert.Equal(3, Runtime.LivePlayerCount);
    }

    [Fact]
    public void AMissingStreamAsset_FailsTheHandOff_ButTheSoundPlaysInTheForeground()
    {
        Sound("Music", "Epic", 1.0);
        _room.Room.Audio.playSound("Music", "Epic");
        // Added as a clip only, without Sound, so the channel can play it but there is no asset
        // for a player to open.
        Host.Clips.Add("Audio/Music/Shivers", 1.0);

        var e = Assert.Throws<AndroidException>(() => _room.Room.Audio.playSound("Music", "Shivers"));

        Assert.Equal("java.io.FileNotFoundException", e.JavaClassName);
        Assert.True(_room.Room.MusicChannel.IsPlaying);
        // The player of the earlier music is gone too, so nothing of it would be handed over with
        // the next focus loss.
        Assert.Equal(0, Runtime.LivePlayerCount);
        Assert.Equal(0, Runtime.OpenDescriptorCount);
    }

    private void Sound(string type, string name, double seconds)
    {
        // The clip is opened from the very asset the player reads, so both sides have the same
        // length and loop at the same point.
        var stream = _android.Asset($"{type}/{name}{(type == "SFX" ? ".mp3" : ".ogg")}", seconds);
        Host.Clips.Add($"Audio/{type}/{name}", Host.Audio.OpenClip(stream));
    }
}
