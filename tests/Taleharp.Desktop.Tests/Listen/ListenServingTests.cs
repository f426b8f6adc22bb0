/*
 * Switches a remote host's two halves on and off in turn and asks the server over HTTP what it
 * still answers. One request goes to the stream and one to the remote's pairing route, and the
 * pair of status codes shows which half is on. The address is there while at least one is on and
 * null once both are off.
 */
using System.Net;
using System.Net.Http.Json;
using Taleharp.Desktop.Listen;
using Taleharp.Desktop.Remote;
using Taleharp.Platform;

namespace Taleharp.Desktop.Tests.Listen;

/// <summary>The remote's host with the listen link: the one server runs while either is on, and answers for what is on.</summary>
public sealed class ListenServingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-listen-host-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_server_runs_while_the_remote_or_the_link_is_on_and_serves_only_what_is_on()
    {
        var log = new PlatformLog();
        var settings = ListenSettings.Load(Path.Combine(_folder, "listen.json"), log);
        var broadcast = new ListenBroadcast();
        // Three bytes do for stream headers, as only status codes are read here and no encoder
        // runs.
        broadcast.Begin([[1, 2, 3]]);
        using var host = new RemoteHost(Path.Combine(_folder, "remote.json"), log, () => { }, port: 0);
        host.AttachListen(new ListenLink(settings, broadcast));

        async Task<(HttpStatusCode Stream, HttpStatusCode Pair)> Ask()
        {
            // A switch takes effect in the background, so the address is read only once the host
            // has settled.
            await host.Settled;
            Assert.NotNull(host.Address);
            using var client = new HttpClient { BaseAddress = new Uri(host.Address!) };
            using var stream = await client.GetAsync($"listen/stream?t={settings.Token}", HttpCompletionOption.ResponseHeadersRead);
            // The host does not know this new token: 403 shows the remote answering and refusing
            // it, 404 shows the remote off.
            using var pair = await client.PostAsJsonAsync("api/pair", new { token = RemoteTokens.NewToken() });
            return (stream.StatusCode, pair.StatusCode);
        }

        host.SetListening(true);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.NotFound), await Ask());

        host.SetOn(true);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Forbidden), await Ask());

        host.SetListening(false);
        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Forbidden), await Ask());

        host.SetOn(false);
        await host.Settled;
        Assert.Null(host.Address);
    }
}
