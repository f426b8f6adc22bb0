using System.Runtime.InteropServices;
using Raylib_cs;
using Taleharp.Android;
using Taleharp.Catalogue;
using Taleharp.Desktop.Audio;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Desktop.Hosting.Frames;
using Taleharp.Desktop.Hosting.Input;
using Taleharp.Desktop.Hosting.Logging;
using Taleharp.Desktop.Hosting.Options;
using Taleharp.Desktop.Hosting.Processes;
using Taleharp.Desktop.Hosting.Timings;
using Taleharp.Desktop.Hosting.Windowing;
using Taleharp.Desktop.Input.GlobalHotkeys;
using Taleharp.Desktop.Layout;
using Taleharp.Desktop.Listen;
using Taleharp.Desktop.OwnSounds;
using Taleharp.Desktop.Remote;
using Taleharp.Desktop.Rendering;
using Taleharp.OwnSounds;
using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// The composition root and frame driver of the desktop: a raylib window, the machine's services,
/// the sound room, and a loop that feeds input to the scene, runs its frame, pumps the emulated
/// Android runtime and draws. While nothing moves it polls at a low rate and draws only what changed.
/// </summary>
public sealed class DesktopApp(DesktopOptions options)
{
    public const string Title = "Taleharp";

    private readonly ExitWatchdog _watchdog = new();
    private volatile bool _quit;

    public int Run()
    {
        var log = new PlatformLog();
        log.AddSink(new StdoutLogSink());
        var logPath = UserFolders.LogFile(Environment.GetEnvironmentVariable);
        using var fileLog = FileLogSink.TryOpen(logPath, out var logError);
        if (fileLog is not null)
        {
            log.AddSink(fileLog);
        }
        else
        {
            log.Write($"Log file {logPath} cannot be opened ({logError}); logging to standard output only");
        }

        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

        var prefsPath = options.PrefsPath ?? FilePrefStore.DefaultPath(Environment.GetEnvironmentVariable);
        using var prefsFile = DesktopPrefs.Open(prefsPath, log);
        if (prefsFile is null)
        {
            return 2;
        }

        var prefs = prefsFile.Store;
        var assets = Path.GetFullPath(options.AssetsPath ?? UserFolders.SoundLibrary(Environment.GetEnvironmentVariable));
        log.Write($"Taleharp starting: preferences {prefs.Path}, sounds {assets}, log {logPath}");

        if (!X11Windows.CanOpenDisplay(out var noDisplay))
        {
            log.Write($"No window could be opened: {noDisplay}");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has the size and place that fit the screen, so it never shows at another.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        // The size and position the window had when it last closed, unless the command line chose a size.
        var placementPath = WindowPlacement.DefaultPath(Environment.GetEnvironmentVariable);
        var placement = options.SizeGiven ? null : WindowPlacement.Load(placementPath, log);
        // Opened at the least size, not the one asked for: a huge size would cost a huge drawing buffer.
        Raylib.InitWindow(WindowSize.MinWidth, WindowSize.MinHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Write("No window could be opened (is there a display? DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
            return 1;
        }

        // From here the app reports what matters itself (the audio device, the fonts); raylib's
        // warnings about glyph sizes and the like would only clutter the terminal.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);

        // A window manager that enlarged the window before its first frame left the drawing at
        // the size the window first had; so the first frame comes before any change of size.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.ToColor(Theme.Window));
        Raylib.EndDrawing();
        var fit = FitToScreen(placement, log);
        if (placement is { } remembered)
        {
            WindowPlacer.MoveTo(remembered with { Width = fit.Width, Height = fit.Height }, log);
        }
        else if (fit.Area is { Width: > 0, Height: > 0 } area)
        {
            // Opened at its least size and grown since, it would keep a place chosen for that size.
            Raylib.SetWindowPosition((int)(area.X + Math.Max(0, (area.Width - fit.Width) / 2)), (int)(area.Y + Math.Max(0, (area.Height - fit.Height) / 2)));
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        try
        {
            return RunWindow(log, prefs, assets, prefsFile.Notice, fit);
        }
        finally
        {
            var closed = WindowPlacer.Current();
            var kept = closed.Within(WindowPlacer.Monitors());
            if (kept != closed)
            {
                log.Write($"Window placement: {closed.Width}x{closed.Height} is larger than any monitor; kept as {kept.Width}x{kept.Height}");
            }

            kept.Save(placementPath, log);
            Raylib.CloseWindow();
        }
    }

    private void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        _quit = true;

        // A shell reports a process ended by a signal as 128 plus its number.
        _watchdog.Arm(context.Signal == PosixSignal.SIGINT ? 130 : 143);
    }

    /// <summary>
    /// Gives the still hidden window the size and least size that fit the work area of its monitor,
    /// lowering the scale when its least size would not fit; what had to change is logged.
    /// </summary>
    private WindowFit FitToScreen(WindowPlacement? placement, PlatformLog log)
    {
        var scale = (float)(options.Scale ?? ContentScale());
        var area = WindowFit.WorkAreaOf(WindowPlacer.Monitors(), Raylib.GetCurrentMonitor(), placement, X11Windows.WorkArea());
        var fit = WindowFit.Choose(placement?.Width ?? options.Width, placement?.Height ?? options.Height, scale, area);
        foreach (var notice in fit.Notices)
        {
            log.Write("Window: " + notice);
        }

        // The scene is laid out at its own minimum size whatever the scale, so the window's grows with it.
        Raylib.SetWindowMinSize(fit.MinWidth, fit.MinHeight);
        if (fit.Width != Raylib.GetScreenWidth() || fit.Height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(fit.Width, fit.Height);
        }

        return fit;
    }

    private int RunWindow(PlatformLog log, FilePrefStore prefs, string assets, string? prefsNotice, WindowFit fit)
    {
        var uiScale = fit.Scale;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);

        var timings = options.Timings ? new TapTimings(log) : null;
        using var audio = DesktopAudio.Open(log, timings);
        audio.ChooseFrom(Environment.GetEnvironmentVariable("TALEHARP_OUTPUTS"), log);
        if (Environment.GetEnvironmentVariable("TALEHARP_STREAMING_SINK") == "1")
        {
            audio.Routes.SetStreamingSink(true);
        }
        var relay = new LogRelay();
        EngineWarmStart.Start(assets, relay.Post);
        // Looked up while the title is still the app's name alone (it names what plays later),
        // among the windows marked with this process's id: a second copy has the same title.
        var windowId = X11Windows.FindByTitle(Title);
        using var inhibitor = new SleepInhibitor(relay, () => windowId);
        var screen = new WindowScreen(options.SafeAreaInsets, inhibitor, uiScale);
        screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The mixer hands out one clip per open file region, so the channels and the emulated
        // media players share what they decode from one file.
        var clips = new AssetClipLoader(assets, audio.Output, log);
        var dataDir = Path.GetDirectoryName(UserFolders.SoundLibrary(Environment.GetEnvironmentVariable))!;
        var android = new EmulatedAndroidRuntime(assets, dataDir, audio.Output, log);
        // Own sounds lie in the user's data folder whatever library --assets names.
        var ownFolder = new OwnSoundFolder(UserFolders.OwnSounds(Environment.GetEnvironmentVariable), audio.Output, relay.Post, dataDir, Environment.GetEnvironmentVariable("HOME"), new ProcessRunner(relay));
        var ownSounds = new OwnSoundLibrary(ownFolder, log);
        var ownClips = new OwnSoundClipLoader(clips, ownSounds);
        using var hotkeys = HostHotkeys.Open(log, Environment.GetEnvironmentVariable, () => windowId, relay.Post);
        using var wake = new FrameWake();

        // Its tokens lie beside the preference file, so a run with its own --prefs has its own.
        using var remote = new RemoteHost(Path.Combine(Path.GetDirectoryName(prefs.Path)!, "remote.json"), log, wake.Signal, options.RemotePort);
        using var listen = new ListenHost(Path.Combine(Path.GetDirectoryName(prefs.Path)!, "listen.json"), remote, audio.Output, log, wake.Signal);
        var services = new PlatformServices
        {
            Hotkeys = hotkeys,
            Log = log,
            Prefs = prefs,
            Clips = ownClips,
            Audio = audio.Output,
            Screen = screen,
            Device = MachineInfo.FromThisMachine(),
            Urls = new XdgUrlOpener(log, relay),
            Android = android,
            FileChooser = new PortalFileChooser(() => windowId, relay.Post),
            Remote = remote,

            // Beside the preference file, as the remote's tokens are; a copy that may not save keeps none.
            Session = prefs.ReadOnly ? null : new SessionFile(Path.Combine(Path.GetDirectoryName(prefs.Path)!, SessionFile.Name), log),
            Listen = listen,
            Routing = audio.Routes,
        };

        var scene = new Scene(services);
        var room = SoundRoomLayout.Build(scene, assets, ownClips);
        if (prefsNotice is not null)
        {
            room.Notify(prefsNotice);
        }

        remote.Attach(new RoomRemoteMix(room, scene), scene);
        if (options.Remote)
        {
            remote.SetOn(true);
        }

        if (options.Listen)
        {
            listen.SetOn(true);
        }

        if (fit.Notices.Count > 0)
        {
            room.Notify(string.Join(" ", fit.Notices));
        }

        var notices = new HostNotices(room.Notify, room.Withdraw);
        notices.AtStart(prefs, audio.Output.HasDevice);
        audio.DeviceChanged = notices.DeviceChanged;

        clips.Unplayable += file => room.Notify($"\"{file}\" cannot be played: the file is damaged or not a sound (the log says more).");
        var missing = LibraryCheck.MissingNames(clips);
        var total = SoundCatalogue.AllSounds().Count();
        if (missing.Count > 0)
        {
            log.Write($"Sound library: {missing.Count} of {total} sounds missing in {assets}: {string.Join(", ", missing)}");
            room.Notify(LibraryCheck.Describe(missing, assets, total));
        }

        using var fonts = new FontCache(log);
        var renderer = new SceneRenderer(fonts) { Background = Theme.Window };
        var tree = options.UiTreePath is { } treePath ? new UiTreeWriter(treePath, log) : null;
        Tooltips.Build(scene.Root);
        room.ClientCanvas.AddComponent(new WindowTitle { channels = [room.AtmoChannel, room.SfxChannel, room.MusicChannel], apply = Raylib.SetWindowTitle });
        using var events = X11InputEvents.Open(windowId, log);
        var loop = new FrameLoop(scene, new WindowView(screen, renderer, fonts, tree, log), new HostPump(scene, android, audio, relay, log, () =>
        {
            scene.Deliver("the clips' opens", ownClips.Pump);
            notices.Watch(prefs);
            remote.Pump();
            listen.Pump();
        }), log, events, timings, hotkeys, wake);
        loop.Run(() => _quit || Raylib.WindowShouldClose(), options.ExitAfterSeconds);

        if (options.ScreenshotPath is { } shot)
        {
            loop.Screenshot(shot);
        }

        // The mix as it is at the close, for the next start.
        room.Extras.Session.Keep();
        scene.Close();

        // No ffmpeg outlives the app, and no half-converted file stays.
        ownFolder.Close();
        relay.Flush(log);
        log.Write("Taleharp closed");
        return 0;
    }

    // The monitor's content scale as the window system reports it (1 on most screens, 2 on a
    // high-density one), kept within what the layout can take.
    private static double ContentScale()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        var s = Math.Max(dpi.X, dpi.Y);
        return float.IsFinite(s) && s > 0 ? Math.Clamp(s, 1, DesktopOptions.MaxScale) : 1;
    }
}
