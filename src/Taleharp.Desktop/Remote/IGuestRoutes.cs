using Microsoft.AspNetCore.Http;

namespace Taleharp.Desktop.Remote;

/// <summary>
/// Routes another feature serves on the remote's server, with a token of its own that opens
/// nothing of the remote's: the listen link. They are tried first; a request that carries their
/// token anywhere else is refused (403).
/// </summary>
public interface IGuestRoutes
{
    /// <summary>The server's connections beyond the remote's own that these routes may hold.</summary>
    int Connections { get; }

    /// <summary>The most the transport and a response may hold for one connection while these are served.</summary>
    int BufferBytes { get; }

    /// <summary>Whether the request carries the routes' own token.</summary>
    bool Carries(HttpRequest request);

    /// <summary>Answers the request when it is one of these routes, and says whether it was.</summary>
    Task<bool> TryServe(HttpContext context, bool isGet, CancellationToken stopping);
}
