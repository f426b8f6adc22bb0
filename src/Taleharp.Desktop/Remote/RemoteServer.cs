/*
 * Serves the phone page, the JSON commands and the state WebSocket, and carries each command over
 * to the scene's thread. Start builds Kestrel, begins listening and only then works out which
 * hosts and origins count as its own. Every request enters Handle, which runs its checks in a
 * fixed order and passes what survives to Dispatch. Dispatch turns path and body into a function
 * over the mix; Run posts that to the inbox, waits for the frame loop to run it and writes the
 * answer. Cancelling the shared stop token, the first step of disposal, ends open sockets and
 * waiting commands.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Taleharp.Platform;

namespace Taleharp.Desktop.Remote;

/// <summary>
/// The phone page, the JSON API and the state WebSocket on Kestrel. Only the page's own files
/// and the pairing answer without a phone's cookie or the API's bearer token. The Host must be
/// the advertised address or localhost (no DNS rebinding); a state change and the WebSocket need
/// the page's own Origin, or none with the bearer token (a script); no GET changes anything.
/// Bodies, connections and requests per connection are capped.
/// </summary>
public sealed class RemoteServer : IAsyncDisposable
{
    /// <summary>
    /// In bytes. It caps a request body and the headers together, and is also the receive buffer of
    /// a WebSocket, where a message that does not fit closes the socket.
    /// </summary>
    public const int MaxBody = 16 * 1024;
    public const int MaxConnections = 8;
    /// <summary>
    /// Counted by a bucket that belongs to one connection, so two connections have separate
    /// allowances.
    /// </summary>
    public const int RequestsPerSecond = 30;
    public const string CookieName = "taleharp_phone";

    /// <summary>
    /// Everything starts forbidden and only the page's own origin is let back in, so an inline
    /// script or style, or a file from another host, will not load in the page.
    /// </summary>
    private const string Csp = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private readonly WebApplication _app;
    private readonly RemoteTokens _tokens;
    private readonly RemoteInbox _inbox;
    private readonly RemoteHub _hub;
    private readonly PairingGate _gate;
    private readonly TimeProvider _clock;
    private readonly PlatformLog _log;
    /// <summary>
    /// Cancelled once, in DisposeAsync. WebSockets, the listen routes and waits for the frame loop
    /// all take its token.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    private IGuestRoutes? _listen;
    /// <summary>
    /// Host and port together, compared exactly. Empty until Bind runs, so a request that arrives
    /// before then is answered 421.
    /// </summary>
    private HashSet<string> _hosts = [];
    private HashSet<string> _origins = [];

    private RemoteServer(WebApplication app, RemoteTokens tokens, RemoteInbox inbox, RemoteHub hub, PairingGate gate, TimeProvider clock, PlatformLog log)
    {
        _app = app;
        _tokens = tokens;
        _inbox = inbox;
        _hub = hub;
        _gate = gate;
        _clock = clock;
        _log = log;
    }

    /// <summary>
    /// The port really bound, which differs from the one asked for when that was 0. Bind needs it
    /// set first.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>Where phones reach the page: the LAN address, or localhost when there is none.</summary>
    public string Address { get; private set; } = "";

    /// <summary>False while the server runs for the listen link alone: then only its routes answer.</summary>
    public bool RemoteOn { get; set; } = true;

    /// <summary>
    /// Starts listening on localhost and, when given, the LAN address, both at <paramref name="port"/>
    /// (0 picks a free one, on localhost alone).
    /// </summary>
    /// <exception cref="IOException">The port is taken or cannot be bound.</exception>
    /// <param name="listen">The listen link's routes, served too, with their own connections beyond the remote's.</param>
    public static async Task<RemoteServer> Start(IPAddress? lan, int port, RemoteTokens tokens, RemoteInbox inbox, RemoteHub hub, TimeProvider clock, PlatformLog log, IGuestRoutes? listen = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });

        // Kestrel's own log would name request paths and headers; the app logs what it means to.
        builder.Logging.ClearProviders();
        if (listen is not null)
        {
            // A listener that stops reading must show in its own queue soon, not in the transport's.
            builder.WebHost.UseSockets(o => o.MaxWriteBufferSize = listen.BufferBytes);
        }

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // One total for both uses: with 20 listen connections the limit is 28.
            k.Limits.MaxConcurrentConnections = MaxConnections + (listen?.Connections ?? 0);
            if (listen is not null)
            {
                k.Limits.MaxResponseBufferSize = listen.BufferBytes;
            }

            // Kestrel stops counting a connection against the limit above once it is upgraded, so
            // WebSockets need a cap of their own.
            k.Limits.MaxConcurrentUpgradedConnections = MaxConnections;
            // Kestrel enforces this while the body is read, which also covers a body sent without
            // a length; ReadBody catches the exception.
            k.Limits.MaxRequestBodySize = MaxBody;
            k.Limits.MaxRequestHeadersTotalSize = MaxBody;
            k.Limits.MaxRequestLineSize = 4096;

            // Short, so that a few idle or slow sockets cannot hold every place for long.
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(5);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(20);
            // With port 0 each listener would be given a different free port, while Port holds
            // just one. That is why the LAN address is bound only for a fixed port.
            k.Listen(IPAddress.Loopback, port);
            if (lan is not null && port != 0)
            {
                k.Listen(lan, port);
            }
        });
        var app = builder.Build();
        var server = new RemoteServer(app, tokens, inbox, hub, new PairingGate(clock), clock, log) { _listen = listen };
        // Must come before the handler is added, since Handle asks the context whether the request
        // is a WebSocket one.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.Run(server.Handle);
        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // The app was built but never handed to a caller, so it is disposed here. The
            // different bind errors then leave as the one exception type that callers are told to
            // expect.
            await app.DisposeAsync();
            throw new IOException($"port {port} cannot be opened: {e.Message}", e);
        }

        // After the start this list holds the real addresses, so a requested port of 0 reads here
        // as the number the system chose.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(bound).Port;
        server.Bind(lan is not null && port != 0 ? lan : null);
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled before the stop: an open WebSocket is a request still running, and StopAsync
        // would otherwise wait for it until its one second is up.
        await _stopping.CancelAsync();
        using (var late = new CancellationTokenSource(TimeSpan.FromSeconds(1)))
        {
            await _app.StopAsync(late.Token);
        }

        await _app.DisposeAsync();
        _stopping.Dispose();
    }

    /// <summary>
    /// Matches the start only, so a type followed by a charset parameter is accepted too.
    /// </summary>
    private static bool IsJson(string? type) => type is not null && type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Without a JSON text the body follows from the status: 200 gives ok true, while 404 or 503
    /// gives ok false. The status is set first because the headers leave with the first write.
    /// </summary>
    private static async Task Answer(HttpResponse response, int status, string? json = null)
    {
        response.StatusCode = status;
        response.ContentType = "application/json";
        await response.WriteAsync(json ?? "{\"ok\":" + (status < 300 ? "true" : "false") + "}");
    }

    /// <summary>
    /// Needs Port. For port 5000 the name localhost becomes the host localhost:5000, and the same
    /// with the http scheme in front becomes an allowed origin.
    /// </summary>
    private void Bind(IPAddress? lan)
    {
        var names = new List<string> { "localhost", "127.0.0.1", "[::1]" };
        if (lan is not null)
        {
            names.Add(lan.ToString());
        }

        _hosts = [.. names.Select(n => $"{n}:{Port}")];
        _origins = [.. _hosts.Select(h => "http://" + h)];
        Address = $"http://{(lan is null ? "127.0.0.1" : lan.ToString())}:{Port}/";
    }

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var headers = response.Headers;
        // Set before any check, so that refusals and the listen routes' answers carry these
        // headers as well; they cannot be added once a body has started.
        headers.ContentSecurityPolicy = Csp;
        headers.XContentTypeOptions = "nosniff";
        headers.CacheControl = "no-store";
        headers["Referrer-Policy"] = "no-referrer";
        headers.XFrameOptions = "DENY";

        // A missing Host becomes the empty string, which is not in the set, and is refused like a
        // wrong one.
        if (!_hosts.Contains(request.Host.Value ?? ""))
        {
            await Answer(response, StatusCodes.Status421MisdirectedRequest);
            return;
        }

        // Ahead of the listen routes, so their requests use up the connection's allowance too.
        if (!Bucket(context).Take())
        {
            await Answer(response, StatusCodes.Status429TooManyRequests);
            return;
        }

        // Refuses a declared length early: 16384 passes and 16385 does not. Without a declared
        // length the comparison with null is false, and the limit applies in ReadBody. The
        // connection is closed because the body is left unread.
        if (request.ContentLength > MaxBody)
        {
            response.Headers.Connection = "close";
            await Answer(response, StatusCodes.Status413PayloadTooLarge);
            return;
        }

        var path = request.Path.Value ?? "/";
        var isGet = HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method);
        // Comes before the RemoteOn check, so the listen link works while the remote is off. True
        // means that the response has been dealt with.
        if (_listen is not null && await _listen.TryServe(context, isGet, _stopping.Token))
        {
            return;
        }

        if (!RemoteOn)
        {
            await Answer(response, StatusCodes.Status404NotFound);
            return;
        }

        // Needs no cookie, because a phone must load the page before it can pair.
        if (isGet && PhonePage.TryGet(path, out var file, out var type))
        {
            response.ContentType = type;
            await response.Body.WriteAsync(file);
            return;
        }

        var origin = request.Headers.Origin.ToString();
        var bearer = Bearer(request);
        // The WebSocket opens with a GET, but browsers let a page of any site try to open one, so
        // it has its Origin checked like a change.
        var changes = !isGet || path == "/ws";
        // An Origin that is present must match, even beside a valid bearer token. A missing one is
        // judged further down, once it is known whether the API token was sent.
        if (changes && origin.Length > 0 && !_origins.Contains(origin))
        {
            await Answer(response, StatusCodes.Status403Forbidden);
            return;
        }

        // The listen-only token is known to every listener: it is refused here, before anything else is tried.
        if (_listen is not null && _listen.Carries(request))
        {
            await Answer(response, StatusCodes.Status403Forbidden);
            return;
        }

        // Before the cookie check, since pairing is how a phone gets its cookie.
        if (path == "/api/pair" && HttpMethods.IsPost(request.Method))
        {
            await Pair(context);
            return;
        }

        var isApi = _tokens.IsApiToken(bearer);
        if (!isApi && !_tokens.IsPhone(request.Cookies[CookieName]))
        {
            await Answer(response, StatusCodes.Status401Unauthorized);
            return;
        }

        // A browser always sends its Origin with these; a cookie without one is not the page.
        if (changes && origin.Length == 0 && !isApi)
        {
            await Answer(response, StatusCodes.Status403Forbidden);
            return;
        }

        // For a GET this stays an element of kind Undefined, from which Text and Number read null.
        JsonElement body = default;
        if (!isGet)
        {
            // Null means that ReadBody has already sent the error, so nothing more may be written.
            if (await ReadBody(context) is not { } read)
            {
                return;
            }

            body = read;
        }

        await Dispatch(context, request.Method, path, body);
    }

    /// <summary>
    /// Called only after Handle's checks. The functions given to Run execute later on the scene's
    /// thread and return a status, or a JSON text. For most commands 400 means a missing or
    /// unusable value, and 404 that the mix returned false.
    /// </summary>
    private async Task Dispatch(HttpContext context, string method, string path, JsonElement body)
    {
        var response = context.Response;
        // Empty pieces are dropped, so a POST path matches with or without a trailing slash,
        // whereas the GET paths above are compared whole.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (HttpMethods.IsGet(method))
        {
            switch (path)
            {
                case "/api/state":
                    // Written on the scene's thread when asked: the frame loop writes it each frame only while a socket listens.
                    await Run(response, mix => Json(mix.WriteState));
                    return;
                case "/api/search":
                    var query = context.Request.Query["q"].ToString();
                    query = query.Length > 60 ? query[..60] : query;
                    await Run(response, mix => Json(w => mix.WriteSearch(query, w)));
                    return;
                // An ordinary GET of this path fails the condition and falls through to 404.
                case "/ws" when context.WebSockets.IsWebSocketRequest:
                    using (var socket = await context.WebSockets.AcceptWebSocketAsync())
                    {
                        // The request lasts as long as the socket: Serve returns when the phone
                        // leaves or the server stops, and only then is the socket disposed.
                        await _hub.Serve(socket, MaxBody, _stopping.Token);
                    }

                    return;
                default:
                    await Answer(response, 404);
                    return;
            }
        }

        // HEAD ends here too, as Handle treats it like a GET but the branch above takes GET alone.
        if (!HttpMethods.IsPost(method))
        {
            await Answer(response, 405);
            return;
        }

        // Each pattern fixes the number of pieces, so cue and cue/stop cannot be mistaken for each
        // other.
        switch (parts)
        {
            case ["api", "play"]:
                var (category, name) = (Text(body, "category"), Text(body, "name"));
                await Run(response, mix => category is null || name is null ? 400 : mix.Play(category, name) ? 200 : 404);
                return;
            case ["api", "cue"]:
                var (cueCategory, cueName) = (Text(body, "category"), Text(body, "name"));
                await Run(response, mix => cueCategory is null || cueName is null ? 400 : mix.Cue(cueCategory, cueName) ? 200 : 404);
                return;
            case ["api", "cue", "stop"]:
                await Run(response, mix =>
                {
                    mix.StopCue();
                    return 200;
                });
                return;
            case ["api", "scenes", var n, "recall"]:
                // A piece that is not a whole number gives 400; a number the mix does not recall
                // gives 404.
                await Run(response, mix => int.TryParse(n, out var number) ? mix.RecallScene(number) ? 200 : 404 : 400);
                return;
            case ["api", "stop-all"]:
                await Run(response, mix =>
                {
                    mix.StopAll();
                    return 200;
                });
                return;
            case ["api", "mute"]:
                // Null when the field is missing or not a boolean. It is passed on to Mute as null
                // instead of being answered with 400.
                bool? muted = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("muted", out var m) && m.ValueKind is JsonValueKind.True or JsonValueKind.False ? m.GetBoolean() : null;
                await Run(response, mix =>
                {
                    mix.Mute(muted);
                    return 200;
                });
                return;
            case ["api", "master"]:
                var volume = Number(body, "volume");
                await Run(response, mix =>
                {
                    if (volume is not { } v)
                    {
                        return 400;
                    }

                    mix.SetMaster(v);
                    return 200;
                });
                return;
            case ["api", "channels", var channel, var what and ("play" or "pause" or "volume")]:
                // Exactly one of the two values is meant per request: volume with 0.4 gives level
                // 0.4 and playing null, pause gives level null and playing false. A volume request
                // without a usable level is the 400 below.
                var level = what == "volume" ? Number(body, "volume") : null;
                bool? playing = what == "volume" ? null : what == "play";
                await Run(response, mix => what == "volume" && level is null ? 400 : mix.SetChannel(channel, level, playing) ? 200 : 404);
                return;
            case ["api", "music", var skip and ("next" or "previous")]:
                // 409: there is no queue to move through, which the caller can fix by starting one.
                await Run(response, mix => mix.SkipTrack(skip == "next") ? 200 : 409);
                return;
            case ["api", "oneshots", "disarm"]:
                var shot = Text(body, "name");
                await Run(response, mix => shot is null ? 400 : mix.Disarm(shot) ? 200 : 404);
                return;
            default:
                await Answer(response, 404);
                return;
        }
    }

    /// <summary>
    /// Called inside a command, so the mix is read on the scene's thread and only finished text
    /// leaves it. The writer is disposed before the stream is read because disposing flushes its
    /// last bytes.
    /// </summary>
    private static string Json(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            write(writer);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object, such as an
    /// array or the Undefined element of an empty body.
    /// </summary>
    private static string? Text(JsonElement body, string name) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Accepts 0 to 1 with both ends included. A value outside, such as 1.2, becomes null and is
    /// not clamped.
    /// </summary>
    private static float? Number(JsonElement body, string name) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && d is >= 0 and <= 1 ? (float)d : null;

    /// <summary>
    /// The scheme is matched with this exact casing, and 7 is its length with the space. Null never
    /// passes as the API token.
    /// </summary>
    private static string? Bearer(HttpRequest request)
    {
        var value = request.Headers.Authorization.ToString();
        return value.StartsWith("Bearer ", StringComparison.Ordinal) ? value[7..].Trim() : null;
    }

    /// <summary>The command's answer: a status, or a JSON text sent with 200.</summary>
    private async Task Run(HttpResponse response, Func<IRemoteMix, object?> command)
    {
        object? result;
        try
        {
            // The timeout ends the wait, not the command: it stays in the inbox and may still run
            // after a 503 was sent. A command that failed on the scene's thread arrives here as
            // InvalidOperationException.
            result = await _inbox.Post(command).WaitAsync(TimeSpan.FromSeconds(2), _stopping.Token);
        }
        catch (InvalidOperationException)
        {
            // The app logged why; the answer says only that it failed.
            await Answer(response, StatusCodes.Status500InternalServerError);
            return;
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            await Answer(response, StatusCodes.Status503ServiceUnavailable);
            return;
        }

        if (result is string json)
        {
            await Answer(response, 200, json);
        }
        else
        {
            await Answer(response, result is int status ? status : 200);
        }
    }

    /// <summary>
    /// Three outcomes: null when an error was already answered, an Undefined element for an empty
    /// body, otherwise the parsed JSON.
    /// </summary>
    private async Task<JsonElement?> ReadBody(HttpContext context)
    {
        var response = context.Response;
        using var buffer = new MemoryStream();
        try
        {
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            response.Headers.Connection = "close";
            await Answer(response, e.StatusCode);
            return null;
        }

        if (buffer.Length == 0)
        {
            // The type is spelled out because a bare default would be null here, which callers
            // take as already answered.
            return default(JsonElement);
        }

        // Checked only for a body with content, so a command without fields can be posted with no
        // content type.
        if (!IsJson(context.Request.ContentType))
        {
            await Answer(response, StatusCodes.Status415UnsupportedMediaType);
            return null;
        }

        try
        {
            // Nesting deeper than 8 is a JsonException and so a 400. The clone is needed because
            // the element would otherwise point into a document that is disposed on return.
            using var document = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            await Answer(response, StatusCodes.Status400BadRequest);
            return null;
        }
    }

    private async Task Pair(HttpContext context)
    {
        var response = context.Response;
        // Checked before the body is read, so during a lock even the right token is turned away,
        // with the lock's length in Retry-After.
        if (_gate.IsLocked)
        {
            response.Headers.RetryAfter = PairingGate.LockSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Answer(response, StatusCodes.Status429TooManyRequests);
            return;
        }

        if (await ReadBody(context) is not { } body)
        {
            return;
        }

        // A missing token field is null and counts as a failed try, while a body that ReadBody
        // refused does not. Success replaces the one-time token, so sending the same one again is
        // refused.
        if (_tokens.Pair(Text(body, "token")) is not { } cookie)
        {
            _gate.Failed();
            _log.Write($"Remote: a pairing from {context.Connection.RemoteIpAddress} was refused");
            await Answer(response, StatusCodes.Status403Forbidden);
            return;
        }

        _gate.Succeeded();
        // The phone gets the token itself, while RemoteTokens keeps only its hash, so the value
        // cannot be sent again later. Scripts cannot read the cookie, and it lasts about ten
        // years.
        response.Cookies.Append(CookieName, cookie, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = "/",
            MaxAge = TimeSpan.FromDays(3650),
            IsEssential = true,
        });
        await Answer(response, 200);
    }

    /// <summary>
    /// The bucket is stored in the connection's items under its own type, so later requests on a
    /// kept-alive connection find the same one, and it goes when the connection does.
    /// </summary>
    private CommandBucket Bucket(HttpContext context)
    {
        var items = context.Features.Get<IConnectionItemsFeature>()?.Items;
        if (items is null)
        {
            return new CommandBucket(_clock, RequestsPerSecond);
        }

        if (items.TryGetValue(typeof(CommandBucket), out var found) && found is CommandBucket bucket)
        {
            return bucket;
        }

        bucket = new CommandBucket(_clock, RequestsPerSecond);
        items[typeof(CommandBucket)] = bucket;
        return bucket;
    }
}
