using System.Numerics;
using System.Text;
using Raylib_cs;
using Taleharp.Browser;
using Taleharp.Playback;
using Taleharp.Ui;
using Taleharp.Widgets;
using Image = Taleharp.Ui.Image;
using Rect = Taleharp.Platform.Rect;

namespace Taleharp.Desktop.Rendering;

/// <summary>
/// Draws the node tree into the window: images (filled, rounded or a picture), sliders and text
/// labels, in tree order, children clipped to parents that clip. The scene's coordinates have their
/// origin at the bottom-left; the window's at the top-left.
/// </summary>
public sealed class SceneRenderer(FontCache fonts)
{
    private int _height;
    private Rect? _scissor;

    public Colour Background { get; set; } = Colour.FromHex(0x101218);

    /// <summary>Draws the scene into a window of the given size in pixels, <paramref name="uiScale"/> window pixels to a scene pixel.</summary>
    public void Draw(UiNode root, int width, int height, float uiScale = 1f)
    {
        _height = height;
        _scissor = null;
        Raylib.ClearBackground(ToColor(Background));
        var window = new Rect(0, 0, width, height);
        SceneWalker.Walk(root, window, (node, clip, rect, scale) => DrawNode(node, clip, rect, scale, window), uiScale);
        if (_scissor is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    public static Color ToColor(Colour c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    /// <summary>
    /// Cuts a line to the width with an ellipsis: the longest prefix, whole characters, that fits
    /// with it. Found by halving, since a longer prefix is never narrower; a name of any length
    /// costs a few dozen measures.
    /// </summary>
    public static string Fit(string text, float width, Func<string, float> measure)
    {
        if (measure(text) <= width)
        {
            return text;
        }

        // Where each character (a whole rune) ends, so a prefix never splits a surrogate pair.
        var ends = new List<int>();
        var offset = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            offset += rune.Utf16SequenceLength;
            ends.Add(offset);
        }

        string Candidate(int runes) => text[..ends[runes - 1]].TrimEnd() + "…";

        // The longest prefix of 1 .. count-1 runes that fits; none gives the ellipsis alone.
        int low = 0, high = ends.Count - 1;
        while (low < high)
        {
            var mid = low + ((high - low + 1) / 2);
            if (measure(Candidate(mid)) <= width)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return low == 0 ? "…" : Candidate(low);
    }

    /// <summary>Breaks a text into lines no wider than the width, at spaces where it can, keeping its own line breaks.</summary>
    public static List<string> WrapLines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var tryLine = line.Length == 0 ? word : line + " " + word;
                if (measure(tryLine) <= width || line.Length == 0)
                {
                    line.Clear().Append(tryLine);
                    continue;
                }

                lines.Add(line.ToString());
                line.Clear().Append(word);
            }

            lines.Add(line.ToString());
        }

        return lines;
    }

    private void DrawNode(UiNode node, Rect clip, Rect rect, Vector2 scale, Rect window)
    {
        var visible = rect.Intersect(clip);
        if (visible.Width <= 0 || visible.Height <= 0)
        {
            return;
        }

        SetScissor(clip == window ? null : clip);
        var r = ToWindow(rect);
        foreach (var c in node.Components)
        {
            if (!c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                case Image image:
                    DrawImage(image, r, MathF.Min(scale.X, scale.Y));
                    break;
                case Slider slider:
                    DrawSlider(slider, node.GetComponent<SliderStyle>() ?? DefaultSliderStyle, r);
                    break;
                case TextLabel label:
                    DrawLabel(label, r, scale.Y, clip, window);
                    break;
                case SoundListing { IsPending: true } row:
                    DrawPending(row._text.TextColour, r, scale.Y);
                    break;
                case AtmoSoundButton { IsPending: true } atmo:
                    DrawPending(atmo.Node.FindDescendant("Label")?.GetComponent<TextLabel>()?.TextColour ?? new Colour(1f, 1f, 1f), r, scale.Y);
                    break;
            }
        }
    }

    private static readonly SliderStyle DefaultSliderStyle = new();

    /// <summary>A row or button whose sound opens: a faint line under it in its text's colour, gone once the sound starts.</summary>
    private static void DrawPending(Colour text, Rectangle r, float scale)
    {
        var colour = ToColor(text);
        colour.A = (byte)(colour.A * 0.45f);
        var thickness = MathF.Max(1f, MathF.Round(2f * scale));
        var inset = MathF.Min(r.Width / 4f, 8f * scale);
        Raylib.DrawRectangleRec(new Rectangle(r.X + inset, r.Y + r.Height - thickness, MathF.Max(0f, r.Width - (2 * inset)), thickness), colour);
    }

    private static void DrawImage(Image image, Rectangle r, float scale)
    {
        var colour = ToColor(image.Colour);
        if (colour.A == 0)
        {
            return;
        }

        if (image.Picture is { } picture)
        {
            PicturePainter.Draw(picture, r, colour);
            return;
        }

        var radius = image.CornerRadius * scale;
        var shortest = MathF.Min(r.Width, r.Height);
        if (radius > 0.5f && shortest > 0)
        {
            Raylib.DrawRectangleRounded(r, Math.Clamp(2f * radius / shortest, 0f, 1f), 10, colour);
        }
        else
        {
            Raylib.DrawRectangleRec(r, colour);
        }
    }

    private static void DrawSlider(Slider slider, SliderStyle style, Rectangle r)
    {
        var track = MathF.Max(4f, r.Height * 0.22f);
        var knob = MathF.Max(6f, r.Height * 0.38f);
        var x0 = r.X + knob;
        var x1 = r.X + r.Width - knob;
        var cy = r.Y + (r.Height / 2f);
        var at = x0 + ((x1 - x0) * slider.Value);
        Raylib.DrawRectangleRounded(new Rectangle(x0, cy - (track / 2f), MathF.Max(0, x1 - x0), track), 1f, 6, ToColor(style.Track));
        Raylib.DrawRectangleRounded(new Rectangle(x0, cy - (track / 2f), MathF.Max(0, at - x0), track), 1f, 6, ToColor(style.Fill));
        Raylib.DrawCircleV(new Vector2(at, cy), knob, ToColor(style.Handle));
    }

    private void DrawLabel(TextLabel label, Rectangle r, float scale, Rect clip, Rect window)
    {
        if (label.Text.Length == 0 || label.TextColour.A <= 0)
        {
            return;
        }

        var size = label.FontSize * scale;
        if (size < 3f)
        {
            return;
        }

        var font = fonts.Get(size, label.Text);
        var colour = ToColor(label.TextColour);
        float Measure(string s) => Raylib.MeasureTextEx(font, s, size, 0f).X;
        var pad = MathF.Min(4f * scale, r.Width / 4f);
        var width = MathF.Max(0f, r.Width - (2 * pad));
        var lines = label.Wrap ? WrapLines(label.Text, width, Measure) : label.Text.Split('\n').Select(l => Fit(l, width, Measure)).ToList();
        var lineHeight = size * 1.2f;
        var total = lineHeight * lines.Count;
        var y = total <= r.Height ? r.Y + ((r.Height - total) / 2f) : r.Y;
        if (lines.Count > 1)
        {
            // Text of several lines stays inside its own rectangle as well as its parents' clip.
            var own = new Rect(r.X, _height - r.Y - r.Height, r.Width, r.Height).Intersect(clip);
            SetScissor(own == window ? null : own);
        }

        foreach (var line in lines)
        {
            var w = Measure(line);
            var x = label.Alignment switch
            {
                TextAlignment.Center => r.X + ((r.Width - w) / 2f),
                TextAlignment.Right => r.X + r.Width - pad - w,
                _ => r.X + pad,
            };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + ((lineHeight - size) / 2f))), size, 0f, colour);
            y += lineHeight;
        }
    }

    private Rectangle ToWindow(Rect r) => new(r.X, _height - r.Y - r.Height, r.Width, r.Height);

    private void SetScissor(Rect? clip)
    {
        if (clip == _scissor)
        {
            return;
        }

        if (_scissor is not null)
        {
            Raylib.EndScissorMode();
        }

        _scissor = clip;
        if (clip is { } c)
        {
            var x = (int)MathF.Floor(c.X);
            var top = (int)MathF.Floor(_height - c.YMax);
            Raylib.BeginScissorMode(x, top, (int)MathF.Ceiling(c.XMax) - x, (int)MathF.Ceiling(_height - c.Y) - top);
        }
    }
}
