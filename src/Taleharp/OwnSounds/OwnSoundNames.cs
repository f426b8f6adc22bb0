using System.Text;
using Taleharp.Catalogue;

namespace Taleharp.OwnSounds;

/// <summary>
/// The names own sounds go by. A name is a row's label and what playlists and scenes store, in
/// lists joined by commas, so it holds no comma; it is unique within its category, among the
/// catalogue's sounds as well as the user's own.
/// </summary>
public static class OwnSoundNames
{
    public const int MaxLength = 60;

    /// <summary>A name from a file's name: the extension and commas dropped, blanks folded; "My sound" when nothing is left.</summary>
    public static string FromFile(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path ?? "");
        var clean = Clean(name);
        return clean.Length == 0 ? "My sound" : clean;
    }

    /// <summary>Blanks and commas folded into single spaces, control and format characters dropped, cut to <see cref="MaxLength"/>.</summary>
    public static string Clean(string text)
    {
        var sb = new StringBuilder();
        var space = false;
        foreach (var c in text ?? "")
        {
            // A right-to-left override or a byte-order mark is invisible, or turns the text around.
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
            {
                continue;
            }

            if (char.IsWhiteSpace(c) || c == ',')
            {
                space = sb.Length > 0;
                continue;
            }

            if (space)
            {
                sb.Append(' ');
                space = false;
            }

            sb.Append(c);
        }

        var s = sb.ToString();
        return s.Length <= MaxLength ? s : s[..MaxLength].TrimEnd();
    }

    /// <summary>True when the catalogue has a sound of this category and name.</summary>
    public static bool InCatalogue(string soundType, string name) =>
        Categories.TryParse(soundType, out var category) && SoundCatalogue.Contains(category.Value, name);

    /// <summary>The name, or the name with " 2", " 3"... when it is taken.</summary>
    public static string Unique(string soundType, string name, Func<string, bool> takenByOwn) =>
        Unique(soundType, name, takenByOwn, 1, out _);

    /// <summary>
    /// The same, trying the suffixes from <paramref name="from"/> on (1 is the bare name), which
    /// <paramref name="used"/> gives back: a caller naming many sounds after one stem goes on where it
    /// stopped, instead of counting up from 2 for each.
    /// </summary>
    public static string Unique(string soundType, string name, Func<string, bool> takenByOwn, int from, out int used)
    {
        bool Taken(string n) => takenByOwn(n) || InCatalogue(soundType, n);
        for (used = Math.Max(1, from); ; used++)
        {
            if (used == 1)
            {
                if (!Taken(name))
                {
                    return name;
                }

                continue;
            }

            var suffix = " " + used.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var stem = name.Length + suffix.Length <= MaxLength ? name : name[..(MaxLength - suffix.Length)].TrimEnd();
            if (!Taken(stem + suffix))
            {
                return stem + suffix;
            }
        }
    }
}
