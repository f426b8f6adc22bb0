/*
 * Tests SceneRenderer.Fit against a simple search that is slow but easy to check. Fit is handed
 * the measuring function, so the tests use Width, a made-up font with whole-number widths, and
 * need no real one. The theory compares Fit with Reference on short lines, and the last test
 * counts calls to the measuring function on a very long one.
 */
using System.Text;
using Taleharp.Desktop.Rendering;

namespace Taleharp.Desktop.Tests.Rendering;

/// <summary>Cutting a line to a width: the longest prefix that fits with an ellipsis, found with few measures.</summary>
public sealed class TextFitTests
{
    // Glyphs of unequal width, as in a proportional font: narrow, wide and the ellipsis.
    private static float Width(string s)
    {
        float w = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            // Widths go by rune, so an emoji stored as two chars counts once, as 14. "Creaking
            // Door" is eleven runes of 7 plus the i and the space at 3, which makes 83.
            w += rune.Value switch
            {
                'i' or 'l' or ' ' => 3f,
                'W' or 'M' => 12f,
                '…' => 6f,
                > 0xFFFF => 14f,
                _ => 7f,
            };
        }

        return w;
    }

    // The plain search from the longest prefix down, which the fitting must agree with.
    private static string Reference(string text, float width)
    {
        if (Width(text) <= width)
        {
            return text;
        }

        // Cutting by runes keeps the two halves of a surrogate pair together.
        var runes = text.EnumerateRunes().ToList();
        // The whole text has already failed, so the search starts one rune shorter. For "Creaking
        // Door" at 60, "Creaking D…" is 68 wide and fails, then "Creaking…" at 58 is returned.
        for (var n = runes.Count - 1; n > 0; n--)
        {
            var candidate = string.Concat(runes.Take(n).Select(r => r.ToString())).TrimEnd() + "…";
            if (Width(candidate) <= width)
            {
                return candidate;
            }
        }

        return "…";
    }

    public static TheoryData<string, float> Lines() => new()
    {
        { "Creaking Door", 200f },
        { "Creaking Door", 91f },
        { "Creaking Door", 60f },
        { "Creaking Door", 5f },
        { "Creaking Door", 0f },
        { "Wilhelm Scream     trailing", 80f },
        { "illi WWMM illi WWMM", 50f },
        { "Drag\U0001F409on \U0001F409\U0001F409 Fire", 40f },
        { "\U0001F409\U0001F409\U0001F409", 20f },
        { "", 10f },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_fitted_line_is_the_longest_prefix_that_fits_with_its_ellipsis(string text, float width)
    {
        var fitted = SceneRenderer.Fit(text, width, Width);
        Assert.Equal(Reference(text, width), fitted);
        // The ellipsis alone is 6 wide, so at widths 5 and 0 it is accepted although it does not
        // fit.
        Assert.True(Width(fitted) <= width || fitted == "…", $"\"{fitted}\" is {Width(fitted)} wide for {width}");
    }

    [Fact]
    public void A_name_of_thirty_thousand_characters_is_fitted_with_a_few_dozen_measures()
    {
        var name = new StringBuilder();
        while (name.Length < 30_000)
        {
            name.Append("Lute Loop ").Append(name.Length % 97).Append(' ');
        }

        // The loop overshoots by part of a name, so the text is cut to exactly 30,000 characters.
        var text = name.ToString(0, 30_000);
        var measures = 0;
        var fitted = SceneRenderer.Fit(text, 400f, s =>
        {
            measures++;
            return Width(s);
        });

        // Halving 30,000 takes about 15 steps, so 20 leaves room for a few extra measures but none
        // for a linear search.
        Assert.True(measures <= 20, $"{measures} measures for a name of {text.Length} characters");
        Assert.EndsWith("…", fitted);
        Assert.StartsWith(fitted[..^1].TrimEnd(), text, StringComparison.Ordinal);
        Assert.True(Width(fitted) <= 400f);
        // The fitted length already counts the ellipsis, so this slice reaches two characters past
        // the kept text, and one trimmed space cannot hide the next visible character.
        Assert.True(Width(text[..(fitted.Length + 1)].TrimEnd() + "…") > 400f, "one more character would have fitted");
    }
}
