/*
 * Answers Android calls in tests without an Android runtime. New, Call, GetField, GetStatic and
 * CallStatic each build a call record and pass it to Record, which adds it to Calls and may raise
 * a configured Android error before anything else happens. A call on an object then looks in
 * Results, next at the player's own state if the target is a MediaPlayer made by New, and last at
 * the built-in answers. Failure rules and overrides must therefore be set before the call they are
 * meant for.
 */
using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>
/// An Android bridge that records every call with its arguments, in order, and answers with
/// plausible values: players get IDs 1, 2, 3… (or those queued in <see cref="SessionIds"/>),
/// "start" and "pause" move a player's playing flag, positions come from <see cref="Positions"/>.
/// <see cref="Results"/> overrides the answer of a method, <see cref="FailOn"/> makes a call raise
/// an Android error. Listener proxies passed to a player are kept, so a test can fire them.
/// </summary>
public sealed class RecordingAndroidBridge : IAndroidBridge
{
    private readonly Dictionary<string, int> _labelCounts = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the object New handed out. Released players stay in here, so they are still counted
    /// and can still be looked up by ID.
    /// </summary>
    private readonly Dictionary<AndroidObject, FakePlayer> _players = [];
    /// <summary>
    /// Tried in the order they were added; the first that matches decides which error is raised.
    /// </summary>
    private readonly List<(Func<RecordingAndroidBridgeCall, bool> When, string JavaClass, string Message)> _failures = [];
    /// <summary>
    /// Moves on only when SessionIds is empty: with 7 queued, three players get the IDs 7, 1 and 2.
    /// </summary>
    private int _nextSessionId = 1;

    public RecordingAndroidBridge() => CurrentActivity = new AndroidObject(this, "com.unity3d.player.UnityPlayerActivity", "Activity");

    public List<RecordingAndroidBridgeCall> Calls { get; } = [];

    /// <summary>The calls as text, for comparing whole sequences.</summary>
    public IEnumerable<string> CallTexts => Calls.Select(c => c.ToString());

    public AndroidObject CurrentActivity { get; }

    public string StreamingAssetsPath { get; set; } = "jar:file:///data/app/com.taleharp-1/base.apk!/assets";

    public string PersistentDataPath { get; set; } = "/storage/emulated/0/Android/data/com.taleharp/files";

    public int StreamMusic { get; set; } = 3;

    public int VersionCode { get; set; } = 42;

    public string PackageName { get; set; } = "com.taleharp";

    /// <summary>
    /// Every descriptor answers with this same offset and the length below. Both are longs, so they
    /// read 512L and 4096L in the call texts when a caller passes them on.
    /// </summary>
    public long DescriptorOffset { get; set; } = 512;

    public long DescriptorLength { get; set; } = 4096;

    /// <summary>IDs handed to the next players made, in order; when empty they count up from 1.</summary>
    public Queue<int> SessionIds { get; } = new();

    /// <summary>What "getCurrentPosition" answers, by player ID; 0 when absent.</summary>
    public Dictionary<int, int> Positions { get; } = [];

    /// <summary>Answers by method name, ahead of the built-in ones.</summary>
    public Dictionary<string, Func<RecordingAndroidBridgeCall, object?>> Results { get; } = new(StringComparer.Ordinal);

    /// <summary>Asset descriptors handed out and not yet closed.</summary>
    public int OpenDescriptors { get; private set; }

    /// <summary>
    /// Counts only constructors that went through, because a failure raised in Record leaves New
    /// before this is raised.
    /// </summary>
    public int PlayersCreated { get; private set; }

    /// <summary>
    /// Counts flags, not calls, so a player released twice counts once.
    /// </summary>
    public int PlayersReleased => _players.Values.Count(p => p.Released);

    /// <summary>The Nth call (counted from 1) of a method raises an Android error.</summary>
    public void FailOn(string method, int occurrence = 1, string javaClass = "java.lang.IllegalStateException", string? message = null)
    {
        // The counter belongs to this rule and starts at zero when the rule is added: earlier
        // calls do not count, and ClearCalls does not reset it. The name is compared first, so
        // other methods leave it alone. FailOn("start", 2) lets one start through and refuses the
        // next, whichever players they are called on.
        var seen = 0;
        FailWhen(c => c.Member == method && ++seen == occurrence, javaClass, message ?? $"{method} refused");
    }

    /// <summary>Every call that matches raises an Android error.</summary>
    public void FailWhen(Func<RecordingAndroidBridgeCall, bool> when, string javaClass = "java.lang.IllegalStateException", string message = "refused") =>
        _failures.Add((when, javaClass, message));

    /// <summary>The player handed out with an ID.</summary>
    public AndroidObject Player(int id) => _players.First(p => p.Value.Id == id).Key;

    /// <summary>
    /// Throws if no player has the ID. Release clears the flag just as pause does.
    /// </summary>
    public bool IsPlaying(int id) => _players.First(p => p.Value.Id == id).Value.Playing;

    /// <summary>The listener last passed to a player's setter ("setOnPreparedListener"), or none.</summary>
    public AndroidProxy? Listener(int id, string setter) =>
        _players.First(p => p.Value.Id == id).Value.Listeners.GetValueOrDefault(setter);

    /// <summary>Calls a player's listener as Android would, e.g. <c>Fire(1, "setOnPreparedListener", "onPrepared")</c>.</summary>
    public void Fire(int id, string setter, string method) =>
        (Listener(id, setter) ?? throw new InvalidOperationException($"Player {id} has no listener from {setter}.")).Invoke(method, Player(id));

    /// <summary>
    /// Forgets only the record. Label numbers, player IDs and failure counts go on, so the second
    /// MediaPlayer is still MediaPlayer#2 after a clear.
    /// </summary>
    public void ClearCalls() => Calls.Clear();

    public AndroidObject New(string className, params object?[] args)
    {
        // Recorded under the class name, as there is no object to label yet. If a failure is
        // raised here, no label number, ID or player is used up. Results is not asked about
        // constructors.
        Record(new RecordingAndroidBridgeCall(className, "<init>", args));
        var obj = Make(className);
        if (className == "android.media.MediaPlayer")
        {
            PlayersCreated++;
            _players[obj] = new FakePlayer(SessionIds.Count > 0 ? SessionIds.Dequeue() : _nextSessionId++);
        }

        return obj;
    }

    public void Call(AndroidObject target, string method, params object?[] args) => Invoke(target, method, args);

    public T Call<T>(AndroidObject target, string method, params object?[] args) => AndroidValue.As<T>(Invoke(target, method, args));

    public T GetField<T>(AndroidObject target, string field)
    {
        var call = Record(new RecordingAndroidBridgeCall(target.ToString(), field, [], IsField: true));
        // The override is looked up by the field's name alone, whatever the target. With no
        // override and no built-in value, null goes to the conversion.
        return AndroidValue.As<T>(Results.TryGetValue(field, out var r) ? r(call) : field == "versionCode" ? VersionCode : null);
    }

    public T GetStatic<T>(string className, string field)
    {
        var call = Record(new RecordingAndroidBridgeCall("static " + className, field, [], IsField: true));
        return AndroidValue.As<T>(Results.TryGetValue(field, out var r) ? r(call) : field == "STREAM_MUSIC" ? StreamMusic : null);
    }

    public T CallStatic<T>(string className, string method, params object?[] args)
    {
        var call = Record(new RecordingAndroidBridgeCall("static " + className, method, args));
        if (Results.TryGetValue(method, out var r))
        {
            return AndroidValue.As<T>(r(call));
        }

        return AndroidValue.As<T>(method == "getAPKExpansionZipFile" ? new AndroidObject(this, "ZipResourceFile", "ZipResourceFile") : null);
    }


    private object? Invoke(AndroidObject target, string method, object?[] args)
    {
        var call = Record(new RecordingAndroidBridgeCall(target.ToString(), method, args));
        // An override replaces the whole built-in behaviour, not only its answer: with one for
        // "start" the playing flag does not move, and with one for "openFd" no descriptor is
        // counted.
        if (Results.TryGetValue(method, out var r))
        {
            return r(call);
        }

        // Players are taken out before the switch, so a method called on one never reaches the
        // answers below.
        if (_players.TryGetValue(target, out var player))
        {
            return PlayerCall(player, method, args);
        }

        // The answer is chosen by method name; only the builder cases also look at the target's
        // class.
        switch (method)
        {
            case "getAssets":
                // A fixed label without a number, so the texts of later calls stay the same
                // however often the manager is asked for.
                return new AndroidObject(this, "android.content.res.AssetManager", "AssetManager");
            case "openFd" or "getAssetFileDescriptor":
                // Raised here and lowered at "close", so a test can check that what was opened was
                // also closed.
                OpenDescriptors++;
                return Make("android.content.res.AssetFileDescriptor");
            case "getFileDescriptor":
                return Make("java.io.FileDescriptor");
            case "getStartOffset":
                return DescriptorOffset;
            case "getLength":
                return DescriptorLength;
            case "close":
                OpenDescriptors--;
                return null;
            case "getPackageManager":
                return new AndroidObject(this, "android.content.pm.PackageManager", "PackageManager");
            case "getPackageName":
                return PackageName;
            case "getPackageInfo":
                return new AndroidObject(this, "android.content.pm.PackageInfo", "PackageInfo");
            case "build" when target.ClassName.EndsWith("$Builder", StringComparison.Ordinal):
                // The built object's class is the builder's without its suffix:
                // android.media.AudioAttributes$Builder builds an android.media.AudioAttributes,
                // labelled AudioAttributes#1 the first time.
                return Make(target.ClassName[..^"$Builder".Length]);
            case "getVolume":
                return 1f;
            default:
                // A builder's setters hand the builder back.
                return target.ClassName.EndsWith("$Builder", StringComparison.Ordinal) && method.StartsWith("set", StringComparison.Ordinal) ? target : null;
        }
    }

    private object? PlayerCall(FakePlayer player, string method, object?[] args)
    {
        switch (method)
        {
            case "getAudioSessionId":
                return player.Id;
            case "start":
                player.Playing = true;
                return null;
            case "pause":
                player.Playing = false;
                return null;
            case "release":
                player.Playing = false;
                player.Released = true;
                return null;
            case "isPlaying":
                return player.Playing;
            case "setLooping":
                // The first argument has to be a bool; the cast throws on anything else.
                player.Looping = (bool)args[0]!;
                return null;
            case "isLooping":
                return player.Looping;
            case "getCurrentPosition":
                return Positions.GetValueOrDefault(player.Id);
            case "getDuration":
                return 0;
            case "createVolumeShaper":
                return Make("android.media.VolumeShaper");
            default:
                // Kept under the setter's name, which is the key Listener and Fire use. A later
                // proxy from the same setter replaces the earlier one. Other methods not listed
                // above are only recorded and answer null.
                if (method.StartsWith("setOn", StringComparison.Ordinal) && args is [AndroidProxy proxy])
                {
                    player.Listeners[method] = proxy;
                }

                return null;
        }
    }

    private RecordingAndroidBridgeCall Record(RecordingAndroidBridgeCall call)
    {
        // Added before the failures are tried, so a refused call still shows in Calls although its
        // effect on players and counts never happens.
        Calls.Add(call);
        foreach (var (when, javaClass, message) in _failures)
        {
            if (when(call))
            {
                throw new AndroidException(javaClass, message);
            }
        }

        return call;
    }

    private AndroidObject Make(string className)
    {
        // Takes what follows the last dot, or the whole name if there is none, and numbers it per
        // short name from 1: two android.media.MediaPlayer objects become MediaPlayer#1 and
        // MediaPlayer#2. These numbers are separate from the player IDs.
        var shortName = className[(className.LastIndexOf('.') + 1)..];
        var n = _labelCounts[shortName] = _labelCounts.GetValueOrDefault(shortName) + 1;
        return new AndroidObject(this, className, $"{shortName}#{n}");
    }

    private sealed class FakePlayer(int id)
    {
        public int Id { get; } = id;

        public bool Playing { get; set; }

        public bool Looping { get; set; }

        public bool Released { get; set; }

        public Dictionary<string, AndroidProxy> Listeners { get; } = new(StringComparer.Ordinal);
    }
}
