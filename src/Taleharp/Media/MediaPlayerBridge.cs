using System.Globalization;
using Taleharp.Audio;
using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Media;

/// <summary>
/// The bridge to Android's own media player for one scene: one Android player per loaded file,
/// kept in a registry under the player's audio session ID. Android players go on sounding while
/// the app is in the background, where the platform holds its own channels. Every public
/// operation writes a "mediaplayer: " line. <see cref="AMediaPlayer"/> is its static face.
/// </summary>
public sealed class MediaPlayerBridge
{
    private const string _logPrefix = "mediaplayer: ";
    private const string NotFound = _logPrefix + "Music ID not found.";

    // The shaper's interpolators: Android's straight line, and the emulated player's own two for the mix's curves.
    private const int InterpolatorLinear = 1;
    private const int InterpolatorDecibels = 101;
    private const int InterpolatorEqualPower = 102;

    private readonly Scene _scene;

    // The bridge's fields, kept under their own names.
    private bool DEBUG;
    private bool _hasOBB;
    private AndroidObject? _assets;
    private int _streamMusic;
    private Dictionary<int, AndroidMediaPlayer> _mediaPlayers = [];
    private UiNode? _applicationPauseMonitor;
    private bool _isSetUp;
    private Exception? _setUpError;
    private IAndroidBridge? _android;
    private PlatformLog? _log;

    private MediaPlayerBridge(Scene scene) => _scene = scene;

    /// <summary>The players registered now, by ID.</summary>
    internal IReadOnlyDictionary<int, AndroidMediaPlayer> MediaPlayers => _mediaPlayers;

    /// <summary>The bridge of a scene, set up at its first use there.</summary>
    public static MediaPlayerBridge Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Singles.GetOrCreate(() => new MediaPlayerBridge(scene));
    }

    public int load(string audioFile, bool usePersistentDataPath, bool loadAsync, Action<int>? loadedCallback, bool playInBackground)
    {
        SetUp();
        Trace($"load(\"{audioFile}\", {usePersistentDataPath}, {loadAsync}, {Describe(loadedCallback)}, {playInBackground})");

        var player = _android!.New("android.media.MediaPlayer");
        try
        {
            player.Call("setAudioStreamType", _streamMusic);
            if (usePersistentDataPath)
            {
                player.Call("setDataSource", Path.Join(_android.PersistentDataPath, audioFile));
            }
            else
            {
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
                player.Call("setOnPreparedListener", new OnPreparedListener(loadedCallback));
            }

            player.Call(loadAsync ? "prepareAsync" : "prepare");
            var id = player.Call<int>("getAudioSessionId");
            _mediaPlayers.Add(id, new AndroidMediaPlayer(player, id, playInBackground));
            CheckPauseMonitor(playInBackground);
            return id;
        }
        catch when (!_mediaPlayers.Values.Any(e => ReferenceEquals(e.JavaPlayer, player)))
        {
            ReleaseQuietly(player);
            throw;
        }
    }

    public void play(int musicID, Action<int>? completionCallback = null)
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

    public void pause(int musicID)
    {
        SetUp();
        Trace($"pause({musicID})");
        CheckMusicID(musicID).Call("pause");
    }

    public void seekTo(int musicID, int msec)
    {
        SetUp();
        Trace($"seekTo({musicID}, {msec})");
        CheckMusicID(musicID).Call("seekTo", msec);
    }

    public void setLooping(int musicID, bool looping)
    {
        SetUp();
        Trace($"setLooping({musicID}, {looping})");
        CheckMusicID(musicID).Call("setLooping", looping);
    }

    /// <summary>A right volume of exactly -1 means the same as the left.</summary>
    public void setVolume(int musicID, float leftVolume, float rightVolume)
    {
        SetUp();
        Trace($"setVolume({musicID}, {Text(leftVolume)}, {Text(rightVolume)})");
        var player = CheckMusicID(musicID);
        var right = rightVolume == -1f ? leftVolume : rightVolume;
        player.Call("setVolume", leftVolume, right);
    }

    /// <summary>
    /// Puts one of the player's volume shapers (made at the first use of its slot; the shapers of a
    /// player multiply) on a ramp from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="seconds"/>, <paramref name="elapsed"/> of them gone already, moved by the
    /// platform without further calls. A ramp of no length holds <paramref name="to"/>.
    /// </summary>
    public void setVolumeShaper(int musicID, int slot, float from, float to, double seconds, double elapsed, GainCurve curve)
    {
        SetUp();

        // A slot never used that is to hold full level needs no shaper: the player is at it already.
        if (to == 1f && (from == 1f || elapsed >= seconds) && _mediaPlayers.TryGetValue(musicID, out var entry) && !entry.Shapers.ContainsKey(slot))
        {
            return;
        }

        Trace($"setVolumeShaper({musicID}, {slot}, {Text(from)}, {Text(to)}, {Text((float)seconds)}, {Text((float)elapsed)}, {curve})");
        var player = CheckMusicID(musicID);
        var millis = double.IsFinite(seconds) && seconds > 0 ? (long)Math.Round(seconds * 1000) : 0;
        var configuration = _android!.New("android.media.VolumeShaper$Configuration$Builder")
            .Call<AndroidObject>("setCurve", new[] { 0f, 1f }, millis > 0 ? new[] { from, to } : new[] { to, to })
            .Call<AndroidObject>("setInterpolatorType", curve switch
            {
                GainCurve.Decibels => InterpolatorDecibels,
                GainCurve.EqualPower => InterpolatorEqualPower,
                _ => InterpolatorLinear,
            })
            .Call<AndroidObject>("setDuration", Math.Max(1, millis))
            .Call<AndroidObject>("build");
        var offset = millis > 0 ? (float)Math.Clamp(elapsed * 1000 / millis, 0, 1) : 1f;
        var operation = _android.New("android.media.VolumeShaper$Operation$Builder")
            .Call<AndroidObject>("setXOffset", offset)
            .Call<AndroidObject>("build");
        var shapers = _mediaPlayers[musicID].Shapers;
        if (shapers.TryGetValue(slot, out var shaper))
        {
            shaper.Call("replace", configuration, operation, false);
        }
        else
        {
            shaper = player.Call<AndroidObject>("createVolumeShaper", configuration);
            shapers.Add(slot, shaper);
            shaper.Call("apply", operation);
        }
    }

    /// <summary>Where a volume shaper of the player is now; 1 for a slot never used.</summary>
    public float getVolumeShaper(int musicID, int slot)
    {
        SetUp();
        Trace($"getVolumeShaper({musicID}, {slot})");
        CheckMusicID(musicID);
        return _mediaPlayers[musicID].Shapers.TryGetValue(slot, out var shaper) ? shaper.Call<float>("getVolume") : 1f;
    }

    /// <summary>An unknown ID raises the registry's own missing-key error.</summary>
    /// <summary>Sends the player's sound to a bus's output, as the channel it stands in for.</summary>
    public void setOutputBus(int musicID, AudioBus bus)
    {
        SetUp();
        Trace($"setOutputBus({musicID}, {bus})");
        CheckMusicID(musicID).Call("setOutputBus", (int)bus);
    }

    public void setPlayInBackground(int musicID, bool playInBackground)
    {
        SetUp();
        Trace($"setPlayInBackground({musicID}, {playInBackground})");
        _mediaPlayers[musicID].PlayInBackground = playInBackground;
        CheckPauseMonitor(playInBackground);
    }

    public int getCurrentPosition(int musicID)
    {
        SetUp();
        Trace($"getCurrentPosition({musicID})");
        return CheckMusicID(musicID).Call<int>("getCurrentPosition");
    }

    public int getDuration(int musicID)
    {
        SetUp();
        Trace($"getDuration({musicID})");
        return CheckMusicID(musicID).Call<int>("getDuration");
    }

    public bool isPlaying(int musicID)
    {
        SetUp();
        Trace($"isPlaying({musicID})");
        return CheckMusicID(musicID).Call<bool>("isPlaying");
    }

    public bool isLooping(int musicID)
    {
        SetUp();
        Trace($"isLooping({musicID})");
        return CheckMusicID(musicID).Call<bool>("isLooping");
    }

    public void release(int musicID)
    {
        SetUp();
        Trace($"release({musicID})");
        var player = CheckMusicID(musicID);
        player.Call("release");
        _mediaPlayers[musicID].Shapers.Clear();
        _mediaPlayers[musicID].JavaPlayer = null;
        _mediaPlayers.Remove(musicID);
    }

    public void pauseAll()
    {
        SetUp();
        Trace("pauseAll()");
        foreach (var entry in _mediaPlayers.Values.ToArray())
        {
            if (isPlaying(entry.ID))
            {
                pause(entry.ID);
                entry.IsAllPaused = true;
            }
        }
    }

    public void resumeAll()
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
    public void HandleApplicationPause(bool isPaused)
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

    private void SetUp()
    {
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
            var services = _scene.Services;
            var android = services.Android
                ?? throw new InvalidOperationException("this platform has no Android runtime.");
            _log = services.Log;
            _android = android;

            DEBUG = true;
            _streamMusic = android.GetStatic<int>("android.media.AudioManager", "STREAM_MUSIC");
            _mediaPlayers = [];
            var activity = android.CurrentActivity;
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

            _isSetUp = true;
        }
        catch (Exception e)
        {
            _setUpError = e;
            throw;
        }
    }

    private AndroidObject CheckMusicID(int musicID) =>
        _mediaPlayers.TryGetValue(musicID, out var entry) && entry.JavaPlayer is { } player
            ? player
            : throw new ArgumentException(NotFound);

    private void CheckPauseMonitor(bool playInBackground)
    {
        if (playInBackground || _applicationPauseMonitor is { IsDestroyed: false })
        {
            return;
        }

        _applicationPauseMonitor = _scene.CreateNode("Application Pause Monitor");
        _applicationPauseMonitor.AddComponent<MediaBackgroundPause>();
    }

    private void BackgroundPause()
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
                entry.WasPlaying = false;
            }
        }
    }

    private void BackgroundResume()
    {
        foreach (var entry in _mediaPlayers.Values.ToArray())
        {
            if (!entry.PlayInBackground && entry.WasPlaying)
            {
                play(entry.ID);
            }
        }
    }

    private void ReleaseQuietly(AndroidObject player)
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

    private void Trace(string call)
    {
        if (DEBUG)
        {
            _log!.Write(_logPrefix + call);
        }
    }

    private static string Describe(Action<int>? callback) => callback?.ToString() ?? "";

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
