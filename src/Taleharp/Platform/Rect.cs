/*
 * Value arithmetic for pixel rectangles, with edges derived from position and size.
 */
namespace Taleharp.Platform;

/// <summary>A rectangle in screen pixels, origin at the bottom-left, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>
    /// Half-open: a point on the right or top edge is outside.
    /// </summary>
    public bool Contains(float x, float y) => x >= X && x < XMax && y >= Y && y < YMax;

    public Rect Intersect(Rect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(XMax, other.XMax);
        var y1 = Math.Min(YMax, other.YMax);
        // Spans 0–10 and 20–30 give 10 - 20 = -10, clamped to 0.
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
