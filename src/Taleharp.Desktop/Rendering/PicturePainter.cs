/*
 * Paints a picture in one colour with raylib shapes, so that icons scale to any rectangle without
 * image files. Draw picks one of three paths: the gradient fills the whole rectangle, a pairing
 * code goes to DrawModules, and the rest are chosen by name and laid out in a unit square that a
 * local function maps to pixels. Triangle sits between the icons and raylib to put corners in the
 * order it draws. Nothing is kept between calls, and drawing must happen within a raylib frame.
 */
using System.Numerics;
using Raylib_cs;
using Taleharp.Ui;

namespace Taleharp.Desktop.Rendering;

/// <summary>Draws the app's pictures as shapes in a square centred in a rectangle (window coordinates, origin top-left).</summary>
public static class PicturePainter
{
    public static void Draw(Picture picture, Rectangle r, Color c)
    {
        if (picture == Pictures.GradientUp)
        {
            // The same red, green and blue with no alpha, so only the opacity changes on the way
            // down; fading from transparent black would darken the middle.
            var clear = c with { A = 0 };
            Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, clear, c);
            return;
        }

        // Null means that the picture is no pairing code, and it goes on to the named shapes.
        if (Remote.PairingCode.Modules(picture) is { } modules)
        {
            DrawModules(modules, r, c);
            return;
        }

        // The largest square that fits, centred by o. For a rectangle at (10, 20) of 200 by 100, s
        // is 100, o is (60, 20) and P(0.5, 0.5) is (110, 70). P scales positions only, so lengths
        // and radii are multiplied by s where they are used.
        var s = MathF.Min(r.Width, r.Height);
        var o = new Vector2(r.X + ((r.Width - s) / 2), r.Y + ((r.Height - s) / 2));
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);

        // These texts must equal the names given in Pictures; a name without a case here gets the
        // outline at the end.
        switch (picture.Name)
        {
            case "icon-atmosphere":
                // A cloud with a breath of wind beneath it.
                Raylib.DrawCircleV(P(0.34f, 0.50f), 0.17f * s, c);
                Raylib.DrawCircleV(P(0.54f, 0.40f), 0.22f * s, c);
                Raylib.DrawCircleV(P(0.73f, 0.52f), 0.15f * s, c);
                // Fills the cloud's base: it runs from 0.17 to 0.88 across and down to 0.67, level
                // with the outer edges and undersides of the two side circles.
                Raylib.DrawRectangleRounded(new Rectangle(P(0.17f, 0.48f), 0.71f * s, 0.19f * s), 1f, 8, c);
                Raylib.DrawLineEx(P(0.22f, 0.80f), P(0.62f, 0.80f), 0.07f * s, c);
                Raylib.DrawLineEx(P(0.40f, 0.92f), P(0.80f, 0.92f), 0.07f * s, c);
                break;
            case "icon-sfx":
                // A lightning bolt.
                Triangle(P(0.62f, 0.04f), P(0.20f, 0.58f), P(0.56f, 0.58f), c);
                // The halves overlap between 0.42 and 0.58 in height, which leaves no gap in the
                // bolt.
                Triangle(P(0.44f, 0.42f), P(0.80f, 0.42f), P(0.36f, 0.96f), c);
                break;
            case "icon-music":
                // Two beamed quavers.
                Raylib.DrawCircleV(P(0.30f, 0.76f), 0.13f * s, c);
                Raylib.DrawCircleV(P(0.72f, 0.68f), 0.13f * s, c);
                // Each stem ends at the height of its note head's centre, 0.76 and 0.68, so the
                // two join.
                Raylib.DrawRectangleV(P(0.37f, 0.20f), new Vector2(0.07f * s, 0.56f * s), c);
                Raylib.DrawRectangleV(P(0.79f, 0.13f), new Vector2(0.07f * s, 0.55f * s), c);
                Raylib.DrawLineEx(P(0.37f, 0.22f), P(0.86f, 0.15f), 0.12f * s, c);
                break;
            case "play":
                Triangle(P(0.30f, 0.18f), P(0.30f, 0.82f), P(0.82f, 0.50f), c);
                break;
            case "pause":
                Raylib.DrawRectangleRounded(new Rectangle(P(0.25f, 0.18f), 0.17f * s, 0.64f * s), 0.3f, 4, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.58f, 0.18f), 0.17f * s, 0.64f * s), 0.3f, 4, c);
                break;
            case "more":
                Raylib.DrawCircleV(P(0.22f, 0.5f), 0.09f * s, c);
                Raylib.DrawCircleV(P(0.50f, 0.5f), 0.09f * s, c);
                Raylib.DrawCircleV(P(0.78f, 0.5f), 0.09f * s, c);
                break;
            case "remove":
            case "close":
                Raylib.DrawLineEx(P(0.25f, 0.25f), P(0.75f, 0.75f), 0.11f * s, c);
                Raylib.DrawLineEx(P(0.75f, 0.25f), P(0.25f, 0.75f), 0.11f * s, c);
                break;
            case "gear":
                for (var i = 0; i < 8; i++)
                {
                    var angle = i * 45f;
                    // The rectangle's position is where its origin lands, and the origin is half
                    // its size, so each bar turns about the icon's centre. It reaches 0.42 each
                    // way, and the disc of radius 0.32 leaves 0.10 showing as teeth.
                    Raylib.DrawRectanglePro(new Rectangle(P(0.5f, 0.5f), 0.16f * s, 0.84f * s), new Vector2(0.08f * s, 0.42f * s), angle, c);
                }

                Raylib.DrawCircleV(P(0.5f, 0.5f), 0.32f * s, c);
                break;
            case "room":
                // A house: the room of the table.
                Triangle(P(0.50f, 0.10f), P(0.08f, 0.48f), P(0.92f, 0.48f), c);
                Raylib.DrawRectangleV(P(0.20f, 0.46f), new Vector2(0.60f * s, 0.42f * s), c);
                break;
            case "speaker":
                Raylib.DrawRectangleV(P(0.12f, 0.36f), new Vector2(0.2f * s, 0.28f * s), c);
                // The cone has four corners, so it is drawn as two triangles that share the edge
                // from (0.30, 0.36) to (0.56, 0.86).
                Triangle(P(0.30f, 0.36f), P(0.30f, 0.64f), P(0.56f, 0.86f), c);
                Triangle(P(0.30f, 0.36f), P(0.56f, 0.86f), P(0.56f, 0.14f), c);
                // Angles are in degrees with 0 to the right, so -50 to 50 gives arcs that bulge
                // away from the cone.
                Raylib.DrawRing(P(0.56f, 0.5f), 0.18f * s, 0.25f * s, -50f, 50f, 12, c);
                Raylib.DrawRing(P(0.56f, 0.5f), 0.32f * s, 0.39f * s, -50f, 50f, 16, c);
                break;
            case "headphones":
                // A headband over two ear cups.
                Raylib.DrawRing(P(0.5f, 0.56f), 0.30f * s, 0.39f * s, 180f, 360f, 20, c);
                // The cups start at 0.52, above the band's ends at 0.56, and are wider than the
                // band, so they cover its cut ends.
                Raylib.DrawRectangleRounded(new Rectangle(P(0.08f, 0.52f), 0.22f * s, 0.36f * s), 0.5f, 6, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.70f, 0.52f), 0.22f * s, 0.36f * s), 0.5f, 6, c);
                break;
            default:
                Raylib.DrawRectangleLinesEx(new Rectangle(P(0.1f, 0.1f), 0.8f * s, 0.8f * s), 2f, c);
                break;
        }
    }

    /// <summary>raylib fills only counter-clockwise triangles; this accepts either order.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        // Only the sign matters. With y growing downwards, a positive value means clockwise on
        // screen, so b and c are swapped. The "play" corners give a negative value and keep their
        // order; the bolt's lower half gives a positive one and is turned.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            Raylib.DrawTriangle(a, c, b, colour);
        }
        else
        {
            Raylib.DrawTriangle(a, b, c, colour);
        }
    }

    /// <summary>
    /// A QR code: white ground, the tint's modules, whole pixels per module so that a camera reads
    /// every edge sharp; the ground is white whatever the theme, as scanners expect dark on light.
    /// </summary>
    private static void DrawModules(bool[][] modules, Rectangle r, Color c)
    {
        var count = modules.Length;
        // Rounded down to whole pixels: 29 modules in 200 pixels get 6 each, 174 in all, with 13
        // left on either side. The minimum of 1 keeps a code visible in a tiny rectangle, though
        // it may then reach beyond it.
        var cell = Math.Max(1, (int)(MathF.Min(r.Width, r.Height) / count));
        var size = cell * count;
        var x0 = (int)(r.X + ((r.Width - size) / 2));
        var y0 = (int)(r.Y + ((r.Height - size) / 2));
        Raylib.DrawRectangle(x0, y0, size, size, Color.White);
        for (var y = 0; y < count; y++)
        {
            for (var x = 0; x < modules[y].Length; x++)
            {
                // Rows come first, from the top; unset modules are left as the white ground.
                if (modules[y][x])
                {
                    Raylib.DrawRectangle(x0 + (x * cell), y0 + (y * cell), cell, cell, c);
                }
            }
        }
    }
}
