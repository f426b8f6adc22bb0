using Taleharp.Audio;
using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>
/// A stand-in for the Android runtime on the desktop: Android's media player over the platform's
/// audio output, the audio manager's stream types, the activity with its asset manager and package
/// manager, and the expansion-file library. Stream assets are read from a folder, or from a zip
/// when the root ends in ".obb!/assets" (for instance "/opt/taleharp/main.1.com.taleharp.obb!/assets").
/// Calls come from the host's main thread and reach the typed emulated objects through a
/// <see cref="JavaBinder"/>. The host calls <see cref="Pump"/> once a frame, which finishes
/// asynchronous prepares whose files were opened in the background and delivers the players'
/// listener calls.
/// </summary>
public sealed class EmulatedAndroidRuntime : IAndroidBridge
{
    public const string ExpansionSuffix = ".obb!/assets";

    private readonly List<EmulatedMediaPlayer> _players = [];
    private readonly HashSet<EmulatedAssetFileDescriptor> _openDescriptors = [];
    private readonly Dictionary<string, JavaObject> _classes;
    private readonly JavaBinder _binder = new();
    private EmulatedAssetManager? _assetManager;
    private EmulatedPackageManager? _packageManager;
    private int _nextSessionId = 1;

    /// <param name="background">
    /// Where an asynchronous prepare opens its file, off the main thread; the thread pool when
    /// none is given. Tests pass a scheduler they run by hand.
    /// </param>
    public EmulatedAndroidRuntime(string streamingAssetsPath, string persistentDataPath, IAudioOutput audio, PlatformLog log, TaskScheduler? background = null)
    {
        StreamingAssetsPath = streamingAssetsPath ?? throw new ArgumentNullException(nameof(streamingAssetsPath));
        PersistentDataPath = persistentDataPath ?? throw new ArgumentNullException(nameof(persistentDataPath));
        Audio = audio ?? throw new ArgumentNullException(nameof(audio));
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Background = background ?? TaskScheduler.Default;
        CurrentActivity = Wrap(new EmulatedActivity(this));
        JavaObject[] classes = [new EmulatedAudioManagerClass(), new EmulatedExpansionSupportClass(this), new EmulatedVolumeShaperOperationClass()];
        _classes = classes.ToDictionary(c => c.ClassName, StringComparer.Ordinal);
    }

    public AndroidObject CurrentActivity { get; }

    public string StreamingAssetsPath { get; }

    public string PersistentDataPath { get; }

    public string PackageName { get; init; } = "com.taleharp";

    public int VersionCode { get; init; } = 1;

    /// <summary>
    /// How many pumps after "prepareAsync" a player becomes ready at the earliest: 1 is the next
    /// frame. It becomes ready no sooner than its file has been opened.
    /// </summary>
    public int PrepareDelayPumps { get; set; } = 1;

    public long PumpCount { get; private set; }

    /// <summary>Asset file descriptors handed out and not closed.</summary>
    public int OpenDescriptorCount => _openDescriptors.Count;

    /// <summary>Media players created and not released.</summary>
    public int LivePlayerCount => _players.Count;

    internal IAudioOutput Audio { get; }

    internal PlatformLog Log { get; }

    internal TaskScheduler Background { get; }

    internal IReadOnlyList<EmulatedMediaPlayer> Players => _players;

    internal EmulatedAssetManager AssetManager => _assetManager ??= new EmulatedAssetManager(this, StreamingAssetsPath);

    internal EmulatedPackageManager PackageManager => _packageManager ??= new EmulatedPackageManager(this);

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

    /// <summary>Finishes prepares whose files are open and delivers prepared and completion calls; once a frame, on the main thread.</summary>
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
        if (className is not ("android.media.MediaPlayer" or "android.media.VolumeShaper$Configuration$Builder" or "android.media.VolumeShaper$Operation$Builder"))
        {
            throw new AndroidException("java.lang.ClassNotFoundException", className);
        }

        if (args.Length != 0)
        {
            throw JavaErrors.NoSuchMethod(className, "<init>", args.Length);
        }

        switch (className)
        {
            case "android.media.VolumeShaper$Configuration$Builder":
                return Wrap(new EmulatedVolumeShaperConfigurationBuilder());
            case "android.media.VolumeShaper$Operation$Builder":
                return Wrap(new EmulatedVolumeShaperOperationBuilder());
        }

        var player = new EmulatedMediaPlayer(this, _nextSessionId++);
        _players.Add(player);
        return Wrap(player);
    }

    public void Call(AndroidObject target, string method, params object?[] args) => Invoke(Peer(target), method, args);

    public T Call<T>(AndroidObject target, string method, params object?[] args) => AndroidValue.As<T>(Invoke(Peer(target), method, args));

    public T GetField<T>(AndroidObject target, string field) => AndroidValue.As<T>(Out(_binder.GetField(Peer(target), field)));

    public T GetStatic<T>(string className, string field) => AndroidValue.As<T>(Out(_binder.GetField(Class(className), field)));

    public T CallStatic<T>(string className, string method, params object?[] args) => AndroidValue.As<T>(Invoke(Class(className), method, args));

    /// <summary>The handle of an emulated object, the same one each time it is handed out.</summary>
    internal AndroidObject Wrap(JavaObject obj) => obj.Handle ??= new AndroidObject(this, obj.ClassName, obj);

    internal void Opened(EmulatedAssetFileDescriptor descriptor) => _openDescriptors.Add(descriptor);

    internal void Closed(EmulatedAssetFileDescriptor descriptor) => _openDescriptors.Remove(descriptor);

    internal void Forget(EmulatedMediaPlayer player) => _players.Remove(player);

    private object? Invoke(JavaObject target, string method, object?[] args) =>
        Out(_binder.Call(target, method, args.Select(a => a is AndroidObject o ? Peer(o) : a).ToArray()));

    private object? Out(object? value) => value is JavaObject obj ? Wrap(obj) : value;

    private JavaObject Class(string className) =>
        _classes.TryGetValue(className, out var statics)
            ? statics
            : throw new AndroidException("java.lang.ClassNotFoundException", className);

    private JavaObject Peer(AndroidObject target) =>
        target.Bridge == this && target.Peer is JavaObject peer
            ? peer
            : throw new AndroidException("java.lang.IllegalArgumentException", $"{target} does not belong to this runtime");
}
