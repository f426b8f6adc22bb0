/*
 * Drives a running RemoteServer over loopback sockets and checks what it refuses, what it serves
 * and what reaches the mix. Each test starts a ServerFixture of its own, so tokens, clock, hub and
 * recorded calls are not shared between tests. Requests come from a bearer client, a paired phone
 * holding a cookie, or a raw TcpClient where the exact bytes or the number of connections matter.
 * Many tests end by comparing f.Mix.Calls, which tells a request turned away early from one that
 * was passed on. Time moves only through f.Clock.Step, so the rate and lock tests never sleep.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Taleharp.Desktop.Remote;

namespace Taleharp.Desktop.Tests.Remote;

/// <summary>The server as someone else on the network meets it: real sockets against the real server.</summary>
public sealed class RemoteServerSecurityTests
{
    /// <summary>
    /// Verb and relative path of the routes that need a credential; a new guarded route needs a row
    /// here to be covered. The ws row is a plain GET without upgrade headers, so the 401 has to
    /// come before any WebSocket handling.
    /// </summary>
    public static TheoryData<string, string> Guarded => new()
    {
        { "GET", "api/state" },
        { "GET", "api/search?q=door" },
        { "GET", "ws" },
        { "POST", "api/play" },
        { "POST", "api/stop-all" },
        { "POST", "api/mute" },
        { "POST", "api/master" },
        { "POST", "api/scenes/1/recall" },
        { "POST", "api/music/next" },
        { "POST", "api/cue" },
        { "POST", "api/cue/stop" },
    };

    [Theory]
    [MemberData(nameof(Guarded))]
    public async Task Without_a_cookie_or_the_bearer_token_every_route_answers_401(string method, string path)
    {
        await using var f = await ServerFixture.Start();
        using var anyone = new HttpClient { BaseAddress = f.Base };
        // The Origin is the server's own, so a refusal here can only be about the missing
        // credential and not about a foreign page, which gets 403.
        anyone.DefaultRequestHeaders.Add("Origin", f.Base.GetLeftPart(UriPartial.Authority));
        using var guess = new HttpClient { BaseAddress = f.Base };
        guess.DefaultRequestHeaders.Authorization = new("Bearer", RemoteTokens.NewToken());
        // This client sends freshly made tokens the server has never issued, as bearer and as
        // cookie, so having both headers in the right form is not enough.
        guess.DefaultRequestHeaders.Add("Cookie", RemoteServer.CookieName + "=" + RemoteTokens.NewToken());

        foreach (var client in new[] { anyone, guess })
        {
            // The request is built anew for each client because an HttpRequestMessage can be sent
            // only once.
            using var response = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = method == "POST" ? JsonContent.Create(new { volume = 0.5 }) : null });
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }

        // A 401 alone would not show that the command was dropped; the empty list does.
        Assert.Empty(f.Mix.Calls);
    }

    [Fact]
    public async Task The_page_itself_loads_unpaired_under_a_strict_content_security_policy()
    {
        await using var f = await ServerFixture.Start();
        using var anyone = new HttpClient { BaseAddress = f.Base };
        using var page = await anyone.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // GetValues throws when the header is absent, so a missing policy fails the test here.
        var csp = string.Join(";", page.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", csp, StringComparison.Ordinal);
        Assert.Contains("script-src 'self'", csp, StringComparison.Ordinal);
        // One substring covers both 'unsafe-inline' and 'unsafe-eval'.
        Assert.DoesNotContain("unsafe", csp, StringComparison.Ordinal);
        Assert.Equal("nosniff", page.Headers.GetValues("X-Content-Type-Options").Single());
    }

    /// <summary>
    /// The cases are a foreign name, the same name with the server's real port put in for {port},
    /// the right address with the wrong port, and an empty Host. A check of only the port or only
    /// the address would let one of them through.
    /// </summary>
    [Theory]
    [InlineData("evil.example")]
    [InlineData("evil.example:{port}")]
    [InlineData("127.0.0.1:1")]
    [InlineData("")]
    public async Task A_foreign_Host_is_refused_even_with_the_token(string host)
    {
        await using var f = await ServerFixture.Start();
        var sent = host.Replace("{port}", f.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Written by hand so that the Host line goes out exactly as given, even empty. The token
        // is valid, which leaves Host as the reason for refusal, and Connection: close lets Raw
        // read to the end.
        var answer = await Raw(f.Server.Port, $"GET /api/state HTTP/1.1\r\nHost: {sent}\r\nAuthorization: Bearer {f.Tokens.ApiToken}\r\nConnection: close\r\n\r\n");
        // Any 4xx status will do, since the cases need not all be refused with the same one.
        Assert.StartsWith("HTTP/1.1 4", answer, StringComparison.Ordinal);
        Assert.DoesNotContain("HTTP/1.1 200", answer, StringComparison.Ordinal);
    }

    /// <summary>
    /// The flag picks the credential: true sends the bearer token, false a paired phone's cookie.
    /// "null" is the literal text browsers send for an opaque origin, and the last case differs
    /// from the server's own origin only by port.
    /// </summary>
    [Theory]
    [InlineData("http://evil.example", true)]
    [InlineData("http://evil.example", false)]
    [InlineData("null", false)]
    [InlineData("http://127.0.0.1:1", false)]
    public async Task A_command_from_another_origin_is_refused(string origin, bool withBearer)
    {
        await using var f = await ServerFixture.Start();
        using var client = withBearer ? f.Script() : await f.PairedPhone();
        // A paired phone already carries the page's Origin, and Add alone would append a second
        // value to it. For the script client there is nothing to remove and the call does nothing.
        client.DefaultRequestHeaders.Remove("Origin");
        client.DefaultRequestHeaders.Add("Origin", origin);
        using var response = await client.PostAsync("api/stop-all", null);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Empty(f.Mix.Calls);
    }

    [Fact]
    public async Task A_phone_cookie_without_an_Origin_cannot_change_anything_but_can_read()
    {
        await using var f = await ServerFixture.Start();
        using var phone = await f.PairedPhone();
        // With the Origin gone the cookie is still valid, so the 403 below is about the missing
        // header, and the GET shows that reading asks for the cookie alone.
        phone.DefaultRequestHeaders.Remove("Origin");
        using var post = await phone.PostAsync("api/stop-all", null);
        Assert.Equal(HttpStatusCode.Forbidden, post.StatusCode);
        using var get = await phone.GetAsync("api/state");
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Empty(f.Mix.Calls);
    }

    [Fact]
    public async Task A_cross_origin_WebSocket_is_refused_and_the_page_s_own_gets_the_state_pushed()
    {
        await using var f = await ServerFixture.Start();
        var cookie = await PhoneCookie(f);
        var ws = new Uri($"ws://127.0.0.1:{f.Server.Port}/ws");

        using var foreign = new ClientWebSocket();
        foreign.Options.SetRequestHeader("Origin", "http://evil.example");
        foreign.Options.SetRequestHeader("Cookie", cookie);
        // ConnectAsync throws when the handshake is answered with anything but an upgrade. The
        // cookie is a good one, so only the Origin differs from the connection below.
        await Assert.ThrowsAsync<WebSocketException>(() => foreign.ConnectAsync(ws, CancellationToken.None));

        using var own = new ClientWebSocket();
        own.Options.SetRequestHeader("Origin", f.Base.GetLeftPart(UriPartial.Authority));
        own.Options.SetRequestHeader("Cookie", cookie);
        // Published before the socket connects, so the first Receive proves that a newcomer is
        // sent the latest state. The second Publish proves that later states are pushed to an open
        // socket.
        f.Hub.Publish("{\"n\":1}");
        await own.ConnectAsync(ws, CancellationToken.None);
        Assert.Equal("{\"n\":1}", await Receive(own));
        f.Hub.Publish("{\"n\":2}");
        Assert.Equal("{\"n\":2}", await Receive(own));
    }

    [Fact]
    public async Task Ten_failed_pairings_lock_pairing_for_a_minute_even_for_the_right_token()
    {
        await using var f = await ServerFixture.Start();
        using var attacker = new HttpClient { BaseAddress = f.Base };
        // The failure that reaches the limit is itself still answered 403; only the attempt after
        // it meets the lock.
        for (var i = 0; i < PairingGate.MaxFailures; i++)
        {
            using var wrong = await attacker.PostAsJsonAsync("api/pair", new { token = RemoteTokens.NewToken() });
            Assert.Equal(HttpStatusCode.Forbidden, wrong.StatusCode);
        }

        using var locked = await attacker.PostAsJsonAsync("api/pair", new { token = f.Tokens.PairingToken });
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        // The clock stands one second short of the end of the lock here, and one second past it
        // after the next step. The attempt in between must not start the lock again, or the last
        // one would get 429 too.
        f.Clock.Step(PairingGate.LockSeconds - 1);
        using var still = await attacker.PostAsJsonAsync("api/pair", new { token = f.Tokens.PairingToken });
        Assert.Equal(HttpStatusCode.TooManyRequests, still.StatusCode);

        f.Clock.Step(2);
        using var right = await attacker.PostAsJsonAsync("api/pair", new { token = f.Tokens.PairingToken });
        Assert.Equal(HttpStatusCode.OK, right.StatusCode);
    }

    [Fact]
    public async Task A_pairing_token_works_once_and_its_cookie_is_HttpOnly_and_SameSite_Strict()
    {
        await using var f = await ServerFixture.Start();
        // Kept in a local because the property gives a new token once this one is spent, and the
        // second attempt must send the old one.
        var token = f.Tokens.PairingToken;
        using var first = new HttpClient { BaseAddress = f.Base };
        using var paired = await first.PostAsJsonAsync("api/pair", new { token });
        var setCookie = paired.Headers.GetValues("Set-Cookie").Single();
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);

        using var again = await first.PostAsJsonAsync("api/pair", new { token });
        Assert.Equal(HttpStatusCode.Forbidden, again.StatusCode);
    }

    [Fact]
    public async Task Forget_all_phones_revokes_every_cookie_at_once()
    {
        await using var f = await ServerFixture.Start();
        using var one = await f.PairedPhone();
        using var two = await f.PairedPhone();
        // Shows that the cookie worked beforehand, so the 401 after ForgetAllPhones comes from the
        // revocation.
        Assert.Equal(HttpStatusCode.OK, (await one.GetAsync("api/state")).StatusCode);

        f.Tokens.ForgetAllPhones();
        Assert.Equal(HttpStatusCode.Unauthorized, (await one.GetAsync("api/state")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await two.GetAsync("api/state")).StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_megabyte_body_is_refused_with_413(bool chunked)
    {
        await using var f = await ServerFixture.Start();
        using var script = f.Script();
        // The JSON is well formed, so only its size can be at fault: 1,048,576 letters plus 11
        // bytes around them make 1,048,587 bytes.
        var body = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"name\":\"" + new string('a', 1 << 20) + "\"}"));
        body.Headers.ContentType = new("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, "api/play") { Content = body };
        // A chunked body declares no length, so the server finds out that it is too large only
        // while reading. The other case announces its Content-Length up front.
        request.Headers.TransferEncodingChunked = chunked;

        // A client that waits before sending the body sees the answer to the declared length; one
        // still writing when the server shuts the connection sees the connection end instead, which
        // refuses it just the same, so only the answer, when there is one, is checked.
        request.Headers.ExpectContinue = !chunked;
        HttpResponseMessage? response = null;
        try
        {
            response = await script.SendAsync(request);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
        }

        // A using statement accepts null, which is what is left when the connection ended before
        // an answer came.
        using (response)
        {
            if (response is not null)
            {
                Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            }
        }

        Assert.Empty(f.Mix.Calls);
        // Refusing the large body must not stop the server from answering the same client
        // afterwards.
        Assert.Equal(HttpStatusCode.OK, (await script.GetAsync("api/state")).StatusCode);
    }

    [Fact]
    public async Task Past_thirty_requests_a_second_a_connection_gets_429_until_the_second_is_over()
    {
        await using var f = await ServerFixture.Start();
        using var script = f.Script();
        // The limit is counted per connection, and this relies on HttpClient reusing one
        // connection for requests sent one after another. The manual clock stands still, so they
        // all fall in the same second however slow the machine is.
        for (var i = 0; i < RemoteServer.RequestsPerSecond; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await script.GetAsync("api/state")).StatusCode);
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, (await script.GetAsync("api/state")).StatusCode);
        f.Clock.Step(1);
        Assert.Equal(HttpStatusCode.OK, (await script.GetAsync("api/state")).StatusCode);
    }

    [Fact]
    public async Task Of_a_hundred_connections_at_once_only_eight_are_served_and_the_server_answers_after()
    {
        await using var f = await ServerFixture.Start();
        var sockets = new List<TcpClient>();
        try
        {
            // Every socket is connected before any request is sent, so all hundred compete for
            // places at once.
            for (var i = 0; i < 100; i++)
            {
                var socket = new TcpClient();
                await socket.ConnectAsync(IPAddress.Loopback, f.Server.Port);
                sockets.Add(socket);
            }

            // There is no Connection: close, so a served connection stays open and keeps its place
            // while the others are answered.
            var request = Encoding.ASCII.GetBytes($"GET /api/state HTTP/1.1\r\nHost: 127.0.0.1:{f.Server.Port}\r\nAuthorization: Bearer {f.Tokens.ApiToken}\r\n\r\n");
            var answers = await Task.WhenAll(sockets.Select(s => FirstLine(s, request)));
            Assert.Equal(RemoteServer.MaxConnections, answers.Count(a => a.StartsWith("HTTP/1.1 200", StringComparison.Ordinal)));

            // While the flood holds its places the loop still runs what is posted to it.
            Assert.Equal(7, await f.Inbox.Post(_ => 7));
        }
        finally
        {
            // Closing the sockets gives the places back; the request after this block needs one.
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }

        using var script = f.Script();
        Assert.Equal(HttpStatusCode.OK, (await script.GetAsync("api/state")).StatusCode);
    }

    [Fact]
    public async Task Commands_run_on_the_loop_s_thread_and_a_GET_changes_nothing()
    {
        await using var f = await ServerFixture.Start();
        using var script = f.Script();
        Assert.Equal(HttpStatusCode.NotFound, (await script.GetAsync("api/stop-all")).StatusCode);
        Assert.Empty(f.Mix.Calls);

        Assert.Equal(HttpStatusCode.OK, (await script.PostAsJsonAsync("api/play", new { category = "Effects", name = "Door" })).StatusCode);
        Assert.NotEqual(Environment.CurrentManagedThreadId, f.Mix.CallingThread);
        // The unknown category gets as far as the mix and is in the list below, while the volume
        // of 2 on the next line is refused with 400 before it and is not.
        Assert.Equal(HttpStatusCode.NotFound, (await script.PostAsJsonAsync("api/play", new { category = "Nope", name = "Door" })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await script.PostAsJsonAsync("api/master", new { volume = 2 })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await script.PostAsJsonAsync("api/master", new { volume = 0.25 })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await script.PostAsync("api/scenes/1/recall", null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await script.PostAsync("api/scenes/9/recall", null)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await script.PostAsJsonAsync("api/channels/Music/pause", new { })).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await script.GetAsync("api/music/next")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await script.PostAsync("api/music/next", null)).StatusCode);
        // The mix is asked here as well, as "previous" in the list shows, so the 409 reports a
        // skip that could not be made.
        Assert.Equal(HttpStatusCode.Conflict, (await script.PostAsync("api/music/previous", null)).StatusCode);
        // Compares content and order exactly. The GETs and the 400 leave no entry, and the double
        // space belongs to the text recorded for a pause sent with an empty object.
        Assert.Equal(["play Effects/Door", "play Nope/Door", "master 0.25", "recall 1", "recall 9", "channel Music  False", "next", "previous"], f.Mix.Calls);
    }

    [Fact]
    public async Task The_cue_routes_start_and_stop_a_cue_on_the_loop_s_thread_and_refuse_a_GET_a_bad_body_and_a_foreign_page()
    {
        await using var f = await ServerFixture.Start();
        using var script = f.Script();
        Assert.Equal(HttpStatusCode.NotFound, (await script.GetAsync("api/cue?category=Effects&name=Door")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await script.GetAsync("api/cue/stop")).StatusCode);
        Assert.Empty(f.Mix.Calls);

        Assert.Equal(HttpStatusCode.OK, (await script.PostAsJsonAsync("api/cue", new { category = "Effects", name = "Door" })).StatusCode);
        Assert.NotEqual(Environment.CurrentManagedThreadId, f.Mix.CallingThread);
        Assert.Equal(HttpStatusCode.NotFound, (await script.PostAsJsonAsync("api/cue", new { category = "Nope", name = "Door" })).StatusCode);
        // Without a name the body is refused before the mix is called, unlike the unknown category
        // above, which the mix itself turns down.
        Assert.Equal(HttpStatusCode.BadRequest, (await script.PostAsJsonAsync("api/cue", new { category = "Effects" })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await script.PostAsync("api/cue/stop", null)).StatusCode);

        using var phone = await f.PairedPhone();
        phone.DefaultRequestHeaders.Remove("Origin");
        phone.DefaultRequestHeaders.Add("Origin", "http://evil.example");
        Assert.Equal(HttpStatusCode.Forbidden, (await phone.PostAsJsonAsync("api/cue", new { category = "Effects", name = "Door" })).StatusCode);
        Assert.Equal(["cue Effects/Door", "cue Nope/Door", "cue stop"], f.Mix.Calls);
    }

    /// <summary>
    /// File.GetUnixFileMode is not supported on Windows, and the attribute tells the platform
    /// analyzer so.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task No_token_reaches_the_log_and_the_token_file_is_the_owner_s_alone()
    {
        await using var f = await ServerFixture.Start();
        // Read before PhoneCookie spends it, because the log must be searched for the token that
        // was really used.
        var pairing = f.Tokens.PairingToken;
        var cookie = await PhoneCookie(f);
        using var attacker = new HttpClient { BaseAddress = f.Base };
        await attacker.PostAsJsonAsync("api/pair", new { token = "not-it" });

        var log = string.Join("\n", f.Lines.Lines);
        // Proves that the sink caught the pairing, without which the searches below would pass on
        // an empty log.
        Assert.Contains("paired", log, StringComparison.Ordinal);
        foreach (var secret in new[] { f.Tokens.ApiToken, pairing, cookie.Split('=')[1] })
        {
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
        }

        var file = Path.Combine(f.Folder, "remote.json");
        Assert.Equal(RemoteTokens.OwnerOnly, File.GetUnixFileMode(file));
        // The file must not hold the cookie's value, yet a second RemoteTokens loaded from it must
        // still recognise that value as a phone.
        Assert.DoesNotContain(cookie.Split('=')[1], File.ReadAllText(file), StringComparison.Ordinal);
        Assert.True(RemoteTokens.Load(file, f.Log).IsPhone(cookie.Split('=')[1]));
    }

    /// <summary>
    /// Pairs a new phone, spending the current pairing token, and returns only the "name=value"
    /// part before the first semicolon, ready to be sent as a Cookie header.
    /// </summary>
    private static async Task<string> PhoneCookie(ServerFixture f)
    {
        using var client = new HttpClient { BaseAddress = f.Base };
        using var paired = await client.PostAsJsonAsync("api/pair", new { token = f.Tokens.PairingToken });
        return paired.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
    }

    /// <summary>
    /// Makes a single read, so it suits only messages that arrive whole and fit in 4096 bytes; the
    /// ones sent here are 7 bytes long.
    /// </summary>
    private static async Task<string> Receive(ClientWebSocket socket)
    {
        var buffer = new byte[4096];
        var received = await socket.ReceiveAsync(buffer, CancellationToken.None);
        return Encoding.UTF8.GetString(buffer, 0, received.Count);
    }

    /// <summary>
    /// Returns once the server closes the connection, so the request has to ask for that or the
    /// read goes on waiting.
    /// </summary>
    private static async Task<string> Raw(int port, string request)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, port);
        var stream = socket.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync();
    }

    // The first line of the answer, or "" when the server closed the socket without one.
    private static async Task<string> FirstLine(TcpClient socket, byte[] request)
    {
        try
        {
            var stream = socket.GetStream();
            await stream.WriteAsync(request);
            var buffer = new byte[64];
            // One read is enough, as the callers look only at the first 12 characters, "HTTP/1.1
            // 200". A closed socket reads 0 bytes and gives "", and a reset one throws and ends in
            // the catch.
            var read = await stream.ReadAsync(buffer);
            return Encoding.ASCII.GetString(buffer, 0, read);
        }
        catch (IOException)
        {
            return "";
        }
    }
}
