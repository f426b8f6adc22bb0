/*
 * Drives the media player bridge against a recording Android runtime and checks what comes out of
 * it: the Java calls in order, the log lines that start with "mediaplayer: ", and the IDs,
 * callbacks and exceptions. xUnit makes a new instance of the class for each test, so every test
 * starts with its own scene, an empty registry and numbering from MediaPlayer#1. The bridge sets
 * itself up inside the first load, so a test must choose paths, results and failures before that
 * call. Later operations find their player by the ID that load returned.
 */
using Taleharp.Media;
using Taleharp.Platform;

namespace Taleharp.Tests.Media;

public sealed class AMediaPlayerTests : BridgeFixture
{
    [Fact]
    public void Load_FromTheInstalledAssets_MakesTheAndroidCallsInOrder_AndClosesTheDescriptor()
    {
        // The second argument picks the persistent data path over the assets, the third picks
        // prepareAsync over prepare, and the last lets the player sound on in the background.
        var id = Player.load("Atmosphere/Night Forest.ogg", false, true, null, true);

        Assert.Equal(1, id);
        // The first two calls are the set-up, the rest the load itself. The descriptor is closed
        // after setDataSource has used its offset and length and before preparing starts; the
        // session ID is read last and becomes the returned ID.
        Assert.Equal(
            [
                "static android.media.AudioManager.STREAM_MUSIC",
                "Activity.getAssets()",
                "new android.media.MediaPlayer()",
                "MediaPlayer#1.setAudioStreamType(3)",
                "AssetManager.openFd(\"Atmosphere/Night Forest.ogg\")",
                "AssetFileDescriptor#1.getFileDescriptor()",
                "AssetFileDescriptor#1.getStartOffset()",
                "AssetFileDescriptor#1.getLength()",
                "MediaPlayer#1.setDataSource(FileDescriptor#1, 512L, 4096L)",
                "AssetFileDescriptor#1.close()",
                "MediaPlayer#1.prepareAsync()",
                "MediaPlayer#1.getAudioSessionId()",
            ],
            Bridge.CallTexts);
        Assert.Equal(0, Bridge.OpenDescriptors);
        // The null callback prints as nothing, which leaves the gap between the two commas.
        Assert.Equal(["mediaplayer: load(\"Atmosphere/Night Forest.ogg\", False, True, , True)"], BridgeLines);
    }

    [Fact]
    public void InAnExpansionFile_SetUpReadsTheVersionCode_AndLoadOpensTheEntryUnderAssets()
    {
        // The path has to be in place before the first load, because the set-up inside that load
        // decides by it between the plain assets and an expansion file.
        Bridge.StreamingAssetsPath = "/storage/emulated/0/Android/obb/com.taleharp/main.42.com.taleharp.obb!/assets";

        Player.load("Atmosphere/Night Forest.ogg", false, true, null, true);

        // Only the first nine calls are compared, up to the opening of the entry. The version code
        // read from the package goes into getAPKExpansionZipFile, and the file name gets "assets/"
        // put before it.
        Assert.Equal(
            [
                "static android.media.AudioManager.STREAM_MUSIC",
                "Activity.getPackageManager()",
                "Activity.getPackageName()",
                "PackageManager.getPackageInfo(\"com.taleharp\", 0)",
                "PackageInfo.versionCode",
                "static com.android.vending.expansion.zipfile.APKExpansionSupport.getAPKExpansionZipFile(Activity, 42, 0)",
                "new android.media.MediaPlayer()",
                "MediaPlayer#1.setAudioStreamType(3)",
                "ZipResourceFile.getAssetFileDescriptor(\"assets/Atmosphere/Night Forest.ogg\")",
            ],
            Bridge.CallTexts.Take(9));
        Assert.Contains("Version Code: 42", Host.LogLines);
        Assert.DoesNotContain("Activity.getAssets()", Bridge.CallTexts);
        Assert.Equal(0, Bridge.OpenDescriptors);
    }

    [Fact]
    public void AMissingEntryOfTheExpansionFile_FailsTheLoad_AndReleasesItsPlayer()
    {
        Bridge.StreamingAssetsPath = "/obb/main.42.com.taleharp.obb!/assets";
        // With no descriptor for the entry, load has nothing to hand to setDataSource and must
        // throw. The player was already made by then, so the release has to be the last call.
        Bridge.Results["getAssetFileDescriptor"] = _ => null;

        var e = Assert.Throws<FileNotFoundException>(() => Player.load("SFX/Nope.mp3", false, false, null, true));

        Assert.Contains("SFX/Nope.mp3", e.Message);
        Assert.Equal("MediaPlayer#1.release()", Bridge.CallTexts.Last());
    }

    [Fact]
    public void Load_FromThePersistentDataPath_ReadsTheFileThere_AndLeavesTheAssetsAlone()
    {
        Player.load("Music/Epic.ogg", true, false, null, true);

        Assert.Contains($"MediaPlayer#1.setDataSource(\"{Bridge.PersistentDataPath}/Music/Epic.ogg\")", Bridge.CallTexts);
        // The set-up may still call Activity.getAssets(); the prefix "AssetManager." matches only
        // an actual opening of an asset.
        Assert.DoesNotContain(Bridge.CallTexts, c => c.StartsWith("AssetManager.", StringComparison.Ordinal));
    }

    [Fact]
    public void TheIDThatLoadReturns_IsTheNumberItsPreparedCallbackReceives()
    {
        // A queued session ID replaces the default count from 1, so a callback that received a
        // player's position in the list instead of its ID would show up here.
        Bridge.SessionIds.Enqueue(4711);
        var reported = new List<int>();

        var id = Player.load("Music/Epic.ogg", false, true, reported.Add, true);
        Bridge.Fire(id, "setOnPreparedListener", "onPrepared");

        Assert.Equal(4711, id);
        Assert.Equal([4711], reported);
        // Index 10 is where prepareAsync stands in a load without a callback, right after the
        // descriptor is closed. The listener taking that place shows it is registered before
        // preparing starts, so a quick onPrepared can't be missed.
        Assert.Equal("MediaPlayer#1.setOnPreparedListener(android.media.MediaPlayer$OnPreparedListener)", Bridge.CallTexts.ElementAt(10));

        // The callback shows as whatever its runtime type prints; only that it shows is ours.
        var line = BridgeLines[0];
        const string head = "mediaplayer: load(\"Music/Epic.ogg\", False, True, ";
        Assert.StartsWith(head, line, StringComparison.Ordinal);
        Assert.EndsWith(", True)", line, StringComparison.Ordinal);
        // The slice cuts off the known head and the closing ", True)", leaving just the callback's
        // own text.
        Assert.NotEmpty(line[head.Length..^", True)".Length]);
    }

    [Fact]
    public void Play_WithACallback_ReplacesTheCompletionListener_AndWithoutOneKeepsIt()
    {
        var id = Player.load("SFX/Axe 1.mp3", false, false, null, true);
        var first = new List<int>();
        var second = new List<int>();

        Player.play(id, first.Add);
        Player.play(id, second.Add);
        // A play without a callback must not touch the listener, so the second one still receives
        // the completion fired below.
        Player.play(id);
        Bridge.Fire(id, "setOnCompletionListener", "onCompletion");

        Assert.Empty(first);
        Assert.Equal([id], second);
        // Three plays give three starts but only two registrations, one for each call that brought
        // a callback.
        Assert.Equal(2, Bridge.CallTexts.Count(c => c.EndsWith("setOnCompletionListener(android.media.MediaPlayer$OnCompletionListener)", StringComparison.Ordinal)));
        Assert.Equal(3, Bridge.CallTexts.Count(c => c == "MediaPlayer#1.start()"));
    }

    [Fact]
    public void EveryOperation_WritesItsLogLine()
    {
        var id = Player.load("SFX/Axe 1.mp3", false, false, null, false);
        Player.play(id);
        Player.pause(id);
        Player.seekTo(id, 1500);
        Player.setLooping(id, true);
        Player.setVolume(id, 0.25f, 0.75f);
        Player.setPlayInBackground(id, false);
        Player.getCurrentPosition(id);
        Player.getDuration(id);
        Player.isPlaying(id);
        Player.isLooping(id);
        // Called directly rather than through the monitor. No background pause came before it, so
        // it resumes nothing and adds no play line to the expected log.
        Player.HandleApplicationPause(false);
        Player.release(id);

        Assert.Equal(
            [
                "mediaplayer: load(\"SFX/Axe 1.mp3\", False, False, , False)",
                "mediaplayer: play(1, )",
                "mediaplayer: pause(1)",
                "mediaplayer: seekTo(1, 1500)",
                "mediaplayer: setLooping(1, True)",
                "mediaplayer: setVolume(1, 0.25, 0.75)",
                "mediaplayer: setPlayInBackground(1, False)",
                "mediaplayer: getCurrentPosition(1)",
                "mediaplayer: getDuration(1)",
                "mediaplayer: isPlaying(1)",
                "mediaplayer: isLooping(1)",
                "mediaplayer: OnApplicationPause(False)",
                "mediaplayer: release(1)",
            ],
            BridgeLines);
        // The log prints the volumes as plain numbers, while the recorded Java call marks them as
        // floats.
        Assert.Contains("MediaPlayer#1.setVolume(0.25f, 0.75f)", Bridge.CallTexts);
    }

    [Fact]
    public void SetVolume_WithMinusOne_GivesBothSidesTheLeftVolume_AndLogsTheMinusOne()
    {
        var id = Player.load("Music/Epic.ogg", false, false, null, true);
        Host.ClearLog();

        Player.setVolume(id, 0.3f, -1f);

        // A right volume of -1 means "same as the left": 0.3 and -1 reach Android as 0.3 and 0.3.
        // The log line is written from the arguments as given, so it keeps the -1.
        Assert.Equal("MediaPlayer#1.setVolume(0.3f, 0.3f)", Bridge.CallTexts.Last());
        Assert.Equal(["mediaplayer: setVolume(1, 0.3, -1)"], BridgeLines);
    }

    /// <summary>
    /// Pairs each operation with the log text it must write, without the prefix. The texts name ID
    /// 1 because the theory loads a single player on a fresh bridge. setPlayInBackground is left
    /// out since it fails with a different exception, which has its own test below.
    /// </summary>
    public static TheoryData<string, Action<int>> IdOperations => new()
    {
        { "play(1, )", id => AMediaPlayer.play(id) },
        { "pause(1)", AMediaPlayer.pause },
        { "seekTo(1, 10)", id => AMediaPlayer.seekTo(id, 10) },
        { "setLooping(1, False)", id => AMediaPlayer.setLooping(id, false) },
        { "setVolume(1, 1, -1)", id => AMediaPlayer.setVolume(id, 1f, -1f) },
        { "getCurrentPosition(1)", id => AMediaPlayer.getCurrentPosition(id) },
        { "getDuration(1)", id => AMediaPlayer.getDuration(id) },
        { "isPlaying(1)", id => AMediaPlayer.isPlaying(id) },
        { "isLooping(1)", id => AMediaPlayer.isLooping(id) },
        { "release(1)", AMediaPlayer.release },
    };

    [Theory]
    [MemberData(nameof(IdOperations))]
    public void AfterRelease_AnOperationOnTheID_LogsThenRaisesMusicIdNotFound_WithoutCallingAndroid(string line, Action<int> operation)
    {
        var id = Player.load("Music/Epic.ogg", false, false, null, true);
        Player.release(id);
        // Clearing the calls of the load and the first release lets the empty check at the end
        // prove that the failing operation stopped at the registry. For the release entry this is
        // a second release of the same ID.
        Bridge.ClearCalls();
        Host.ClearLog();

        // Through the static bridge, as a call the scene delivers.
        var e = Assert.ThrowsAny<Exception>(() => Host.Deliver(() => operation(id)));

        Assert.Equal("mediaplayer: Music ID not found.", e.Message);
        Assert.Equal(["mediaplayer: " + line], BridgeLines);
        Assert.Empty(Bridge.Calls);
    }

    [Fact]
    public void SetPlayInBackground_OnAnUnknownID_RaisesTheRegistrysMissingKeyError()
    {
        var id = Player.load("Music/Epic.ogg", false, false, null, true);
        Player.release(id);
        Host.ClearLog();

        // Unlike the other operations, this one lets the dictionary's own exception through. The
        // argument is false, which would make the pause monitor for a known ID, so the count of 0
        // shows that the failed lookup leaves none behind.
        Assert.Throws<KeyNotFoundException>(() => Player.setPlayInBackground(id, false));
        Assert.Equal(["mediaplayer: setPlayInBackground(1, False)"], BridgeLines);
        Assert.Equal(0, MonitorCount);
    }

    [Fact]
    public void PauseAll_PausesAndMarksTheSoundingPlayers_AndResumeAllStartsExactlyThose()
    {
        var a = LoadPlaying("Music/A.ogg");
        var b = LoadPlaying("Music/B.ogg");
        var c = LoadPlaying("Music/C.ogg");
        // B is silent before pauseAll, so it must be neither paused nor marked, and resumeAll must
        // not start it.
        Player.pause(b);
        Host.ClearLog();

        Player.pauseAll();
        Assert.False(Bridge.IsPlaying(a) || Bridge.IsPlaying(b) || Bridge.IsPlaying(c));
        // pauseAll goes through the logging isPlaying and pause, in load order: 1 and 3 get both
        // lines, 2 only the question.
        Assert.Equal(
            ["mediaplayer: pauseAll()", "mediaplayer: isPlaying(1)", "mediaplayer: pause(1)", "mediaplayer: isPlaying(2)", "mediaplayer: isPlaying(3)", "mediaplayer: pause(3)"],
            BridgeLines);

        Host.ClearLog();
        Player.resumeAll();
        Assert.Equal(["mediaplayer: resumeAll()", "mediaplayer: play(1, )", "mediaplayer: play(3, )"], BridgeLines);
        Assert.True(Bridge.IsPlaying(a) && Bridge.IsPlaying(c));
        Assert.False(Bridge.IsPlaying(b));

        Host.ClearLog();
        // The first resumeAll used up the marks, so a second one finds nothing to start and logs
        // only itself.
        Player.resumeAll();
        Assert.Equal(["mediaplayer: resumeAll()"], BridgeLines);
    }

    [Fact]
    public void TheBackgroundPause_LeavesBackgroundPlayersAlone_AndResumesOnlyThoseThatSounded()
    {
        // The three players cover the cases: one allowed in the background, one foreground player
        // that sounds, and one foreground player never started, which regaining focus must not
        // start.
        var background = LoadPlaying("Atmosphere/Barn.ogg", playInBackground: true);
        var sounding = LoadPlaying("SFX/Axe 1.mp3", playInBackground: false);
        var silent = Player.load("SFX/Axe 2.mp3", false, false, null, false);

        Host.LoseFocus();
        Assert.True(Bridge.IsPlaying(background));
        Assert.False(Bridge.IsPlaying(sounding));

        Host.RegainFocus();
        Assert.True(Bridge.IsPlaying(background));
        Assert.True(Bridge.IsPlaying(sounding));
        Assert.False(Bridge.IsPlaying(silent));
        Assert.Contains("mediaplayer: OnApplicationPause(True)", BridgeLines);
        Assert.Contains("mediaplayer: OnApplicationPause(False)", BridgeLines);
    }

    [Fact]
    public void ABackgroundPauseWithOnlyBackgroundPlayers_PausesNothing()
    {
        LoadPlaying("Atmosphere/Barn.ogg");
        // Loading this player as a foreground one makes the monitor, without which losing focus
        // would log nothing. Switching it to background afterwards leaves no player to pause, so
        // not even an isPlaying line follows.
        var id = LoadPlaying("Music/Epic.ogg", playInBackground: false);
        Player.setPlayInBackground(id, true);
        Host.ClearLog();

        Host.LoseFocus();

        Assert.Equal(["mediaplayer: OnApplicationPause(True)"], BridgeLines);
    }

    [Fact]
    public void ThePauseMonitor_IsMadeByTheFirstForegroundPlayer_AndOnlyOnce()
    {
        // Background players need no monitor, so two of them leave the count at 0. The two
        // foreground loads and the switch afterwards must then share a single one.
        Player.load("Atmosphere/Barn.ogg", false, false, null, true);
        Player.load("Music/Epic.ogg", false, false, null, true);
        Assert.Equal(0, MonitorCount);

        Player.load("SFX/Axe 1.mp3", false, false, null, false);
        Player.load("SFX/Axe 2.mp3", false, false, null, false);
        var id = Player.load("SFX/Axe 3.mp3", false, false, null, true);
        Player.setPlayInBackground(id, false);

        Assert.Equal(1, MonitorCount);
        Assert.NotNull(Host.Root.FindDescendant("Application Pause Monitor")!.GetComponent<MediaBackgroundPause>());
    }

    [Fact]
    public void SetPlayInBackgroundFalse_MakesTheMonitorWhenItIsMissing()
    {
        var id = Player.load("Music/Epic.ogg", false, false, null, true);

        Player.setPlayInBackground(id, false);

        Assert.Equal(1, MonitorCount);
    }

    [Fact]
    public void AFailedLoad_RegistersNothing_ClosesItsDescriptor_AndReleasesItsPlayer()
    {
        // The third argument of the load below is false, so it prepares synchronously and meets
        // this failure after the data source is set.
        Bridge.FailOn("prepare", javaClass: "java.io.IOException", message: "Prepare failed.: status=0x1");

        Assert.Throws<AndroidException>(() => Player.load("Music/Broken.ogg", false, false, null, false));

        Assert.Equal(0, Bridge.OpenDescriptors);
        Assert.Equal("MediaPlayer#1.release()", Bridge.CallTexts.Last());
        // The load asked for a foreground player, yet no monitor exists: it is made only once a
        // load has succeeded.
        Assert.Equal(0, MonitorCount);
        // 1 is the ID the load would have returned, so this message proves that nothing was
        // registered under it.
        Assert.Equal("mediaplayer: Music ID not found.", Assert.ThrowsAny<Exception>(() => Player.play(1)).Message);
    }

    [Fact]
    public void ALoadWhoseIDIsTaken_Fails_AndTheEarlierEntryStays()
    {
        // Both players report session ID 7, so the second load collides with the first one's
        // registry entry. It must release its own player and leave the entry alone, which is why
        // play(7) still starts MediaPlayer#1.
        Bridge.SessionIds.Enqueue(7);
        Bridge.SessionIds.Enqueue(7);
        Player.load("Music/A.ogg", false, false, null, true);

        Assert.Throws<ArgumentException>(() => Player.load("Music/B.ogg", false, false, null, true));
        Player.play(7);

        Assert.Equal("MediaPlayer#1.start()", Bridge.CallTexts.Last());
        Assert.Contains("MediaPlayer#2.release()", Bridge.CallTexts);
    }

    [Fact]
    public void AFailedSetUp_LeavesTheBridgeUnusable()
    {
        // getAssets belongs to the set-up, not to the load of a single file. The set-up isn't
        // tried again after failing: later calls raise InvalidOperationException carrying the
        // first error's text, and no player is ever made.
        Bridge.FailOn("getAssets");

        Assert.Throws<AndroidException>(() => Player.load("Music/A.ogg", false, false, null, true));
        var later = Assert.Throws<InvalidOperationException>(() => Player.load("Music/A.ogg", false, false, null, true));

        Assert.Contains("getAssets refused", later.Message);
        Assert.Throws<InvalidOperationException>(Player.pauseAll);
        Assert.DoesNotContain("new android.media.MediaPlayer()", Bridge.CallTexts);
    }

    [Fact]
    public void TheSetUp_RunsOncePerProcess()
    {
        Player.load("Music/A.ogg", false, false, null, true);
        Player.load("Music/B.ogg", false, false, null, true);

        // STREAM_MUSIC and getAssets are both read by the set-up, so one of each after two loads
        // shows that the second load reused it.
        Assert.Single(Bridge.CallTexts, c => c.EndsWith("STREAM_MUSIC", StringComparison.Ordinal));
        Assert.Single(Bridge.CallTexts, c => c == "Activity.getAssets()");
    }
}
