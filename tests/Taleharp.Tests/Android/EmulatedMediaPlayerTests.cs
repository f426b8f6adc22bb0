/*
 * Drives the emulated Android MediaPlayer through its Java method names and checks its states,
 * refusals, positions, gains and listener reports. Each test case gets a fresh fixture, so player
 * counts and log lines start from nothing. The fixture pumps the runtime before every host frame,
 * so the outcome of prepareAsync shows only once a frame has run. Files are opened on the
 * fixture's Background scheduler, which works at once unless a test sets Holds and later calls
 * RunPending. Calls go through the AndroidObject, while Runtime.Players shows the state and voice
 * behind it.
 */
using Taleharp.Android;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Android;

public sealed class EmulatedMediaPlayerTests : IDisposable
{
    private readonly EmulatedAndroidFixture _android = new();

    private EmulatedAndroidRuntime Runtime => _android.Runtime;

    private HeadlessHost Host => _android.Host;

    public void Dispose() => _android.Dispose();

    [Fact]
    public void AnAsyncPrepare_RefusesStartUntilALaterPump_ThenReportsThePlayer()
    {
        // PlayerOn has already set the source, so the player can be prepared straight away.
        var player = _android.PlayerOn("a.ogg", 1);
        var prepared = new RecordingListener("android.media.MediaPlayer$OnPreparedListener");
        player.Call("setOnPreparedListener", prepared);
        player.Call("prepareAsync");

        // Background holds nothing here, so the open has already run, yet its outcome waits for a
        // pump and start is still refused.
        var e = Assert.Throws<AndroidException>(() => player.Call("start"));
        Assert.Equal("java.lang.IllegalStateException", e.JavaClassName);
        Assert.Empty(prepared.Calls);

        Host.RunFrame();

        // The listener notes the session ID of the player it was handed, so this proves both a
        // single report and the right player.
        Assert.Equal([player.Call<int>("getAudioSessionId")], prepared.Calls);
        player.Call("start");
        Assert.True(player.Call<bool>("isPlaying"));
    }

    /// <summary>
    /// The name stands beside each call because the test looks for it in the exception's message;
    /// getDuration needs the typed call as it returns a value.
    /// </summary>
    public static TheoryData<string, Action<AndroidObject>> CallsRefusedWhenIdle => new()
    {
        { "start", p => p.Call("start") },
        { "pause", p => p.Call("pause") },
        { "seekTo", p => p.Call("seekTo", 10) },
        { "getDuration", p => p.Call<int>("getDuration") },
        { "prepare", p => p.Call("prepare") },
    };

    [Theory]
    [MemberData(nameof(CallsRefusedWhenIdle))]
    public void APlayerWithoutASource_RefusesPlaybackCalls(string method, Action<AndroidObject> call)
    {
        // No setDataSource follows, which leaves the player idle; even prepare is refused in that
        // state.
        var player = Runtime.New("android.media.MediaPlayer");

        var e = Assert.Throws<AndroidException>(() => call(player));

        Assert.Equal("java.lang.IllegalStateException", e.JavaClassName);
        Assert.Contains(method, e.Message);
    }

    [Fact]
    public void ASecondSource_AndEveryCallAfterRelease_AreRefused()
    {
        var player = _android.PlayerOn("a.ogg", 1);
        // The path is that of a valid, existing file, so the refusal comes from the player already
        // having a source.
        Assert.Throws<AndroidException>(() => player.Call("setDataSource", Path.Combine(_android.Persistent, "a.ogg")));
        player.Call("prepare");
        player.Call("start");
        // Fetched before the release, as the last check needs the voice after its player is gone.
        var voice = Runtime.Players.Single().Voice!;

        player.Call("release");
        // Releasing twice must not throw, unlike the other calls on a released player.
        player.Call("release");

        Assert.Throws<AndroidException>(() => player.Call<bool>("isPlaying"));
        Assert.Throws<AndroidException>(() => player.Call<int>("getAudioSessionId"));
        Assert.Equal(0, Runtime.LivePlayerCount);
        Assert.DoesNotContain(voice, Host.Audio.Voices);
    }

    [Fact]
    public void SessionIDs_AreUniquePerPlayer_AlsoAfterARelease()
    {
        var a = Runtime.New("android.media.MediaPlayer");
        var idA = a.Call<int>("getAudioSessionId");
        a.Call("release");
        // This query is lazy: the three players are made only when Count runs below, after the
        // release, so a reused ID would show up. Enumerating it a second time would make three
        // more players.
        var ids = Enumerable.Range(0, 3).Select(_ => Runtime.New("android.media.MediaPlayer").Call<int>("getAudioSessionId")).Append(idA);

        Assert.Equal(4, ids.Distinct().Count());
    }

    [Fact]
    public void PositionAndCompletion_FollowTheDecodedLength()
    {
        var player = _android.PlayerOn("a.ogg", 1.0);
        var completed = new RecordingListener("android.media.MediaPlayer$OnCompletionListener");
        player.Call("setOnCompletionListener", completed);
        player.Call("prepare");
        // Durations and positions are in milliseconds, so the 1.0 s file gives 1000.
        Assert.Equal(1000, player.Call<int>("getDuration"));
        player.Call("start");

        Host.Advance(0.4);
        Assert.InRange(player.Call<int>("getCurrentPosition"), 399, 401);
        Assert.Empty(completed.Calls);

        // 0.4 s and 1 s together pass the end of the 1 s file, and the position stops at 1000
        // instead of running on to 1400.
        Host.Advance(1);
        Assert.Single(completed.Calls);
        Assert.False(player.Call<bool>("isPlaying"));
        Assert.Equal(1000, player.Call<int>("getCurrentPosition"));
        Assert.Equal(MediaPlayerState.PlaybackCompleted, Runtime.Players.Single().State);

        // More time after the end must not report completion again; a new start then plays from 0,
        // not from the end.
        Host.Advance(1);
        Assert.Single(completed.Calls);
        player.Call("start");
        Assert.Equal(0, player.Call<int>("getCurrentPosition"));
    }

    [Fact]
    public void ALoopingPlayer_WrapsAround_AndNeverCompletes()
    {
        var player = _android.PlayerOn("a.ogg", 1.0);
        var completed = new RecordingListener("android.media.MediaPlayer$OnCompletionListener");
        player.Call("setOnCompletionListener", completed);
        player.Call("setLooping", true);
        player.Call("prepare");
        player.Call("start");

        // 2.25 s is two full rounds of the 1 s file and 0.25 s of a third, hence a position near
        // 250 ms.
        Host.Advance(2.25);

        Assert.InRange(player.Call<int>("getCurrentPosition"), 249, 251);
        Assert.True(player.Call<bool>("isPlaying"));
        Assert.True(player.Call<bool>("isLooping"));
        Assert.Empty(completed.Calls);
    }

    [Fact]
    public void ASeekBeforeStart_IsWhereStartBegins_AndPauseHoldsThePosition()
    {
        var player = _android.PlayerOn("a.ogg", 2.0);
        player.Call("prepare");
        player.Call("seekTo", 1500);
        Assert.Equal(1500, player.Call<int>("getCurrentPosition"));

        player.Call("start");
        // 1500 ms from the seek and 250 ms played give 1750; the second that passes after the
        // pause adds nothing.
        Host.Advance(0.25);
        player.Call("pause");
        Host.Advance(1);

        Assert.InRange(player.Call<int>("getCurrentPosition"), 1749, 1751);
        Assert.False(player.Call<bool>("isPlaying"));
    }

    [Fact]
    public void SetVolume_GivesTheVoiceTheLeftGain_AndTheRightSideRelativeToIt()
    {
        var player = _android.PlayerOn("a.ogg", 1);
        player.Call("prepare");

        // Before the first start there is no voice yet: the settings wait for it.
        player.Call("setVolume", 0.8f, 0.4f);
        player.Call("setLooping", true);
        Assert.Null(Runtime.Players.Single().Voice);
        player.Call("start");

        var voice = Runtime.Players.Single().Voice!;
        Assert.Equal(0.8f, voice.Volume);
        // The balance is right over left: 0.4 / 0.8 = 0.5. Being a quotient of floats, it is
        // compared to five places.
        Assert.Equal(0.5f, voice.RightBalance, 5);
        Assert.True(voice.Loop);

        // With a voice present the new volume reaches it at once. The right side is now the louder
        // one, so the balance goes above 1: 0.6 / 0.3 = 2.
        player.Call("setVolume", 0.3f, 0.6f);
        Assert.Equal(0.3f, voice.Volume);
        Assert.Equal(2f, voice.RightBalance, 5);

        // A levelled own sound is handed over above full scale, as loud as its channel played it.
        player.Call("setVolume", 2.5f, 2.5f);
        Assert.Equal(2.5f, voice.Volume);
        Assert.Equal(1f, voice.RightBalance, 5);
    }

    [Fact]
    public void AFileThatIsNotAudio_FailsToPrepare()
    {
        var path = Path.Combine(_android.Persistent, "junk.ogg");
        // The file exists and setDataSource accepts it; only prepare, which opens it as audio,
        // finds out that it is none.
        File.WriteAllText(path, "not a sound at all, just text");
        var player = Runtime.New("android.media.MediaPlayer");
        player.Call("setDataSource", path);

        var e = Assert.Throws<AndroidException>(() => player.Call("prepare"));

        Assert.Equal("java.io.IOException", e.JavaClassName);
        // The failed prepare does not leave the player startable.
        Assert.Throws<AndroidException>(() => player.Call("start"));
    }

    [Fact]
    public void AnAsyncPrepareThatFails_IsLogged_AndReportsNothingPrepared()
    {
        var path = Path.Combine(_android.Persistent, "junk.ogg");
        File.WriteAllText(path, "junk");
        var player = Runtime.New("android.media.MediaPlayer");
        var prepared = new RecordingListener("android.media.MediaPlayer$OnPreparedListener");
        player.Call("setOnPreparedListener", prepared);
        player.Call("setDataSource", path);
        // Unlike prepare, this call does not throw for a bad file; the failure surfaces in the log
        // and in the player's state once a frame has pumped.
        player.Call("prepareAsync");

        Host.RunFrame();

        Assert.Empty(prepared.Calls);
        Assert.Contains(Host.LogLines, l => l.StartsWith("MediaPlayer 1: error", StringComparison.Ordinal));
        Assert.Equal(MediaPlayerState.Error, Runtime.Players.Single().State);
    }

    [Fact]
    public void AnAsyncPrepare_OpensTheFileInTheBackground_AndIsFinishedByThePumpAfterTheOpen()
    {
        var opens = 0;
        var open = Host.Audio.FileOpener;
        // The wrapper only counts and passes the call on to the previous opener, so files still
        // open as usual.
        Host.Audio.FileOpener = (path, offset, length) =>
        {
            opens++;
            return open(path, offset, length);
        };
        // Must be set before prepareAsync, since work queued while Holds is false runs
        // immediately.
        _android.Background.Holds = true;
        var player = _android.PlayerOn("a.ogg", 1);
        var prepared = new RecordingListener("android.media.MediaPlayer$OnPreparedListener");
        player.Call("setOnPreparedListener", prepared);

        player.Call("prepareAsync");
        // Three pumps cannot finish the prepare while its open is still waiting.
        Host.RunFrames(3);

        Assert.Equal(0, opens);
        Assert.Empty(prepared.Calls);
        Assert.Equal(MediaPlayerState.Preparing, Runtime.Players.Single().State);
        Assert.Throws<AndroidException>(() => player.Call("start"));

        // Runs the open on this thread without pumping: the file is open now, but the listener
        // hears of it only in the next frame.
        _android.Background.RunPending();

        Assert.Equal(1, opens);
        Assert.Empty(prepared.Calls);
        Assert.Empty(Host.Audio.Voices);
        Host.RunFrame();
        Assert.Single(prepared.Calls);
        Assert.Equal(1000, player.Call<int>("getDuration"));
    }

    [Fact]
    public void AnAsyncPrepareWhoseOpenFails_ReportsTheErrorOnTheNextPump()
    {
        var path = Path.Combine(_android.Persistent, "junk.ogg");
        File.WriteAllText(path, "junk");
        _android.Background.Holds = true;
        var player = Runtime.New("android.media.MediaPlayer");
        player.Call("setDataSource", path);
        player.Call("prepareAsync");
        _android.Background.RunPending();

        // The open has already failed here, yet nothing may be logged before the pump.
        Assert.DoesNotContain(Host.LogLines, l => l.Contains("error (1, -1004)", StringComparison.Ordinal));
        Host.RunFrame();

        // The expected text stops at the opening bracket, so the detail after it may vary.
        Assert.Contains(Host.LogLines, l => l.StartsWith("MediaPlayer 1: error (1, -1004): java.io.IOException: Prepare failed.: status=0x1 (", StringComparison.Ordinal));
        Assert.Equal(MediaPlayerState.Error, Runtime.Players.Single().State);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReleasingWhileTheOpenRuns_LeavesNoVoice_NoPlayer_AndNoReport(bool fileIsAudio)
    {
        // Both cases use the same path, so they differ only in whether the late open succeeds or
        // fails.
        var path = Path.Combine(_android.Persistent, "a.ogg");
        if (fileIsAudio)
        {
            WavFixture.Write(path, 1);
        }
        else
        {
            File.WriteAllText(path, "junk");
        }

        _android.Background.Holds = true;
        var player = Runtime.New("android.media.MediaPlayer");
        var prepared = new RecordingListener("android.media.MediaPlayer$OnPreparedListener");
        player.Call("setOnPreparedListener", prepared);
        player.Call("setDataSource", path);
        player.Call("prepareAsync");

        // The release comes between the request and its open, so the open finishes for a player
        // that is already gone.
        player.Call("release");
        _android.Background.RunPending();
        Host.RunFrames(2);

        Assert.Equal(0, Runtime.LivePlayerCount);
        Assert.Empty(Host.Audio.Voices);
        Assert.Empty(prepared.Calls);
        // For the junk file this is the difference from a live player, whose failed open does log
        // an error line.
        Assert.DoesNotContain(Host.LogLines, l => l.StartsWith("MediaPlayer", StringComparison.Ordinal) || l.StartsWith("Uncaught", StringComparison.Ordinal));
        Assert.Throws<AndroidException>(() => player.Call<int>("getDuration"));
    }

    [Fact]
    public void TheAudioManagerClass_HasTheMusicStream() =>
        Assert.Equal(3, Runtime.GetStatic<int>("android.media.AudioManager", "STREAM_MUSIC"));

    [Fact]
    public void UnknownClassesAndMethods_RaiseJavasErrors()
    {
        // Each line gets one name wrong and keeps what surrounds it valid, so the three kinds of
        // lookup fail separately with their own Java error.
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<AndroidException>(() => Runtime.New("android.media.SoundPool")).JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<AndroidException>(() => Runtime.New("android.media.MediaPlayer").Call("setDataSourceX")).JavaClassName);
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<AndroidException>(() => Runtime.GetStatic<int>("android.media.AudioManager", "STREAM_MOVIES")).JavaClassName);
    }
}
