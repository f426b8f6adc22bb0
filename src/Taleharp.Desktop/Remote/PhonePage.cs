namespace Taleharp.Desktop.Remote;

/// <summary>The phone page's files, from the app's own resources: nothing is fetched from elsewhere.</summary>
public static class PhonePage
{
    private static readonly Dictionary<string, (byte[] Body, string Type)> Files = new()
    {
        ["/"] = (Read("index.html"), "text/html; charset=utf-8"),
        ["/app.js"] = (Read("app.js"), "text/javascript; charset=utf-8"),
        ["/app.css"] = (Read("app.css"), "text/css; charset=utf-8"),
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
        using var stream = typeof(PhonePage).Assembly.GetManifestResourceStream("Taleharp.Desktop.Remote.Page." + name)
            ?? throw new InvalidOperationException($"the phone page's {name} is missing from the build");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
