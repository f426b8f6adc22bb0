/*
 * Holds the sound room's colours as values set once, when the type is first used. SoundRoomLayout
 * copies them into its look, and Tooltips reads two of them directly, so a change here reaches
 * both.
 */
using Taleharp.Ui;

namespace Taleharp.Desktop.Layout;

/// <summary>The dark look of the sound room. Every text colour keeps a contrast of at least 4.5:1 on the surface it sits on.</summary>
public static class Theme
{
    public static Colour Window { get; } = Colour.FromHex(0x101218);
    /// <summary>
    /// From Window through Surface, Raised and TabIdle to TabHover, each step is lighter in all
    /// three channels, so a change to one can blur it into its neighbour.
    /// </summary>
    public static Colour Surface { get; } = Colour.FromHex(0x171A22);
    public static Colour Raised { get; } = Colour.FromHex(0x1F232D);
    public static Colour TabIdle { get; } = Colour.FromHex(0x252A35);
    public static Colour TabHover { get; } = Colour.FromHex(0x333A49);
    public static Colour Highlight { get; } = Colour.FromHex(0x2C3E63);
    public static Colour Control { get; } = Colour.FromHex(0x2B3140);
    public static Colour Text { get; } = Colour.FromHex(0xE8EAF0);
    /// <summary>
    /// Tightest on Highlight, at about 4.9:1, so darkening this or lightening Highlight soon breaks
    /// the 4.5:1 rule.
    /// </summary>
    public static Colour TextDim { get; } = Colour.FromHex(0xA9B1C2);
    public static Colour Badge { get; } = Colour.FromHex(0xD5DAE4);
    public static Colour Atmosphere { get; } = Colour.FromHex(0x5ED3B0);
    public static Colour Sfx { get; } = Colour.FromHex(0xF5B954);
    public static Colour Music { get; } = Colour.FromHex(0xB9A3FF);
    public static Colour Favourites { get; } = Colour.FromHex(0xFF93BC);
    public static Colour Accent { get; } = Colour.FromHex(0x8DB8FF);
    public static Colour Danger { get; } = Colour.FromHex(0xFF8A80);
    public static Colour Notice { get; } = Colour.FromHex(0xFFD27F);
    public static Colour Scrim { get; } = Colour.FromHex(0x05060A, 0.72f);
    public static Colour ConsoleCard { get; } = Colour.FromHex(0x0A0C10, 0.97f);
}
