namespace Taleharp.Mix;

/// <summary>
/// How an effect fires by itself over the bed: after a random wait between the two intervals,
/// at a random volume between the two volumes, at a random place up to <see cref="PanWidth"/>
/// either side of the centre.
/// </summary>
public sealed record OneShotSettings(
    string SoundName,
    double MinIntervalSeconds = 20,
    double MaxIntervalSeconds = 60,
    float MinVolume = 0.6f,
    float MaxVolume = 1f,
    float PanWidth = 0.6f)
{
    /// <summary>Shorter waits would turn a one-shot into a loop.</summary>
    public const double ShortestInterval = 1;

    /// <summary>An hour: a longer wait outlasts any session at the table.</summary>
    public const double LongestInterval = 3600;

    /// <summary>A side never goes fully silent, so no one-shot sounds from one speaker only.</summary>
    public const float WidestPan = 0.8f;

    /// <summary>The same settings brought into range: intervals of at least a second in order, volumes 0 to 1 in order.</summary>
    public OneShotSettings Checked()
    {
        var min = Finite(MinIntervalSeconds, 20, ShortestInterval, LongestInterval);
        var max = Math.Max(min, Finite(MaxIntervalSeconds, 60, ShortestInterval, LongestInterval));
        var quiet = (float)Finite(MinVolume, 0.6, 0, 1);
        var loud = Math.Max(quiet, (float)Finite(MaxVolume, 1, 0, 1));
        return this with
        {
            MinIntervalSeconds = min,
            MaxIntervalSeconds = max,
            MinVolume = quiet,
            MaxVolume = loud,
            PanWidth = (float)Finite(PanWidth, 0.6, 0, WidestPan),
        };
    }

    private static double Finite(double v, double fallback, double low, double high) =>
        double.IsFinite(v) ? Math.Clamp(v, low, high) : fallback;
}
