using System.Runtime.ExceptionServices;
using Taleharp.OwnSounds;
using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Testing;

/// <summary>
/// A scene without a window or a sound card: a manual clock, the real mixer moved by it,
/// an in-memory preference store (or a given one), a recording link opener, a settable screen,
/// and focus and pause events on demand.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <param name="android">Makes the Android runtime of the platform from the host's audio output and log; none by default.</param>
    /// <param name="ownSounds">Where the user's own sounds are kept; with it the host serves them beside its clips, as the desktop does.</param>
    public HeadlessHost(PrefStore? prefs = null, PlatformLog? log = null, Func<HeadlessHost, IAndroidBridge>? android = null, IOwnSoundFiles? ownSounds = null, IFileChooser? fileChooser = null, IGlobalHotkeys? hotkeys = null, ISessionFile? session = null, IOutputRouting? routing = null)
    {
        Log = log ?? new PlatformLog();
        Log.AddSink(LogSink);
        Android = android?.Invoke(this);
        OwnSounds = ownSounds is null ? null : new OwnSoundLibrary(ownSounds, Log);
        OwnSoundClips = OwnSounds is null ? null : new OwnSoundClipLoader(Clips, OwnSounds);
        Services = new PlatformServices
        {
            Log = Log,
            Prefs = prefs ?? new MemoryPrefStore(),
            Clips = OwnSoundClips ?? (ClipLoader)Clips,
            FileChooser = fileChooser,
            Hotkeys = hotkeys,
            Audio = Audio,
            Screen = Screen,
            Device = Device,
            Urls = Urls,
            Android = Android,
            Session = session,
            Routing = routing,
        };
        Scene = new Scene(Services);
    }

    public PlatformLog Log { get; }

    /// <summary>The loader that serves the own sounds beside the clips; none without own sounds.</summary>
    public OwnSoundClipLoader? OwnSoundClips { get; }

    public MemoryLogSink LogSink { get; } = new();

    public HeadlessAudioOutput Audio { get; } = new();

    public DictionaryClipLoader Clips { get; } = new();

    public HeadlessScreen Screen { get; } = new();

    public HeadlessDevice Device { get; } = new();

    public RecordingUrlOpener Urls { get; } = new();

    public PlatformServices Services { get; }

    public IAndroidBridge? Android { get; }

    /// <summary>The own sounds the host serves; none unless it was given where they are kept.</summary>
    public OwnSoundLibrary? OwnSounds { get; }

    /// <summary>Runs in every frame after the voices' time has passed and before the scene's frame (an Android runtime delivers its callbacks here).</summary>
    public event Action? BeforeFrame;

    public Scene Scene { get; }

    public UiNode Root => Scene.Root;

    public double Time { get; private set; }

    /// <summary>Every line written to the log so far.</summary>
    public IReadOnlyList<string> LogLines => LogSink.Lines;

    public UiNode Node(string name, UiNode? parent = null) => Scene.CreateNode(name, parent);

    /// <summary>
    /// Runs the test's code as an event the platform delivers to the scene, which is where the
    /// system's named statics (the single <c>Instance</c>s, the media player bridge) answer; an
    /// error reaches the test instead of the log.
    /// </summary>
    public T Deliver<T>(Func<T> code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var result = default(T)!;
        ExceptionDispatchInfo? error = null;
        Scene.Deliver("a test", () =>
        {
            try
            {
                result = code();
            }
            catch (Exception e)
            {
                error = ExceptionDispatchInfo.Capture(e);
            }
        });
        error?.Throw();
        return result;
    }

    /// <inheritdoc cref="Deliver{T}(Func{T})"/>
    public void Deliver(Action code) => Deliver(() =>
    {
        code();
        return 0;
    });

    /// <summary>Time passes for the voices, then one frame runs.</summary>
    public void RunFrame(double seconds = FrameSeconds)
    {
        Audio.Advance(seconds);
        Time += seconds;
        BeforeFrame?.Invoke();
        Scene.RunFrame(seconds);
    }

    public void RunFrames(int count, double seconds = FrameSeconds)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame(seconds);
        }
    }

    /// <summary>Runs frames until the given time has passed.</summary>
    public void Advance(double seconds)
    {
        var frames = Math.Max(1, (int)Math.Round(seconds / FrameSeconds));
        RunFrames(frames, seconds / frames);
    }

    public void Click(UiNode node) => Scene.Pointer.Click(node);

    public void Enter(UiNode node) => Scene.Pointer.Enter(node);

    public void Exit(UiNode node) => Scene.Pointer.Exit(node);

    /// <summary>The window goes to the background: focus is lost, then the application is paused.</summary>
    public void LoseFocus()
    {
        Scene.SetFocus(false);
        Scene.SetPaused(true);
    }

    /// <summary>The reverse: focus returns first, so positions taken back are in place when the channels resume.</summary>
    public void RegainFocus()
    {
        Scene.SetFocus(true);
        Scene.SetPaused(false);
    }

    public void ClearLog() => LogSink.Lines.Clear();

    /// <summary>Ends the scene, as closing the app does, then the audio output.</summary>
    public void Dispose()
    {
        Scene.Close();
        Audio.Dispose();
    }
}
