using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>
/// A stand-in for the Android runtime on the desktop: Android's media player over the platform's
/// audio output, the audio manager's stream types, the activity with its asset manager and package
/// manager, and the expansion-file library. Stream assets are read from a folder, or from a zip
/// when the root ends in ".obb!/assets" (for instance "/opt/taleharp/main.1.com.taleharp.obb!/assets").
/// Everything runs on the host's main thread; the host calls <see cref="Pump"/> once a frame, which
/// finishes asynchronous prepares and delivers the players' listener calls.
/// </summary>
public sealed class EmulatedAndroidRuntime : IAndroidBridge
{
    public const string ExpansionSuffix = ".obb!/assets";

    private readonly List<EmulatedMediaPlayer> _players = [];
    private readonly HashSet<EmulatedAssetFileDescriptor> _openDescriptors = [];
    private AndroidObject? _assetManager;
    private AndroidObject? _packageManager;
    private int _nextSessionId = 1;

    public EmulatedAndroidRuntime(string streamingAssetsPath, string persistentDataPath, IAudioOutput audio, PlatformLog log)
    {
        StreamingAssetsPath = streamingAssetsPath ?? throw new ArgumentNullException(nameof(streamingAssetsPath));
        PersistentDataPath = persistentDataPath ?? throw new ArgumentNullException(nameof(persistentDataPath));
        Audio = audio ?? throw new ArgumentNullException(nameof(audio));
        Log = log ?? throw new ArgumentNullException(nameof(log));
        CurrentActivity = Wrap(new EmulatedActivity(this));
    }

    public AndroidObject CurrentActivity { get; }

    public string StreamingAssetsPath { get; }

    public string PersistentDataPath { get; }

    public string PackageName { get; init; } = "com.taleharp";

    public int VersionCode { get; init; } = 1;

    /// <summary>How many pumps after "prepareAsync" a player becomes ready: 1 is the next frame.</summary>
    public int PrepareDelayPumps { get; set; } = 1;

    public long PumpCount { get; private set; }

    /// <summary>Asset file descriptors handed out and not closed.</summary>
    public int OpenDescriptorCount => _openDescriptors.Count;

    /// <summary>Media players created and not released.</summary>
    public int LivePlayerCount => _players.Count;

    internal IAudioOutput Audio { get; }

    internal PlatformLog Log { get; }

    internal IReadOnlyList<EmulatedMediaPlayer> Players => _players;

    internal AndroidObject AssetManager => _assetManager ??= Wrap(new EmulatedAssetManager(this, StreamingAssetsPath));

    internal AndroidObject PackageManager => _packageManager ??= Wrap(new EmulatedPackageManager(this));

    /// <summary>The zip file that an expansion-file root points into.</summary>
    internal string ExpansionZipPath
    {
        get
        {
            var path = StreamingAssetsPath[..^"!/assets".Length];
            foreach (var scheme in new[] { "jar:file://", "file://" })
            {
                if (path.StartsWith(scheme, StringComparison.Ordinal))
                {
                    path = path[scheme.Length..];
                }
            }

            return path;
        }
    }

    /// <summary>Finishes due prepares and delivers prepared and completion calls; once a frame, on the main thread.</summary>
    public void Pump()
    {
        PumpCount++;
        foreach (var player in _players.ToArray())
        {
            player.Pump(PumpCount);
        }
    }

    public AndroidObject New(string className, params object?[] args)
    {
        if (className != "android.media.MediaPlayer")
        {
            throw new AndroidException("java.lang.ClassNotFoundException", className);
        }

        if (args.Length != 0)
        {
            throw JavaErrors.NoSuchMethod(className, "<init>", args.Length);
        }

        var player = new EmulatedMediaPlayer(this, _nextSessionId++);
        player.Handle = Wrap(player);
        _players.Add(player);
        return player.Handle;
    }

    public void Call(AndroidObject target, string method, params object?[] args) => Peer(target).Invoke(method, Unwrap(args));

    public T Call<T>(AndroidObject target, string method, params object?[] args) => AndroidValue.As<T>(Peer(target).Invoke(method, Unwrap(args)));

    public T GetField<T>(AndroidObject target, string field) => AndroidValue.As<T>(Peer(target).GetField(field));

    public T GetStatic<T>(string className, string field)
    {
        if (className != "android.media.AudioManager")
        {
            throw new AndroidException("java.lang.ClassNotFoundException", className);
        }

        object value = field switch
        {
            "STREAM_VOICE_CALL" => 0,
            "STREAM_SYSTEM" => 1,
            "STREAM_RING" => 2,
            "STREAM_MUSIC" => 3,
            "STREAM_ALARM" => 4,
            "STREAM_NOTIFICATION" => 5,
            _ => throw JavaErrors.NoSuchField(className, field),
        };
        return AndroidValue.As<T>(value);
    }

    public T CallStatic<T>(string className, string method, params object?[] args)
    {
        if (className != "com.android.vending.expansion.zipfile.APKExpansionSupport")
        {
            throw new AndroidException("java.lang.ClassNotFoundException", className);
        }

        if (method != "getAPKExpansionZipFile" || args.Length != 3)
        {
            throw JavaErrors.NoSuchMethod(className, method, args.Length);
        }

        if (!StreamingAssetsPath.EndsWith(ExpansionSuffix, StringComparison.Ordinal))
        {
            throw JavaErrors.Io("the app has no expansion file");
        }

        var zip = ExpansionZipPath;
        try
        {
            return AndroidValue.As<T>(Wrap(new EmulatedZipResourceFile(this, zip, ZipDirectory.Read(zip))));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw JavaErrors.Io($"cannot open expansion file {zip}: {e.Message}");
        }
    }

    internal AndroidObject Wrap(JavaObject obj) => new(this, obj.ClassName, obj);

    internal void Opened(EmulatedAssetFileDescriptor descriptor) => _openDescriptors.Add(descriptor);

    internal void Closed(EmulatedAssetFileDescriptor descriptor) => _openDescriptors.Remove(descriptor);

    internal void Forget(EmulatedMediaPlayer player) => _players.Remove(player);


    private JavaObject Peer(AndroidObject target) =>
        target.Bridge == this && target.Peer is JavaObject peer
            ? peer
            : throw new AndroidException("java.lang.IllegalArgumentException", $"{target} does not belong to this runtime");

    private object?[] Unwrap(object?[] args) =>
        args.Select(a => a is AndroidObject o ? Peer(o) : a).ToArray();
}
