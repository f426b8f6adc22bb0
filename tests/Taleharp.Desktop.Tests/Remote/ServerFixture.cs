using System.Net;
using System.Net.Http.Json;
using Taleharp.Desktop.Remote;
using Taleharp.Platform;

namespace Taleharp.Desktop.Tests.Remote;

/// <summary>
/// The real server on a free localhost port, with a thread of its own standing in for the frame
/// loop: it runs the posted commands when woken, as the loop does.
/// </summary>
internal sealed class ServerFixture : IAsyncDisposable
{
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _loop;
    private volatile bool _done;

    private ServerFixture(string folder)
    {
        Folder = folder;
        Log = new PlatformLog();
        Log.AddSink(Lines);
        Tokens = RemoteTokens.Load(Path.Combine(folder, "remote.json"), Log);
        Inbox = new RemoteInbox(() => _wake.Release());
#pragma warning disable RS0030 // It stands in for the frame loop, which is a thread of its own, not the pool.
        _loop = new Thread(() =>
        {
            while (!_done)
            {
                // An owned thread waiting on its own signal, with a timeout so that it always ends.
                _wake.Wait(TimeSpan.FromSeconds(1));
                Inbox.Run(null, Mix);
            }
        })
        { IsBackground = true, Name = "test frame loop" };
#pragma warning restore RS0030
        _loop.Start();
    }

    public string Folder { get; }

    public Taleharp.Testing.MemoryLogSink Lines { get; } = new();

    public PlatformLog Log { get; }

    public RemoteTokens Tokens { get; }

    public RemoteInbox Inbox { get; }

    public RemoteHub Hub { get; } = new();

    public FakeMix Mix { get; } = new();

    public ManualTime Clock { get; } = new();

    public RemoteServer Server { get; private set; } = null!;

    public Uri Base => new($"http://127.0.0.1:{Server.Port}/");

    public static async Task<ServerFixture> Start()
    {
        var folder = Directory.CreateTempSubdirectory("taleharp-remote-").FullName;
        var fixture = new ServerFixture(folder);
        fixture.Server = await RemoteServer.Start(null, 0, fixture.Tokens, fixture.Inbox, fixture.Hub, fixture.Clock, fixture.Log);
        return fixture;
    }

    /// <summary>A client that sends the bearer token, as a script does.</summary>
    public HttpClient Script()
    {
        var client = new HttpClient { BaseAddress = Base };
        client.DefaultRequestHeaders.Authorization = new("Bearer", Tokens.ApiToken);
        return client;
    }

    /// <summary>A browser paired through the pairing answer: its cookie and the page's Origin.</summary>
    public async Task<HttpClient> PairedPhone()
    {
        var cookies = new CookieContainer();
        var client = new HttpClient(new HttpClientHandler { CookieContainer = cookies }) { BaseAddress = Base };
        client.DefaultRequestHeaders.Add("Origin", Base.GetLeftPart(UriPartial.Authority));
        var paired = await client.PostAsJsonAsync("api/pair", new { token = Tokens.PairingToken });
        Assert.Equal(HttpStatusCode.OK, paired.StatusCode);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _done = true;
        _wake.Release();
        _loop.Join();
        Directory.Delete(Folder, recursive: true);
    }
}
