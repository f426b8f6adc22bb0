using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Taleharp.Desktop.Listen;
using Taleharp.Desktop.Remote;
using Taleharp.Desktop.Tests.Remote;

namespace Taleharp.Desktop.Tests.Listen;

/// <summary>The listen link on the real server, met by real sockets: who gets the stream, who gets nothing, and who is let go.</summary>
public sealed class ListenServerTests
{
    [Theory]
    [MemberData(nameof(RemoteServerSecurityTests.Guarded), MemberType = typeof(RemoteServerSecurityTests))]
    public async Task The_listen_token_opens_no_control_route_as_a_bearer_or_in_the_query(string method, string path)
    {
        await using var f = await ListenFixture.Start();
        using var bearer = new HttpClient { BaseAddress = f.Base };
        bearer.DefaultRequestHeaders.Authorization = new("Bearer", f.Settings.Token);
        using var query = new HttpClient { BaseAddress = f.Base };
        var withToken = path + (path.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "t=" + f.Settings.Token;

        foreach (var (client, target) in new[] { (bearer, path), (query, withToken) })
        {
            using var response = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), target) { Content = method == "POST" ? JsonContent.Create(new { volume = 0.5 }) : null });
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        }
    }

    [Fact]
    public async Task The_stream_needs_the_listen_token_and_no_other_and_starts_with_the_headers()
    {
        await using var f = await ListenFixture.Start();
        using var anyone = new HttpClient { BaseAddress = f.Base };
        foreach (var wrong in new[] { ListenLink.StreamPath.TrimStart('/'), ListenLink.StreamPath.TrimStart('/') + "?t=" + RemoteTokens.NewToken(), ListenLink.StreamPath.TrimStart('/') + "?t=" + f.Tokens.ApiToken })
        {
            using var refused = await anyone.GetAsync(wrong, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }

        Assert.Equal(0, f.Broadcast.Count);
        using var stream = await anyone.GetAsync(f.StreamPath, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, stream.StatusCode);
        Assert.Equal("audio/ogg", stream.Content.Headers.ContentType?.MediaType);
        var pages = await ReadPages(await stream.Content.ReadAsStreamAsync(), 4);
        Assert.Equal("OpusHead", System.Text.Encoding.ASCII.GetString(pages[0].Packets[0], 0, 8));
        Assert.Equal("OpusTags", System.Text.Encoding.ASCII.GetString(pages[1].Packets[0], 0, 8));
        Assert.Equal(pages[2].Sequence + 1, pages[3].Sequence);
        Assert.Equal(1, f.Broadcast.Count);

        // The page is public like the phone page, with media allowed from the server alone.
        using var page = await anyone.GetAsync("listen");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var csp = string.Join(";", page.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("media-src 'self'", csp, StringComparison.Ordinal);
        Assert.Contains("default-src 'none'", csp, StringComparison.Ordinal);
        Assert.DoesNotContain("unsafe", csp, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_stream_asked_for_under_a_foreign_host_is_refused_even_with_the_listen_token()
    {
        // A page on another site that rebinds its name to this machine must not get the stream.
        await using var f = await ListenFixture.Start();
        using var rebinding = new HttpClient { BaseAddress = f.Base };
        foreach (var host in new[] { "evil.example", $"evil.example:{f.Server.Port}" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, f.StreamPath);
            request.Headers.Host = host;
            using var refused = await rebinding.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.MisdirectedRequest, refused.StatusCode);
        }

        Assert.Equal(0, f.Broadcast.Count);
    }

    [Fact]
    public async Task With_the_remote_off_the_server_answers_the_link_alone_and_no_API_token_works()
    {
        await using var f = await ListenFixture.Start(remoteOn: false);
        using var script = new HttpClient { BaseAddress = f.Base };
        script.DefaultRequestHeaders.Authorization = new("Bearer", f.Tokens.ApiToken);
        Assert.Equal(HttpStatusCode.NotFound, (await script.GetAsync("api/state")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await script.PostAsJsonAsync("api/stop-all", new { })).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await script.GetAsync("/")).StatusCode);
        using var stream = await script.GetAsync(f.StreamPath, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, stream.StatusCode);
    }

    [Fact]
    public async Task A_listener_past_the_limit_is_refused_and_kick_all_closes_every_stream()
    {
        await using var f = await ListenFixture.Start(limit: 2);
        var first = await f.RawListener();
        var second = await f.RawListener();
        var third = await f.RawListener();
        using (first.Socket)
        using (second.Socket)
        using (third.Socket)
        {
            Assert.StartsWith("HTTP/1.1 200", first.Head, StringComparison.Ordinal);
            Assert.StartsWith("HTTP/1.1 200", second.Head, StringComparison.Ordinal);
            Assert.StartsWith("HTTP/1.1 503", third.Head, StringComparison.Ordinal);
            Assert.Equal(2, f.Broadcast.Count);

            f.Broadcast.KickAll();
            Assert.Equal(0, f.Broadcast.Count);
            foreach (var kicked in new[] { first.Socket, second.Socket })
            {
                // Whatever was on its way is read out; then the server has closed the connection.
                await ReadToEnd(kicked);
            }

            var after = await f.RawListener();
            using (after.Socket)
            {
                Assert.StartsWith("HTTP/1.1 200", after.Head, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public async Task A_listener_that_stops_reading_is_dropped_within_ten_seconds_and_another_misses_no_page()
    {
        await using var f = await ListenFixture.Start();
        var dropped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        f.Changed += () =>
        {
            if (f.Broadcast.Dropped > 0)
            {
                dropped.TrySetResult();
            }
        };
        using var good = new HttpClient { BaseAddress = f.Base };
        using var response = await good.GetAsync(f.StreamPath, HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();

        // The good listener reads from the start, as a player does: one that waits a second before
        // reading is slow too, and rightly dropped. It reads on a thread of its own, as a player's
        // network thread does, so a test run that keeps the thread pool busy does not make it slow.
        using var reading = new CancellationTokenSource();
        List<OggPage>? got = null;
#pragma warning disable RS0030 // The test's own reader, joined below.
        var reader = new Thread(() => got = ReadPagesUntil(body, reading.Token)) { IsBackground = true, Name = "good listener" };
#pragma warning restore RS0030
        reader.Start();

        // Its receive buffer is bounded, as a player's is: Linux grows a loopback socket's that no
        // one reads to hundreds of kilobytes (minutes of the stream), which no server can see past.
        var (slow, head) = await f.RawListener(receiveBuffer: 16 * 1024);
        using (slow)
        {
            Assert.StartsWith("HTTP/1.1 200", head, StringComparison.Ordinal);
            var stopped = Stopwatch.StartNew();

            // The slow one reads nothing more from here on.
            var first = await Task.WhenAny(dropped.Task, Task.Delay(TimeSpan.FromSeconds(20)));
            Assert.Same(dropped.Task, first);
            var took = stopped.Elapsed;
            Assert.True(took < TimeSpan.FromSeconds(10), $"dropped after {took.TotalSeconds:0.0} s");
            Assert.Equal(1, f.Broadcast.Count);
            await reading.CancelAsync();
            Assert.True(reader.Join(TimeSpan.FromSeconds(10)), "the good listener's reads did not end");
            Assert.NotNull(got);

            Assert.True(got.Count > 20, $"the other listener had only {got.Count} pages");
            for (var i = 3; i < got.Count; i++)
            {
                Assert.Equal(got[i - 1].Sequence + 1, got[i].Sequence);
                Assert.Equal(got[i - 1].Granule + (960 * got[i].Packets.Count), got[i].Granule);
            }
        }
    }

    private static async Task<List<OggPage>> ReadPages(Stream body, int count)
    {
        var data = new List<byte>();
        var buffer = new byte[4096];
        using var late = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var n = await body.ReadAsync(buffer, late.Token);
            Assert.NotEqual(0, n);
            data.AddRange(buffer.AsSpan(0, n).ToArray());
            var pages = OggPage.Parse([.. data]);
            if (pages.Count >= count)
            {
                return pages;
            }
        }
    }

    private static List<OggPage> ReadPagesUntil(Stream body, CancellationToken stop)
    {
        var data = new MemoryStream();
        var buffer = new byte[4096];

        // The stream comes at 12 kB a second: a read waits at most a page's time, so the stop is seen promptly.
        while (!stop.IsCancellationRequested && body.Read(buffer) is var n and > 0)
        {
            data.Write(buffer, 0, n);
        }

        return OggPage.Parse(data.ToArray());
    }

    private static async Task ReadToEnd(System.Net.Sockets.TcpClient socket)
    {
        var buffer = new byte[65536];
        using var late = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            while (await socket.GetStream().ReadAsync(buffer, late.Token) > 0)
            {
            }
        }
        catch (IOException)
        {
            // Reset by the server: closed all the same.
        }
    }
}
