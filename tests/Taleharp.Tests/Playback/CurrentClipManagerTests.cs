/*
 * Checks how sounds move between the room's channels and Android background players when focus is
 * lost and regained. Choosing a sound loads a player without starting it; losing focus starts that
 * player at the channel's recorded position and volume, and regaining focus pauses it and moves
 * the channel to where it got to. Positions are recorded as frames run, so whether a test runs a
 * frame before the focus change is often the point of it. Players are numbered in the order they
 * are loaded, and the recording bridge lets a test set their positions in milliseconds or make a
 * named call fail.
 */
using Taleharp.Mixes;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Playback;

public sealed class CurrentClipManagerTests : IDisposable
{
    private readonly HeadlessRoom _room = new(clipSeconds: 10);

    private HeadlessHost Host => _room.Host;

    private RecordingAndroidBridge Bridge => _room.Android;

    public void Dispose() => _room.Dispose();

    [Fact]
    public void Start_LogsTheLastTwelveCharactersOfTheStreamAssetRoot()
    {
        // The expected text is itself twelve characters long: ".apk" has 4, "!/" has 2 and
        // "assets" has 6.
        Assert.Contains(".apk!/assets", Host.LogLines);
    }

    [Fact]
    public void WithNoSoundChosen_FocusChangesCallNothingOnTheBridge()
    {
        Host.LoseFocus();
        Host.Advance(1);
        Host.RegainFocus();

        Assert.Empty(Bridge.Calls);
        Assert.Empty(_room.BridgeLines);
    }

    /// <summary>
    /// The atmosphere is prepared asynchronously, the other two types synchronously. The file
    /// extension also varies: "Sword Draw 2" is an .mp3, the other two are .ogg.
    /// </summary>
    [Theory]
    [InlineData("Atmosphere", "Night Forest", "Atmosphere/Night Forest.ogg", true)]
    [InlineData("Music", "Valley of The Moon", "Music/Valley of The Moon.ogg", false)]
    [InlineData("SFX", "Sword Draw 2", "SFX/Sword Draw 2.mp3", false)]
    public void ASoundChange_LoadsTheStreamAssetAsABackgroundPlayer_WithoutStartingIt(string type, string name, string stream, bool async)
    {
        _room.Room.Audio.playSound(type, name);

        Assert.Equal([$"mediaplayer: load(\"{stream}\", False, {async}, , True)"], _room.BridgeLines);
        Assert.Contains($"AssetManager.openFd(\"{stream}\")", Bridge.CallTexts);
        Assert.Contains(async ? "MediaPlayer#1.prepareAsync()" : "MediaPlayer#1.prepare()", Bridge.CallTexts);
        // While the window has focus the channel itself sounds, so a started player would double
        // the sound.
        Assert.DoesNotContain("MediaPlayer#1.start()", Bridge.CallTexts);
    }

    [Fact]
    public void AtmosphereHandOver_MakesTheBridgeCallsInOrder_AtTheChannelsPositionAndVolume()
    {
        _room.Room.Audio.playSound("Atmosphere", "Night Forest");
        _room.Room.AtmoChannel.Volume = 0.7f;
        _room.Room.AtmoChannel.Time = 0.3456f;
        // A frame of zero length lets the position set above be recorded without moving it on. It
        // is 345.6 ms, which the seek below rounds to 346.
        Host.RunFrame(0);
        Host.ClearLog();
        // Loading has already written to the log and to the call list, and both are compared as a
        // whole below.
        Bridge.ClearCalls();

        Host.LoseFocus();

        Assert.Equal(
            [
                "mediaplayer: setOutputBus(1, Atmosphere)",
                "mediaplayer: play(1, )",
                "mediaplayer: setLooping(1, True)",
                "mediaplayer: setPlayInBackground(1, True)",
                "mediaplayer: setVolume(1, 0.7, -1)",
                "mediaplayer: seekTo(1, 346)",
            ],
            _room.BridgeLines);
        // Five Java calls stand against six bridge lines, since setPlayInBackground makes none.
        // The single volume of 0.7 is passed for both left and right.
        Assert.Equal(
            ["MediaPlayer#1.setOutputBus(0)", "MediaPlayer#1.start()", "MediaPlayer#1.setLooping(True)", "MediaPlayer#1.setVolume(0.7f, 0.7f)", "MediaPlayer#1.seekTo(346)"],
            Bridge.CallTexts);
    }

    /// <summary>
    /// The first three values are exact in binary, so they give true halves: 62.5 goes to 62, 187.5
    /// to 188 and 312.5 to 312. Rounding halves upwards would give 63 and 313.
    /// </summary>
    [Theory]
    [InlineData(0.0625, 62)]
    [InlineData(0.1875, 188)]
    [InlineData(0.3125, 312)]
    [InlineData(2.5, 2500)]
    public void TheRecordedPosition_IsSoughtInMilliseconds_HalvesGoingToTheEvenNeighbour(double seconds, int msec)
    {
        _room.Room.Audio.playSound("Music", "Epic");
        _room.Room.MusicChannel.Time = (float)seconds;
        Host.RunFrame(0);

        Host.LoseFocus();

        Assert.Equal($"mediaplayer: seekTo(1, {msec})", _room.BridgeLines[^1]);
    }

    [Fact]
    public void TakeBack_PausesThePlayer_AndMovesTheChannelToItsPosition()
    {
        _room.Room.Audio.playSound("Atmosphere", "Night Forest");
        Host.RunFrame();
        Host.LoseFocus();
        // Stands in for the player having moved on while focus was away; 750 ms must come back as
        // 0.75 s on the channel.
        Bridge.Positions[1] = 750;
        Host.ClearLog();

        Host.RegainFocus();

        // The position is read before the player is paused.
        Assert.Equal(["mediaplayer: getCurrentPosition(1)", "mediaplayer: pause(1)"], _room.BridgeLines);
        Assert.Equal(0.75f, _room.Room.AtmoChannel.Time, 4);
        Assert.False(Bridge.IsPlaying(1));
    }

    [Fact]
    public void APlayButtonWithoutASound_IsSkipped_AndTheMusicIsStillHandedOver()
    {
        // Presses play with no atmosphere ever chosen, so that channel has no player to hand over
        // to.
        Host.Click(_room.Room.Audio.atmoPlayButton.Node);
        _room.Room.Audio.playSound("Music", "Epic");
        Host.RunFrame();
        Host.ClearLog();

        Host.LoseFocus();
        Host.RegainFocus();

        // The music's player is number 1, the only one loaded. The pattern accepts lines whose
        // first argument is 1, so a call for the atmosphere under any other number would fail.
        Assert.All(_room.BridgeLines, l => Assert.Matches(@"\(1(, .*)?\)$", l));
        Assert.Contains("mediaplayer: play(1, )", _room.BridgeLines);
        Assert.Contains("mediaplayer: pause(1)", _room.BridgeLines);
    }

    [Fact]
    public void AfterItsPauseButton_TheMusicIsNeitherHandedOverNorTakenBack_UntilPlayedAgain()
    {
        _room.Room.Audio.playSound("Music", "Epic");
        Host.RunFrame();
        Host.Click(_room.Room.Audio.musicPauseButton.Node);
        Host.ClearLog();

        Host.LoseFocus();
        Host.RegainFocus();
        Assert.Empty(_room.BridgeLines);

        Host.Click(_room.Room.Audio.musicPlayButton.Node);
        // No frame runs between the play click and the loss of focus, so the click itself has to
        // make the music eligible again.
        Host.LoseFocus();
        Assert.Contains("mediaplayer: play(1, )", _room.BridgeLines);
    }

    [Fact]
    public void ASoundingEffect_IsHandedOverOnce_WithoutLooping_AndTakenBackWhereItsPlayerGotTo()
    {
        _room.Room.Audio.playSound("SFX", "Dragon Fire");
        Host.Advance(0.5);
        Host.ClearLog();

        Host.LoseFocus();
        Assert.Equal(
            [
                "mediaplayer: setOutputBus(1, Effects)",
                "mediaplayer: play(1, )",
                "mediaplayer: setLooping(1, False)",
                "mediaplayer: setPlayInBackground(1, True)",
                "mediaplayer: setVolume(1, 0.5, -1)",
                "mediaplayer: seekTo(1, 500)",
            ],
            _room.BridgeLines);

        Host.ClearLog();
        Bridge.Positions[1] = 1250;
        Host.RegainFocus();
        // An effect does not loop and can end by itself while focus is away, so its take-back asks
        // isPlaying first. The atmosphere's take-back starts straight with the position.
        Assert.Equal(["mediaplayer: isPlaying(1)", "mediaplayer: getCurrentPosition(1)", "mediaplayer: pause(1)"], _room.BridgeLines);
        Assert.False(Bridge.IsPlaying(1));
        Assert.Equal(1.25f, _room.Room.SfxChannel.Time, 3);
    }

    [Fact]
    public void AFinishedEffect_IsNotStartedAgainNearItsEnd_AtALossOfFocus()
    {
        Host.Clips.Add("Audio/SFX/Axe 1", 0.5);
        _room.Room.Audio.playSound("SFX", "Axe 1");
        // The clip lasts 0.5 s, so advancing by 1 s takes the effect past its end before focus is
        // lost.
        Host.Advance(1);
        Assert.False(_room.Room.SfxChannel.IsPlaying);
        Host.ClearLog();

        Host.LoseFocus();

        Assert.Empty(_room.BridgeLines);
    }

    [Fact]
    public void AnEffectNeverRecordedAsSounding_ClearsItsFlag_UntilItsPlayButtonSetsItAgain()
    {
        _room.Room.Audio.playSound("SFX", "Dragon Fire");
        // Focus goes before a frame has recorded the effect as sounding, so this loss clears its
        // flag. Though the effect then plays for 0.5 s, the next loss hands nothing over.
        Host.LoseFocus();
        Host.RegainFocus();
        Host.Advance(0.5);
        Host.ClearLog();

        Host.LoseFocus();
        Host.RegainFocus();
        Assert.Empty(_room.BridgeLines);

        Host.Click(_room.Room.Audio.sfxPlayButton.Node);
        // The play button sets the flag again, and this frame records the effect as sounding; the
        // hand-over needs both.
        Host.RunFrame();
        Host.LoseFocus();
        Assert.Contains("mediaplayer: play(1, )", _room.BridgeLines);
    }

    /// <summary>
    /// The second case chooses the sound that is already loaded: it too is released and loaded
    /// afresh, as player 2.
    /// </summary>
    [Theory]
    [InlineData("Rain Heavy")]
    [InlineData("Night Forest")]
    public void ChoosingAnAtmosphereWhileOneIsLoaded_ReleasesTheOldPlayer_ThenLoadsTheNew(string next)
    {
        _room.Room.Audio.playSound("Atmosphere", "Night Forest");
        Host.ClearLog();

        _room.Room.Audio.playSound("Atmosphere", next);
        Host.RunFrame();
        Host.LoseFocus();

        Assert.Equal("mediaplayer: release(1)", _room.BridgeLines[0]);
        Assert.Equal($"mediaplayer: load(\"Atmosphere/{next}.ogg\", False, True, , True)", _room.BridgeLines[1]);
        Assert.Equal("mediaplayer: setOutputBus(2, Atmosphere)", _room.BridgeLines[2]);
        Assert.Equal("mediaplayer: play(2, )", _room.BridgeLines[3]);
    }

    [Fact]
    public void AFailedLoad_LeavesTheChannelWithoutAPlayer_SoTheNextHandOverSkipsIt()
    {
        _room.Room.Audio.playSound("Music", "Epic");
        Bridge.FailOn("prepare", javaClass: "java.io.IOException", message: "Prepare failed.");

        // Music is prepared synchronously, so the Java failure surfaces as an exception from
        // playSound itself.
        var error = Assert.Throws<AndroidException>(() => _room.Room.Audio.playSound("Music", "Shivers"));
        Assert.Equal("java.io.IOException: Prepare failed.", error.Message);
        Assert.True(_room.Room.MusicChannel.IsPlaying);
        // The two released players are the one for "Epic", given up for the new sound, and the one
        // whose preparation failed. The file descriptor must be closed on the failing path too.
        Assert.Equal(2, Bridge.PlayersReleased);
        Assert.Equal(0, Bridge.OpenDescriptors);

        Host.RunFrame();
        Host.ClearLog();
        Host.LoseFocus();
        Host.RegainFocus();
        Assert.Empty(_room.BridgeLines);
        Assert.DoesNotContain(Host.LogLines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingAtmosphereHandOver_IsLogged_AndTheMusicIsStillHandedOver()
    {
        _room.Room.Audio.playSound("Atmosphere", "Night Forest");
        _room.Room.Audio.playSound("Music", "Epic");
        Host.RunFrame();
        // The atmosphere is handed over first and takes this failure. The music's own start, which
        // follows, is expected to succeed.
        Bridge.FailOn("start", message: "start called in state Preparing");
        Host.ClearLog();

        Host.LoseFocus();

        Assert.Contains("Background hand-over of the atmosphere failed: java.lang.IllegalStateException: start called in state Preparing", Host.LogLines);
        // The music has played for one default frame; a sixtieth of a second is 16.7 ms, rounded
        // to 17.
        Assert.Contains("mediaplayer: seekTo(2, 17)", _room.BridgeLines);
        Assert.True(Bridge.IsPlaying(2));
    }

    [Fact]
    public void AFailingAtmosphereTakeBack_IsLogged_AndTheMusicIsStillTakenBack()
    {
        _room.Room.Audio.playSound("Atmosphere", "Night Forest");
        _room.Room.Audio.playSound("Music", "Epic");
        Host.RunFrame();
        Host.LoseFocus();
        Bridge.FailOn("getCurrentPosition");
        // Player 2 belongs to the music, loaded second. Its 1250 ms must arrive as 1.25 s although
        // the atmosphere's take-back has failed before it.
        Bridge.Positions[2] = 1250;

        Host.RegainFocus();

        Assert.Contains(Host.LogLines, l => l.StartsWith("Background take-back of the atmosphere failed: ", StringComparison.Ordinal));
        Assert.Equal(1.25f, _room.Room.MusicChannel.Time, 4);
        Assert.False(Bridge.IsPlaying(2));
    }

    [Fact]
    public void AScenePlayedWhileFocusIsAway_CrossfadesOnTheBackgroundPlayers_FromWhereTheSceneHasThem_AndReleasesTheOldOnesOnceSilent()
    {
        _room.Room.Audio.playSound("Atmosphere", "Night Forest");
        _room.Room.Audio.playSound("Music", "Epic");
        Host.RunFrame();
        Host.LoseFocus();
        Host.ClearLog();

        // A hotkey's recall: the scene starts its channels, places them, and sets the crossfade off; the new players start with it.
        _room.Room.Extras.Mixer.Recall(new SavedMix("Night", new SavedChannel("Rain Heavy", 3), new SavedChannel("Shivers", 1.5), 0.5f, 0.5f, 0.5f));
        // Players 1 and 2 carry the old sounds, 3 and 4 the new. With focus away even the
        // atmosphere is loaded synchronously, as its player has to be started right away. Each new
        // player fades in from 0 to 1 and seeks to the scene's place, 3 s and 1.5 s, after which
        // the old one fades from 1 to 0.
        Assert.Equal(
            [
                "mediaplayer: load(\"Atmosphere/Rain Heavy.ogg\", False, False, , True)", "mediaplayer: load(\"Music/Shivers.ogg\", False, False, , True)",
                "mediaplayer: setOutputBus(3, Atmosphere)", "mediaplayer: play(3, )", "mediaplayer: setLooping(3, True)", "mediaplayer: setPlayInBackground(3, True)", "mediaplayer: setVolume(3, 0.5, -1)",
                "mediaplayer: setVolumeShaper(3, 2, 0, 1, 0.5, 0, EqualPower)", "mediaplayer: seekTo(3, 3000)",
                "mediaplayer: getVolumeShaper(1, 2)", "mediaplayer: setVolumeShaper(1, 2, 1, 0, 0.5, 0, EqualPower)",
                "mediaplayer: setOutputBus(4, Music)", "mediaplayer: play(4, )", "mediaplayer: setLooping(4, True)", "mediaplayer: setPlayInBackground(4, True)", "mediaplayer: setVolume(4, 0.5, -1)",
                "mediaplayer: setVolumeShaper(4, 2, 0, 1, 0.5, 0, EqualPower)", "mediaplayer: seekTo(4, 1500)",
                "mediaplayer: getVolumeShaper(2, 2)", "mediaplayer: setVolumeShaper(2, 2, 1, 0, 0.5, 0, EqualPower)",
            ],
            _room.BridgeLines);
        Host.ClearLog();

        // The old players sound on through the fade, and go once it is over.
        Host.RunFrame(0.25);
        // Half of the 0.5 s fade has passed, so both old players must still sound and no call is
        // due.
        Assert.Empty(_room.BridgeLines);
        Assert.True(Bridge.IsPlaying(1) && Bridge.IsPlaying(2));
        Host.RunFrame(0.25);
        Assert.Equal(["mediaplayer: release(1)", "mediaplayer: release(2)"], _room.BridgeLines.Take(2));
        // The channel stays silent in the meantime, as its sound comes from the background player.
        Assert.False(_room.Room.AtmoChannel.IsPlaying);

        // Back in the window the channels go on from where the new players got to, not from the scene's places again.
        Bridge.Positions[3] = 4250;
        Bridge.Positions[4] = 2750;
        Host.RegainFocus();
        Assert.Equal(4.25f, _room.Room.AtmoChannel.Time, 3);
        Assert.Equal(2.75f, _room.Room.MusicChannel.Time, 3);
        Assert.True(_room.Room.MusicChannel.IsPlaying);
        Assert.False(Bridge.IsPlaying(3) || Bridge.IsPlaying(4));
    }

    [Fact]
    public void AnEffectPlayedWhileFocusIsAway_SoundsOnItsBackgroundPlayer_AndTheDuckKnowsIt()
    {
        Host.LoseFocus();
        _room.Room.Audio.playSound("SFX", "Dragon Fire");
        // playSound alone does not start the player while focus is away; the next frame does, and
        // only then does the effect count as sounding in the background.
        Assert.False(_room.Room.ClipManager.EffectSoundsInBackground);

        Host.RunFrame();
        Assert.Contains("mediaplayer: setLooping(1, False)", _room.BridgeLines);
        Assert.Equal("mediaplayer: seekTo(1, 0)", _room.BridgeLines[^1]);
        Assert.True(Bridge.IsPlaying(1));
        Assert.True(_room.Room.ClipManager.EffectSoundsInBackground);

        Bridge.Positions[1] = 700;
        Host.RegainFocus();
        Assert.Equal(0.7f, _room.Room.SfxChannel.Time, 3);
        Assert.True(_room.Room.SfxChannel.IsPlaying);
    }

    [Fact]
    public void AMusicPausedAndResumedWhileFocusIsAway_GoesOnFromWhereItsPlayerStopped()
    {
        _room.Room.Audio.playSound("Music", "Epic");
        Host.Advance(0.5);
        Host.LoseFocus();
        Host.Click(_room.Room.Audio.musicPauseButton.Node);
        // With focus away, the paused state reaches the player when a frame runs.
        Host.RunFrame();
        Assert.False(Bridge.IsPlaying(1));

        Bridge.Positions[1] = 2000;
        Host.ClearLog();
        Host.Click(_room.Room.Audio.musicPlayButton.Node);
        Host.RunFrame();
        // There is no seekTo here: the player resumes from its own 2000 ms, and its position is
        // read back. Seeking to the 0.5 s recorded when focus left would make the music jump back.
        Assert.Equal(["mediaplayer: play(1, )", "mediaplayer: getCurrentPosition(1)", "mediaplayer: setVolume(1, 0.5, -1)"], _room.BridgeLines);
        Assert.True(Bridge.IsPlaying(1));

        // Paused again, then focus returns: the channel waits where the player stopped, not where focus left.
        Host.Click(_room.Room.Audio.musicPauseButton.Node);
        Host.RunFrame();
        Bridge.Positions[1] = 3500;
        Host.RegainFocus();
        Assert.Equal(3.5f, _room.Room.MusicChannel.Time, 3);
        Assert.False(_room.Room.MusicChannel.IsPlaying);
    }

    [Fact]
    public void ASoundChosenAndFocusBackBeforeAFrame_IsNeitherStartedInTheBackgroundNorTakenBackFromIt()
    {
        _room.Room.Audio.playSound("Music", "Epic");
        Host.RunFrame();
        Host.LoseFocus();
        _room.Room.Audio.playSound("Music", "Shivers");
        // A position that neither background player supplied; it has to survive the return of
        // focus.
        _room.Room.MusicChannel.Time = 1.25f;
        Host.ClearLog();

        Host.RegainFocus();
        // Zero length again, so the time check stays exact while the manager still gets a frame in
        // which it could make a late hand-over.
        Host.RunFrame(0);

        Assert.Empty(_room.BridgeLines);
        Assert.Equal(1.25f, _room.Room.MusicChannel.Time, 3);
        Assert.True(_room.Room.MusicChannel.IsPlaying);
    }
}
