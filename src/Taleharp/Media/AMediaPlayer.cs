/*
 * Loads audio files into Android media players and drives them by the integer ID that load
 * returns. Each public operation runs SetUp first, then writes its trace line, then reaches the
 * player, in most cases through CheckMusicID, which rejects unknown or released IDs. The
 * properties at the top hold no data themselves: they read and write the MediaPlayerRegistry of
 * the current scene. The bulk and background operations go through the public isPlaying, pause and
 * play, so each step of theirs is logged too. A pause monitor node, created once a player that
 * must not sound in the background exists, feeds application pauses into HandleApplicationPause.
 */
using System.Globalization;
using Taleharp.Platform;

namespace Taleharp.Media;

/// <summary>
/// The bridge to Android's own media player: one Android player per loaded file, kept in a
/// registry under the player's audio session ID. Android players go on sounding while the app
/// is in the background, where the platform holds its own channels. Every public operation
/// writes a "mediaplayer: " line.
/// </summary>
/// <remarks>
/// The operations are static, but the registry and the set-up belong to the scene whose code
/// calls them (<see cref="Scene.Current"/>): set up once per scene, at its first use, so two
/// scenes in one process never share players.
/// </remarks>
public static class AMediaPlayer
{
    private const string _logPrefix = "mediaplayer: ";
    private const string NotFound = _logPrefix + "Music ID not found.";

    // The bridge's fields, kept under their own names; they live in the calling scene's registry.
    private static bool DEBUG { get => State.Debug; set => State.Debug = value; }

    private static bool _hasOBB { get => State.HasOBB; set => State.HasOBB = value; }

    /// <summary>
    /// Source of packaged audio: the expansion file's archive object when _hasOBB is true, else
    /// Android's asset manager. The two are asked through different methods, so this and _hasOBB
    /// must change together.
    /// </summary>
    private static AndroidObject? _assets { get => State.Assets; set => State.Assets = value; }

    private static int _streamMusic { get => State.StreamMusic; set => State.StreamMusic = value; }

    private static Dictionary<int, AndroidMediaPlayer> _mediaPlayers { get => State.MediaPlayers; set => State.MediaPlayers = value; }

    private static UiNode? _applicationPauseMonitor { get => State.PauseMonitor; set => State.PauseMonitor = value; }

    private static bool _isSetUp { get => State.IsSetUp; set => State.IsSetUp = value; }

    /// <summary>
    /// The first set-up failure in this scene. Once stored it is not cleared, so later calls fail
    /// at once instead of trying again.
    /// </summary>
    private static Exception? _setUpError { get => State.SetUpError; set => State.SetUpError = value; }

    private static IAndroidBridge? _android { get => State.Android; set => State.Android = value; }

    private static PlatformLog? _log { get => State.Log; set => State.Log = value; }

    private static Scene CallingScene =>
        Scene.Current ?? throw new InvalidOperationException(_logPrefix + "called outside a scene; there is no registry to use.");

    /// <summary>
    /// Created at a scene's first access. Every property above passes through here, so even reading
    /// _isSetUp throws when no scene is current.
    /// </summary>
    private static MediaPlayerRegistry State => CallingScene.Locals.GetOrAdd(static () => new MediaPlayerRegistry());

    /// <summary>
    /// Returns the audio session ID, which is also what the two listeners report, so a callback's
    /// number can be passed straight back to these methods. With loadAsync the ID comes back while
    /// preparation may still be running; wait for loadedCallback before calling play.
    /// </summary>
    public static int load(string audioFile, bool usePersistentDataPath, bool loadAsync, Action<int>? loadedCallback, bool playInBackground)
    {
        SetUp();
        Trace($"load(\"{audioFile}\", {usePersistentDataPath}, {loadAsync}, {Describe(loadedCallback)}, {playInBackground})");

        var player = _android!.New("android.media.MediaPlayer");
        try
        {
            // Android wants the stream type before preparation; set later, it would not take
            // effect.
            player.Call("setAudioStreamType", _streamMusic);
            if (usePersistentDataPath)
            {
                player.Call("setDataSource", Path.Join(_android.PersistentDataPath, audioFile));
            }
            else
            {
                // Archive entries carry their full path, while openFd counts from the assets
                // folder: "rain.ogg" is looked up as "assets/rain.ogg" in the expansion file but
                // as "rain.ogg" in the package.
                var descriptor = _hasOBB
                    ? _assets!.Call<AndroidObject?>("getAssetFileDescriptor", "assets/" + audioFile)
                    : _assets!.Call<AndroidObject?>("openFd", audioFile);
                if (descriptor is null)
                {
                    // The expansion file answers a missing entry with nothing rather than an error.
                    throw new FileNotFoundException($"{_logPrefix}no stream asset \"{audioFile}\" in the expansion file.", audioFile);
                }

                try
                {
                    // The asset is a slice of a larger package file, so the offset and length are
                    // needed to keep the player from reading the file from its beginning.
                    player.Call(
                        "setDataSource",
                        descriptor.Call<AndroidObject>("getFileDescriptor"),
                        descriptor.Call<long>("getStartOffset"),
                        descriptor.Call<long>("getLength"));
                }
                finally
                {
                    // The player holds its own duplicate of the descriptor; ours would leak one per load.
                    descriptor.Call("close");
                }
            }

            if (loadedCallback is not null)
            {
                // Attached before preparation starts, so that a quick prepareAsync cannot finish
                // unheard.
                player.Call("setOnPreparedListener", new OnPreparedListener(loadedCallback));
            }

            player.Call(loadAsync ? "prepareAsync" : "prepare");
            var id = player.Call<int>("getAudioSessionId");
            // Add throws on an ID already present. The new player is then not in the registry, so
            // the filter below releases it and the older entry stays untouched.
            _mediaPlayers.Add(id, new AndroidMediaPlayer(player, id, playInBackground));
            CheckPauseMonitor(playInBackground);
            // From Add onwards the registry owns the player, and release is what ends it. The
            // filter compares by reference, so only a player that never got registered is cleaned
            // up here.
            return id;
        }
        catch when (!_mediaPlayers.Values.Any(e => ReferenceEquals(e.JavaPlayer, player)))
        {
            ReleaseQuietly(player);
            throw;
        }
    }

    /// <summary>
    /// Without a callback the listener set by an earlier play stays attached. That lets resumeAll
    /// and BackgroundResume restart a player without losing its completion report.
    /// </summary>
    public static void play(int musicID, Action<int>? completionCallback = null)
    {
        SetUp();
        Trace($"play({musicID}, {Describe(completionCallback)})");
        var player = CheckMusicID(musicID);
        if (completionCallback is not null)
        {
            player.Call("setOnCompletionListener", new OnCompletionListener(completionCallback));
        }

        player.Call("start");
    }

    public static void pause(int musicID)
    {
        SetUp();
        Trace($"pause({musicID})");
        CheckMusicID(musicID).Call("pause");
    }

    public static void seekTo(int musicID, int msec)
    {
        SetUp();
        Trace($"seekTo({musicID}, {msec})");
        CheckMusicID(musicID).Call("seekTo", msec);
    }

    public static void setLooping(int musicID, bool looping)
    {
        SetUp();
        Trace($"setLooping({musicID}, {looping})");
        CheckMusicID(musicID).Call("setLooping", looping);
    }

    /// <summary>A right volume of exactly -1 means the same as the left.</summary>
    public static void setVolume(int musicID, float leftVolume, float rightVolume)
    {
        SetUp();
        Trace($"setVolume({musicID}, {Text(leftVolume)}, {Text(rightVolume)})");
        var player = CheckMusicID(musicID);
        // For example, (0.5, -1) sets both sides to 0.5, while (0.5, 0) silences the right one.
        var right = rightVolume == -1f ? leftVolume : rightVolume;
        player.Call("setVolume", leftVolume, right);
    }

    /// <summary>An unknown ID raises the registry's own missing-key error.</summary>
    public static void setPlayInBackground(int musicID, bool playInBackground)
    {
        SetUp();
        Trace($"setPlayInBackground({musicID}, {playInBackground})");
        _mediaPlayers[musicID].PlayInBackground = playInBackground;
        // Switching to false may be the first need for a monitor in this scene; switching to true
        // creates none and leaves an existing one in place.
        CheckPauseMonitor(playInBackground);
    }

    public static int getCurrentPosition(int musicID)
    {
        SetUp();
        Trace($"getCurrentPosition({musicID})");
        return CheckMusicID(musicID).Call<int>("getCurrentPosition");
    }

    public static int getDuration(int musicID)
    {
        SetUp();
        Trace($"getDuration({musicID})");
        return CheckMusicID(musicID).Call<int>("getDuration");
    }

    public static bool isPlaying(int musicID)
    {
        SetUp();
        Trace($"isPlaying({musicID})");
        return CheckMusicID(musicID).Call<bool>("isPlaying");
    }

    public static bool isLooping(int musicID)
    {
        SetUp();
        Trace($"isLooping({musicID})");
        return CheckMusicID(musicID).Call<bool>("isLooping");
    }

    public static void release(int musicID)
    {
        SetUp();
        Trace($"release({musicID})");
        var player = CheckMusicID(musicID);
        player.Call("release");
        // Cleared before removal so that an entry still held elsewhere, as in the snapshots the
        // loops below take, no longer leads to a released Android player.
        _mediaPlayers[musicID].JavaPlayer = null;
        _mediaPlayers.Remove(musicID);
    }

    public static void pauseAll()
    {
        SetUp();
        Trace("pauseAll()");
        // Loops over a copy, since adding to the dictionary during enumeration would throw.
        foreach (var entry in _mediaPlayers.Values.ToArray())
        {
            if (isPlaying(entry.ID))
            {
                pause(entry.ID);
                // Marked only after pause succeeded. A second pauseAll finds the player silent and
                // leaves the mark standing, so one resumeAll still restarts it.
                entry.IsAllPaused = true;
            }
        }
    }

    public static void resumeAll()
    {
        SetUp();
        Trace("resumeAll()");
        foreach (var entry in _mediaPlayers.Values.ToArray())
        {
            if (entry.IsAllPaused)
            {
                play(entry.ID);
                entry.IsAllPaused = false;
            }
        }
    }

    /// <summary>Called by the pause monitor when the application is paused (true) or resumed (false).</summary>
    public static void HandleApplicationPause(bool isPaused)
    {
        SetUp();
        Trace($"OnApplicationPause({isPaused})");
        if (isPaused)
        {
            BackgroundPause();
        }
        else
        {
            BackgroundResume();
        }
    }

    private static void SetUp()
    {
        // Checked before _isSetUp: the first caller gets the original exception, later ones get
        // this wrapper with the original inside.
        if (_setUpError is not null)
        {
            throw new InvalidOperationException($"{_logPrefix}not usable, its set-up failed: {_setUpError.Message}", _setUpError);
        }

        if (_isSetUp)
        {
            return;
        }

        try
        {
            var services = CallingScene.Services;
            var android = services.Android
                ?? throw new InvalidOperationException("this platform has no Android runtime.");
            _log = services.Log;
            _android = android;

            DEBUG = true;
            _streamMusic = android.GetStatic<int>("android.media.AudioManager", "STREAM_MUSIC");
            _mediaPlayers = [];
            var activity = android.CurrentActivity;
            // A streaming assets path such as "/data/main.obb!/assets" means the assets live in an
            // expansion file, whose name depends on the app's version code.
            if (android.StreamingAssetsPath.EndsWith(".obb!/assets", StringComparison.Ordinal))
            {
                _hasOBB = true;
                var packageManager = activity.Call<AndroidObject>("getPackageManager");
                var packageInfo = packageManager.Call<AndroidObject>("getPackageInfo", activity.Call<string>("getPackageName"), 0);
                var versionCode = packageInfo.Get<int>("versionCode");
                _assets = android.CallStatic<AndroidObject>(
                    "com.android.vending.expansion.zipfile.APKExpansionSupport", "getAPKExpansionZipFile", activity, versionCode, 0);
                _log.Write("Version Code: " + versionCode.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                _hasOBB = false;
                _assets = activity.Call<AndroidObject>("getAssets");
            }

            // Set last, so a set-up that throws halfway does not count as done.
            _isSetUp = true;
        }
        catch (Exception e)
        {
            _setUpError = e;
            throw;
        }
    }

    /// <summary>
    /// Turns an ID into its player, or throws ArgumentException when the ID was never loaded, was
    /// released, or its entry has lost its player.
    /// </summary>
    private static AndroidObject CheckMusicID(int musicID) =>
        _mediaPlayers.TryGetValue(musicID, out var entry) && entry.JavaPlayer is { } player
            ? player
            : throw new ArgumentException(NotFound);

    private static void CheckPauseMonitor(bool playInBackground)
    {
        // The pattern fails for null as well as for a destroyed node, so a monitor that was
        // destroyed is replaced at the next need.
        if (playInBackground || _applicationPauseMonitor is { IsDestroyed: false })
        {
            return;
        }

        var scene = CallingScene;
        _applicationPauseMonitor = scene.CreateNode("Application Pause Monitor");
        _applicationPauseMonitor.AddComponent<MediaBackgroundPause>();
    }

    private static void BackgroundPause()
    {
        foreach (var entry in _mediaPlayers.Values.ToArray())
        {
            if (entry.PlayInBackground)
            {
                continue;
            }

            if (isPlaying(entry.ID))
            {
                entry.WasPlaying = true;
                pause(entry.ID);
            }
            else
            {
                // Written on both branches, so a mark from an earlier background pause cannot
                // restart a player the user has since paused.
                entry.WasPlaying = false;
            }
        }
    }

    private static void BackgroundResume()
    {
        foreach (var entry in _mediaPlayers.Values.ToArray())
        {
            // Kept apart from IsAllPaused: a player silenced by pauseAll before the app went to
            // the background has WasPlaying false and stays silent until resumeAll.
            if (!entry.PlayInBackground && entry.WasPlaying)
            {
                play(entry.ID);
            }
        }
    }

    /// <summary>
    /// Runs while a load failure is being handled. An AndroidException from the release is only
    /// logged, so the caller sees the error that made the load fail.
    /// </summary>
    private static void ReleaseQuietly(AndroidObject player)
    {
        try
        {
            player.Call("release");
        }
        catch (AndroidException e)
        {
            _log?.Write($"{_logPrefix}could not release the player of a failed load: {e.Message}");
        }
    }

    /// <summary>
    /// Must follow SetUp, which supplies the log and turns DEBUG on.
    /// </summary>
    private static void Trace(string call)
    {
        if (DEBUG)
        {
            _log!.Write(_logPrefix + call);
        }
    }

    private static string Describe(Action<int>? callback) => callback?.ToString() ?? "";

    /// <summary>
    /// Invariant culture keeps a volume as "0.5" in the log on devices that write decimals with a
    /// comma.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
