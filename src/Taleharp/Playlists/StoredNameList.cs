namespace Taleharp.Playlists;

/// <summary>
/// The stored form of a list of sound names: the names in order, joined by single commas, with
/// no quoting. An empty value is an empty list; reading keeps empty parts and trims nothing.
/// </summary>
public static class StoredNameList
{
    // Distinct names shared while splitting; a list holds few distinct names (the catalogue has a
    // few hundred) however long it grows, and past this many each further one is its own text.
    private const int SharedNames = 4096;

    /// <summary>The names of a stored value; an empty value gives one empty name, as the remove flow expects.</summary>
    /// <remarks>
    /// A name that occurs again is the same text instance: a list of millions of entries then costs
    /// a reference each instead of a text each, and splits in a fraction of the time.
    /// </remarks>
    public static List<string> Split(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var names = new List<string>(value.AsSpan().Count(',') + 1);
        var shared = new Dictionary<string, string>(StringComparer.Ordinal);
        var lookup = shared.GetAlternateLookup<ReadOnlySpan<char>>();
        var rest = value.AsSpan();
        while (true)
        {
            var comma = rest.IndexOf(',');
            var part = comma < 0 ? rest : rest[..comma];
            if (!lookup.TryGetValue(part, out var name))
            {
                name = part.ToString();
                if (shared.Count < SharedNames)
                {
                    shared[name] = name;
                }
            }

            names.Add(name);
            if (comma < 0)
            {
                return names;
            }

            rest = rest[(comma + 1)..];
        }
    }

    /// <summary>The value after appending a name: the name alone when the value was empty.</summary>
    public static string Append(string value, string name) =>
        value.Length == 0 ? name : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0},{1}", value, name);

    /// <summary>The names without the first occurrence of <paramref name="name"/> (exact, case-sensitive).</summary>
    public static List<string> WithoutFirst(List<string> names, string name)
    {
        var result = new List<string>(names);
        var index = result.FindIndex(n => string.Equals(n, name, StringComparison.Ordinal));
        if (index >= 0)
        {
            result.RemoveAt(index);
        }

        return result;
    }
}
