using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Taleharp.Desktop.Remote;

namespace Taleharp.Desktop.Listen;

/// <summary>
/// The listen link's routes on the remote's server: the player page's files (public, like the
/// phone page's) and the stream, which needs the listen-only token in its query. The token opens
/// nothing else: the server answers 403 to any other route that carries it.
/// </summary>
public sealed class ListenLink(ListenSettings settings, ListenBroadcast broadcast) : IGuestRoutes
{
    public const string StreamPath = "/listen/stream";

    public ListenBroadcast Broadcast => broadcast;

    /// <summary>One for each listener allowed.</summary>
    public int Connections => broadcast.Limit;

    public int BufferBytes => ListenBroadcast.QueueBytes;

    public bool Carries(HttpRequest request) => IsToken(Carried(request));

    public bool IsToken(string? candidate) =>
        candidate is not null && CryptographicOperations.FixedTimeEquals(Hash(candidate), Hash(settings.Token));

    /// <summary>The token a request carries in the query or as a bearer token, if any.</summary>
    public static string? Carried(HttpRequest request)
    {
        var query = request.Query["t"].ToString();
        if (query.Length > 0)
        {
            return query;
        }

        var value = request.Headers.Authorization.ToString();
        return value.StartsWith("Bearer ", StringComparison.Ordinal) ? value[7..].Trim() : null;
    }

    /// <summary>Answers the request when it is one of the link's, and says whether it was.</summary>
    public async Task<bool> TryServe(HttpContext context, bool isGet, CancellationToken stopping)
    {
        var request = context.Request;
        var response = context.Response;
        var path = request.Path.Value ?? "/";
        if (isGet && ListenPage.TryGet(path, out var file, out var type))
        {
            response.Headers.ContentSecurityPolicy = ListenPage.Csp;
            response.ContentType = type;
            await response.Body.WriteAsync(file, stopping);
            return true;
        }

        if (path != StreamPath)
        {
            return false;
        }

        response.Headers.ContentSecurityPolicy = ListenPage.Csp;
        if (!isGet)
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return true;
        }

        if (!IsToken(Carried(request)))
        {
            response.StatusCode = StatusCodes.Status401Unauthorized;
            return true;
        }

        if (HttpMethods.IsHead(request.Method))
        {
            response.ContentType = "audio/ogg";
            return true;
        }

        await broadcast.Serve(context, stopping);
        return true;
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
