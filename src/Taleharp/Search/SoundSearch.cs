using Taleharp.Catalogue;

namespace Taleharp.Search;

/// <summary>
/// Finds sounds of the whole catalogue by what a game master types in a hurry: case, spaces and
/// hyphens do not count, the words may come in any order, each may be the start of a word of the
/// name, and a word of five letters or more may carry one typo (a letter wrong, missing, extra or
/// two swapped).
/// </summary>
public sealed class SoundSearch
{
    /// <summary>Words this long or longer may carry one typo; shorter ones would match too much.</summary>
    public const int TypoMinLength = 5;

    private readonly Entry[] _entries;

    public SoundSearch(IEnumerable<(Category Category, string Name)> sounds)
    {
        ArgumentNullException.ThrowIfNull(sounds);
        _entries = [.. sounds.Select(s => new Entry(s.Category, s.Name, Words(s.Name), Compact(s.Name)))];
    }

    /// <summary>A search over every sound of the catalogue.</summary>
    public static SoundSearch OfCatalogue() => new(SoundCatalogue.AllSounds());

    /// <summary>
    /// The sounds the query finds, best first (the name itself, then the whole query inside the
    /// name, then every word as the start of a word, then with a typo), in catalogue order within each; none for an empty query.
    /// </summary>
    public IReadOnlyList<SearchResult> Find(string query)
    {
        var words = Words(query ?? "");
        if (words.Length == 0)
        {
            return [];
        }

        var compact = string.Concat(words);
        var found = new List<(int Rank, int Order, SearchResult Result)>();
        for (var i = 0; i < _entries.Length; i++)
        {
            var e = _entries[i];
            var rank = e.Compact == compact ? 0 : e.Compact.Contains(compact, StringComparison.Ordinal) ? 1 : RankWords(words, e.Words);
            if (rank >= 0)
            {
                found.Add((rank, i, new SearchResult(e.Category, e.Name)));
            }
        }

        found.Sort(static (a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Order.CompareTo(b.Order));
        return [.. found.Select(f => f.Result)];
    }

    // 2 when every query word starts a word of the name, 3 when one needs a typo forgiven, -1 otherwise.
    private static int RankWords(string[] query, string[] name)
    {
        var rank = 2;
        foreach (var q in query)
        {
            if (name.Any(w => w.StartsWith(q, StringComparison.Ordinal) || (q.Length > 2 && w.Contains(q, StringComparison.Ordinal))))
            {
                continue;
            }

            if (q.Length >= TypoMinLength && name.Any(w => OneTypoApart(q, w)))
            {
                rank = 3;
                continue;
            }

            return -1;
        }

        return rank;
    }

    /// <summary>
    /// Whether <paramref name="typed"/> is at most one edit (substitution, insertion, deletion or a
    /// swap of neighbours) from <paramref name="word"/> or from a start of it as long as itself.
    /// </summary>
    internal static bool OneTypoApart(string typed, string word)
    {
        // Compared with the word's start, so "dragn" finds "dragons" as "drago" would.
        for (var len = typed.Length - 1; len <= typed.Length + 1; len++)
        {
            if (len > 0 && len <= word.Length && AtMostOneEdit(typed, word[..len]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool AtMostOneEdit(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 1)
        {
            return false;
        }

        var i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i])
        {
            i++;
        }

        if (i == a.Length && i == b.Length)
        {
            return true;
        }

        if (a.Length == b.Length)
        {
            // One letter wrong, or two neighbours swapped.
            var rest = a.AsSpan(i + 1).SequenceEqual(b.AsSpan(i + 1));
            var swapped = i + 1 < a.Length && a[i] == b[i + 1] && a[i + 1] == b[i] && a.AsSpan(i + 2).SequenceEqual(b.AsSpan(i + 2));
            return rest || swapped;
        }

        // One letter missing or extra.
        return a.Length > b.Length ? a.AsSpan(i + 1).SequenceEqual(b.AsSpan(i)) : a.AsSpan(i).SequenceEqual(b.AsSpan(i + 1));
    }

    private static string[] Words(string text)
    {
        var words = new List<string>();
        var current = new System.Text.StringBuilder();
        foreach (var c in text)
        {
            if (char.IsLetterOrDigit(c))
            {
                current.Append(char.ToLowerInvariant(c));
            }
            else if (c is '\'' or '’')
            {
                // "Dragon's" is one word, typed with or without its apostrophe.
                continue;
            }
            else if (current.Length > 0)
            {
                words.Add(current.ToString());
                current.Clear();
            }
        }

        if (current.Length > 0)
        {
            words.Add(current.ToString());
        }

        return [.. words];
    }

    private static string Compact(string name) => string.Concat(Words(name));

    private sealed record Entry(Category Category, string Name, string[] Words, string Compact);
}
