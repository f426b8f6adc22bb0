namespace Taleharp.Desktop.Listen;

/// <summary>The player page's files, from the app's own resources.</summary>
public static class ListenPage
{
    /// <summary>The remote's policy, with the stream allowed from the same origin as media and to fetch.</summary>
    public const string Csp = "default-src 'none'; script-src 'self'; style-src 'self'; media-src 'self'; connect-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private static readonly Dictionary<string, (byte[] Body, string Type)> Files = new()
    {
        ["/listen"] = (Read("listen.html"), "text/html; charset=utf-8"),
        ["/listen.js"] = (Read("listen.js"), "text/javascript; charset=utf-8"),
        ["/listen.css"] = (Read("listen.css"), "text/css; charset=utf-8"),
    };

    public static bool TryGet(string path, out byte[] body, out string type)
    {
        if (Files.TryGetValue(path, out var file))
        {
            (body, type) = file;
            return true;
        }

        (body, type) = ([], "");
        return false;
    }

    private static byte[] Read(string name)
    {
        using var stream = typeof(ListenPage).Assembly.GetManifestResourceStream("Taleharp.Desktop.Listen.Page." + name)
            ?? throw new InvalidOperationException($"the listen page's {name} is missing from the build");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
