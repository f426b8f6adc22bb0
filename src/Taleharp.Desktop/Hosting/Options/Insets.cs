using System.Globalization;

namespace Taleharp.Desktop.Hosting.Options;

/// <summary>Distances from the window's edges in pixels.</summary>
public readonly record struct Insets(int Left, int Top, int Right, int Bottom)
{
    /// <summary>"L,T,R,B" with non-negative integers; none for anything else.</summary>
    public static Insets? Parse(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4)
        {
            return null;
        }

        var values = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        return new Insets(values[0], values[1], values[2], values[3]);
    }
}
