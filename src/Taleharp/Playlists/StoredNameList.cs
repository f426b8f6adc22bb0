namespace Taleharp.Playlists;

/// <summary>
/// The stored form of a list of sound names: the names in order, joined by single commas, with
/// no quoting. An empty value is an empty list; reading keeps empty parts and trims nothing.
/// </summary>
public static class StoredNameList
{
    /// <summary>The names of a stored value; an empty value gives one empty name, as the remove flow expects.</summary>
    public static List<string> Split(string value) => [.. value.Split(',')];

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
