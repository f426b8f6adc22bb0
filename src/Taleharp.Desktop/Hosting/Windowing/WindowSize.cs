using System.Globalization;

namespace Taleharp.Desktop.Hosting.Windowing;

/// <summary>A window size given as "WxH".</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinWidth = 960;
    public const int MinHeight = 600;

    /// <summary>"1280x800"; none when malformed or smaller than the window's minimum.</summary>
    public static WindowSize? Parse(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384)
        {
            return new WindowSize(w, h);
        }

        return null;
    }
}
