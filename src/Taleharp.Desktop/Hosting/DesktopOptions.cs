namespace Taleharp.Desktop.Hosting;

/// <summary>What the command line chose; every value has a sensible default.</summary>
public sealed record DesktopOptions
{
    public string? PrefsPath { get; init; }

    public string? AssetsPath { get; init; }

    /// <summary>Simulated insets of the safe area in window pixels: left, top, right, bottom.</summary>
    public Insets SafeAreaInsets { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 800;

    /// <summary>Whether the command line chose the size; otherwise the size of the last run is taken.</summary>
    public bool SizeGiven { get; init; }

    public string? UiTreePath { get; init; }

    public string? ScreenshotPath { get; init; }

    public double? ExitAfterSeconds { get; init; }
}
