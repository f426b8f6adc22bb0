using System.Globalization;

namespace Taleharp.Desktop.Hosting.Options;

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

    public const double MinScale = 0.5;

    public const double MaxScale = 4;

    /// <summary>Window pixels per scene pixel; none takes the monitor's content scale.</summary>
    public double? Scale { get; init; }
    /// <summary>Whether the log gets the time from each input that starts a sound to its first block at the device, and frame times.</summary>
    public bool Timings { get; init; }

    /// <summary>Whether the phone remote and the local API start switched on; off otherwise.</summary>
    public bool Remote { get; init; }

    /// <summary>Whether the listen link starts switched on; off otherwise.</summary>
    public bool Listen { get; init; }

    /// <summary>The remote's port; the same from run to run, so a paired phone finds it again.</summary>
    public int RemotePort { get; init; } = Desktop.Remote.RemoteHost.DefaultPort;

    /// <summary>
    /// What makes these options unusable, as a line for the user, or none: a time that is not a
    /// finite number of seconds of 0 or more, or insets that leave no safe area in the window.
    /// </summary>
    public string? Problem()
    {
        if (ExitAfterSeconds is { } seconds && (!double.IsFinite(seconds) || seconds < 0))
        {
            return "--exit-after: expected a finite number of seconds of 0 or more, got " + seconds.ToString(CultureInfo.InvariantCulture);
        }

        if (Scale is { } s && (!double.IsFinite(s) || s < MinScale || s > MaxScale))
        {
            return $"--scale: expected a factor from {MinScale.ToString(CultureInfo.InvariantCulture)} to {MaxScale.ToString(CultureInfo.InvariantCulture)}, got " + s.ToString(CultureInfo.InvariantCulture);
        }

        if (RemotePort is < 1 or > 65535)
        {
            return "--remote-port: expected a port from 1 to 65535, got " + RemotePort.ToString(CultureInfo.InvariantCulture);
        }

        var (l, t, r, b) = (SafeAreaInsets.Left, SafeAreaInsets.Top, SafeAreaInsets.Right, SafeAreaInsets.Bottom);
        if ((long)l + r >= Width || (long)t + b >= Height)
        {
            return $"--safe-area-insets: {l},{t},{r},{b} leave no safe area in a window of {Width}x{Height}; left plus right must be less than {Width} and top plus bottom less than {Height}";
        }

        return null;
    }
}
