using Taleharp.Audio;
using Taleharp.Platform;

namespace Taleharp.Ui;

/// <summary>What the host gives the scene: one object per platform kind, chosen in one place.</summary>
public sealed class PlatformServices
{
    public required PlatformLog Log { get; init; }

    public required PrefStore Prefs { get; init; }

    public required ClipLoader Clips { get; init; }

    public required IAudioOutput Audio { get; init; }

    public required IScreen Screen { get; init; }

    public required IDeviceInfo Device { get; init; }

    public required IUrlOpener Urls { get; init; }

    /// <summary>Files dropped on the window; a host without drops never delivers any.</summary>
    public FileDrops Drops { get; init; } = new();

    /// <summary>The desktop's file chooser; none where there is none (a path can still be typed).</summary>
    public IFileChooser? FileChooser { get; init; }

    /// <summary>Keys that reach the app while another application has the focus; none where the host grabs none.</summary>
    public IGlobalHotkeys? Hotkeys { get; init; }

    public TemplateStore Templates { get; init; } = new();

    /// <summary>The Android runtime the media player bridge talks to; none where the host has none.</summary>
    public IAndroidBridge? Android { get; init; }

    /// <summary>Where the mix is kept for the next run; none where the host keeps none.</summary>
    public ISessionFile? Session { get; init; }

    /// <summary>The phone remote; none where the host serves none.</summary>
    public IRemoteControl? Remote { get; init; }

    /// <summary>The listen link and the Icecast source; none where the host serves none.</summary>
    public IListenControl? Listen { get; init; }

    /// <summary>The sound server's outputs and where each bus goes; none where the host has one output only.</summary>
    public IOutputRouting? Routing { get; init; }
}
