using Taleharp.Desktop.Remote;

namespace Taleharp.Desktop.Listen;

/// <summary>The player page's files, from the app's own resources.</summary>
public static class ListenPage
{
    /// <summary>The remote's policy, with the stream allowed from the same origin as media and to fetch.</summary>
    public const string Csp = "default-src 'none'; script-src 'self'; style-src 'self'; media-src 'self'; connect-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private static readonly EmbeddedPage Files = new(
        "Taleharp.Desktop.Listen.Page.",
        ("/listen", "listen.html", "text/html; charset=utf-8"),
        ("/listen.js", "listen.js", "text/javascript; charset=utf-8"),
        ("/listen.css", "listen.css", "text/css; charset=utf-8"));

    public static bool TryGet(string path, out byte[] body, out string type) => Files.TryGet(path, out body, out type);
}
