namespace Taleharp.Ui;

/// <summary>A colour as four floats from 0 to 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static Colour Black { get; } = new(0f, 0f, 0f, 1f);
    public static Colour White { get; } = new(1f, 1f, 1f, 1f);
    public static Colour Clear { get; } = new(0f, 0f, 0f, 0f);

    /// <summary>From 0xRRGGBB, opaque unless an alpha is given.</summary>
    public static Colour FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
