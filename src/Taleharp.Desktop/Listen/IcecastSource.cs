using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Taleharp.Platform;

namespace Taleharp.Desktop.Listen;

/// <summary>
/// Pushes the encoded stream to an Icecast server as a source client (HTTP PUT, Basic auth as
/// "source"), so that the server, not the app, serves a crowd. A lost or refused connection is
/// tried again after 1 s, doubling to 30 s; each new connection starts with the header pages.
/// The password goes into the request's header alone, never into the state or the log.
/// </summary>
public sealed class IcecastSource : IAsyncDisposable
{
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(30);

    /// <summary>Pages held while the server is slow: some seconds of the stream; past that the connection is started again.</summary>
    private const int QueuedPages = 200;

    private readonly IcecastTarget _target;
    private readonly Func<IReadOnlyList<byte[]>> _headers;
    private readonly PlatformLog _log;
    private readonly TimeProvider _clock;
    private readonly Action _changed;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _run;
    private Channel<byte[]> _pages = NewQueue();
    private volatile string _state;
    private volatile bool _connected;
    private bool _reached;

    public IcecastSource(IcecastTarget target, Func<IReadOnlyList<byte[]>> headers, PlatformLog log, TimeProvider clock, Action changed)
    {
        _target = target;
        _headers = headers;
        _log = log;
        _clock = clock;
        _changed = changed;
        _state = "Icecast: connecting to " + target;
        _run = Run(_stop.Token);
    }

    /// <summary>What the push is doing, as said on screen.</summary>
    public string State => _state;

    public bool IsConnected => _connected;

    /// <summary>On the encoder's thread; never waits (a connection that cannot take it loses it and starts again).</summary>
    public void Publish(byte[] page)
    {
        if (IsConnected && !Volatile.Read(ref _pages).Writer.TryWrite(page))
        {
            Volatile.Read(ref _pages).Writer.TryComplete(new IOException("the server takes the stream slower than it is made"));
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try
        {
            await _run;
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }

        _stop.Dispose();
    }

    private static Channel<byte[]> NewQueue() =>
        Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueuedPages) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });

    private void Say(string state)
    {
        if (_state != state)
        {
            _state = state;
            _log.Write(state);
            _changed();
        }
    }

    private async Task Run(CancellationToken stop)
    {
        var wait = FirstRetry;
        while (!stop.IsCancellationRequested)
        {
            string why;
            _reached = false;
            try
            {
                why = await Push(stop);
            }
            catch (Exception e) when (e is IOException or SocketException or TimeoutException or ChannelClosedException || (e is OperationCanceledException && !stop.IsCancellationRequested))
            {
                why = e is SocketException s ? s.SocketErrorCode.ToString() : e.Message;
            }
            catch (RefusedException e)
            {
                why = e.Message;
            }
            finally
            {
                _connected = false;
            }

            if (stop.IsCancellationRequested)
            {
                break;
            }

            // A connection that worked starts the back-off again from its first step.
            if (_reached)
            {
                wait = FirstRetry;
            }

            Say($"Icecast: connection lost ({why}), retrying in {wait.TotalSeconds:0} s");
            await Task.Delay(wait, _clock, stop);
            wait = wait * 2 > LastRetry ? LastRetry : wait * 2;
        }
    }

    /// <summary>One connection, until it breaks; returns why it ended when the server closed it.</summary>
    private async Task<string> Push(CancellationToken stop)
    {
        Say("Icecast: connecting to " + _target);
        using var client = new TcpClient { NoDelay = true };
        using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            connecting.CancelAfter(TimeSpan.FromSeconds(10));
            await client.ConnectAsync(_target.Host, _target.Port, connecting.Token);
        }

        var stream = client.GetStream();
        var auth = Convert.ToBase64String(Encoding.UTF8.GetBytes("source:" + _target.Password));
        var request =
            $"PUT {_target.Mount} HTTP/1.1\r\n" +
            $"Host: {_target.Host}:{_target.Port}\r\n" +
            $"Authorization: Basic {auth}\r\n" +
            "User-Agent: Taleharp\r\n" +
            "Content-Type: application/ogg\r\n" +
            "Ice-Public: 0\r\n" +
            "Ice-Name: Taleharp\r\n" +
            "Expect: 100-continue\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), stop);
        var status = await StatusLine(stream, stop);
        if (status is < 100 or >= 300)
        {
            throw new RefusedException(status switch
            {
                401 => "the server refused the source password",
                403 => "the server refused the mount (in use, or not allowed)",
                _ => $"the server answered {status}",
            });
        }

        // A new queue for this connection, taking pages from now on, then the headers ahead of them.
        var pages = NewQueue();
        Volatile.Write(ref _pages, pages);
        _connected = true;
        _reached = true;
        foreach (var header in _headers())
        {
            await stream.WriteAsync(header, stop);
        }

        Say("Icecast: connected");
        var closed = Closed(stream, stop);
        try
        {
            while (true)
            {
                var next = pages.Reader.ReadAsync(stop).AsTask();
                if (await Task.WhenAny(next, closed) == closed)
                {
                    return "the server closed it";
                }

                using var late = CancellationTokenSource.CreateLinkedTokenSource(stop);
                late.CancelAfter(TimeSpan.FromSeconds(10));
                await stream.WriteAsync(await next, late.Token);
            }
        }
        finally
        {
            pages.Writer.TryComplete();
        }
    }

    /// <summary>Ends when the server closes the connection; whatever it says meanwhile is not for a source.</summary>
    private static async Task Closed(NetworkStream stream, CancellationToken stop)
    {
        var buffer = new byte[256];
        try
        {
            while (await stream.ReadAsync(buffer, stop) > 0)
            {
            }
        }
        catch (IOException)
        {
            // Reset: closed all the same.
        }
    }

    private static async Task<int> StatusLine(NetworkStream stream, CancellationToken stop)
    {
        using var late = CancellationTokenSource.CreateLinkedTokenSource(stop);
        late.CancelAfter(TimeSpan.FromSeconds(10));
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 8192)
        {
            if (await stream.ReadAsync(one, late.Token) == 0)
            {
                throw new IOException("the server closed the connection before it answered");
            }

            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
            {
                break;
            }
        }

        var text = Encoding.ASCII.GetString([.. head]);
        var parts = text.Split(' ', 3);
        return parts.Length >= 2 && int.TryParse(parts[1], out var status) ? status : 0;
    }

    private sealed class RefusedException(string message) : Exception(message);
}
