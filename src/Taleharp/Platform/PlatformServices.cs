namespace Taleharp.Platform;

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

    public TemplateStore Templates { get; init; } = new();

    /// <summary>The Android runtime the media player bridge talks to; none where the host has none.</summary>
    public IAndroidBridge? Android { get; init; }
}
