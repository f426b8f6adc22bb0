using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Taleharp.Desktop.Listen;
using Taleharp.Desktop.Remote;
using Taleharp.Platform;

namespace Taleharp.Desktop.Tests.Listen;

/// <summary>
/// The remote's real server with the listen link on a free localhost port, and the real encoder
/// fed a tone in real time, as the device would feed it, from a loop of its own.
/// </summary>
internal sealed class ListenFixture : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private Task _feeding = Task.CompletedTask;

    private ListenFixture(string folder)
    {
        Folder = folder;
        Log.AddSink(Lines);
        Settings = ListenSettings.Load(Path.Combine(folder, "listen.json"), Log);
        Tokens = RemoteTokens.Load(Path.Combine(folder, "remote.json"), Log);
        Broadcast = new ListenBroadcast(() => Changed?.Invoke());
        Encoder = new ListenEncoder(page =>
        {
            Broadcast.Publish(page);
            Page?.Invoke(page);
        });
        Broadcast.Begin(Encoder.Headers);
    }

    public event Action? Changed;

    /// <summary>Each page as the encoder finishes it, after the listeners have it.</summary>
    public event Action<byte[]>? Page;

    public string Folder { get; }

    public PlatformLog Log { get; } = new();

    public Taleharp.Testing.MemoryLogSink Lines { get; } = new();

    public ListenSettings Settings { get; }

    public RemoteTokens Tokens { get; }

    public ListenBroadcast Broadcast { get; }

    public ListenEncoder Encoder { get; }

    public RemoteServer Server { get; private set; } = null!;

    public Uri Base => new($"http://127.0.0.1:{Server.Port}/");

    public string StreamPath => $"listen/stream?t={Settings.Token}";

    public static async Task<ListenFixture> Start(int limit = ListenSettings.DefaultLimit, bool remoteOn = true)
    {
        var fixture = new ListenFixture(Directory.CreateTempSubdirectory("taleharp-listen-").FullName);
        fixture.Broadcast.Limit = limit;
        fixture.Server = await RemoteServer.Start(null, 0, fixture.Tokens, new RemoteInbox(() => { }), new RemoteHub(), TimeProvider.System, fixture.Log, new ListenLink(fixture.Settings, fixture.Broadcast));
        fixture.Server.RemoteOn = remoteOn;
        fixture._feeding = fixture.Feed(fixture._stop.Token);
        return fixture;
    }

    /// <summary>A listener on a raw socket: the request sent and the answer's head read, the body left to the caller.</summary>
    public async Task<(TcpClient Socket, string Head)> RawListener(string? path = null, int? receiveBuffer = null)
    {
        var socket = new TcpClient();
        if (receiveBuffer is { } size)
        {
            socket.ReceiveBufferSize = size;
        }

        await socket.ConnectAsync("127.0.0.1", Server.Port);
        var stream = socket.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /{path ?? StreamPath} HTTP/1.1\r\nHost: 127.0.0.1:{Server.Port}\r\n\r\n"));
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                break;
            }

            head.Add(one[0]);
        }

        return (socket, Encoding.ASCII.GetString([.. head]));
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _feeding;
        await Server.DisposeAsync();
        Encoder.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>10 ms blocks as the clock makes them due, as a sound card pulls them.</summary>
    private async Task Feed(CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var fed = 0L;
        var tone = Tone.Make(440, 1.0);
        using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
        try
        {
            while (await tick.WaitForNextTickAsync(stop))
            {
                var due = (long)(clock.Elapsed.TotalSeconds * Tone.Rate);
                while (fed + 480 <= due)
                {
                    var at = (int)(fed % Tone.Rate) * 2;
                    Encoder.Mixed(tone.AsSpan(at, 960), Tone.Rate);
                    fed += 480;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }
}
