namespace Taleharp.Desktop.Remote;

/// <summary>The phone page's files, from the app's own resources: nothing is fetched from elsewhere.</summary>
public static class PhonePage
{
    private static readonly EmbeddedPage Files = new(
        "Taleharp.Desktop.Remote.Page.",
        ("/", "index.html", "text/html; charset=utf-8"),
        ("/app.js", "app.js", "text/javascript; charset=utf-8"),
        ("/app.css", "app.css", "text/css; charset=utf-8"));

    public static bool TryGet(string path, out byte[] body, out string type) => Files.TryGet(path, out body, out type);
}
