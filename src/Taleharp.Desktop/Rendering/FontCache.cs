using System.Reflection;
using Raylib_cs;
using Taleharp.Platform;

namespace Taleharp.Desktop.Rendering;

/// <summary>
/// DejaVu Sans at every pixel size the labels ask for, with the glyphs the app shows: ASCII,
/// Latin-1 letters and the marks of the app's own texts. A text with a character outside the set
/// (a name in Polish, say) adds it and the fonts are built again before the next frame; so the
/// atlases hold what is shown, not every letter that could be.
/// The font comes from the system, else from the copy packaged with the app.
/// </summary>
public sealed class FontCache : IDisposable
{
    public const string SystemFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly Dictionary<int, Font> _fonts = [];
    private readonly SortedSet<int> _codepoints = [];
    private readonly byte[]? _data;
    private bool _stale;

    public FontCache(PlatformLog log)
    {
        for (var c = 32; c <= 126; c++)
        {
            _codepoints.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            _codepoints.Add(c);
        }

        // Every mark the app's own texts use, so that a start builds the atlases once.
        foreach (var c in "▲▼►◄▶◀•…–—‘’“”×✕♪♫·›↻−")
        {
            _codepoints.Add(c);
        }

        if (File.Exists(SystemFontPath))
        {
            _data = File.ReadAllBytes(SystemFontPath);
            Source = SystemFontPath;
        }
        else
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Taleharp.Desktop.Fonts.DejaVuSans.ttf");
            if (stream is not null)
            {
                using var memory = new MemoryStream();
                stream.CopyTo(memory);
                _data = memory.ToArray();
                Source = "the copy packaged with the app";
            }
            else
            {
                Source = "raylib's built-in font (ASCII only)";
            }

            log.Write($"Font: {SystemFontPath} not found; using {Source}");
        }
    }

    public string Source { get; }

    public int CodepointCount => _codepoints.Count;

    /// <summary>The font for a pixel size; notes any character of the text that the set lacks.</summary>
    public Font Get(float size, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && _codepoints.Add(rune.Value))
            {
                _stale = true;
            }
        }

        var px = Math.Clamp((int)MathF.Round(size), 6, 160);
        if (_fonts.TryGetValue(px, out var font))
        {
            return font;
        }

        font = Load(px);
        _fonts[px] = font;
        return font;
    }

    /// <summary>Between frames: drops the fonts when a text brought new characters; true when the window must be drawn again.</summary>
    public bool Refresh()
    {
        if (!_stale)
        {
            return false;
        }

        _stale = false;
        UnloadAll();
        return true;
    }

    public void Dispose() => UnloadAll();

    private Font Load(int px)
    {
        if (_data is null)
        {
            return Raylib.GetFontDefault();
        }

        var points = _codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", _data, px, points, points.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        DropGlyphImages(font);
        return font;
    }

    // raylib keeps a copy of every glyph beside the atlas, for drawing text into images on the CPU,
    // which the app never does: the texture and the glyphs' boxes are all that drawing needs.
    private static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private void UnloadAll()
    {
        foreach (var f in _fonts.Values)
        {
            if (_data is not null)
            {
                Raylib.UnloadFont(f);
            }
        }

        _fonts.Clear();
    }
}
