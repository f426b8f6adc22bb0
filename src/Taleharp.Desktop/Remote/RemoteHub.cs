using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Taleharp.Desktop.Remote;

/// <summary>
/// The connected phones' WebSockets and the last state: the frame loop hands in each new state
/// and every socket is sent it. A slow phone only ever waits for the newest state, never a backlog.
/// </summary>
public sealed class RemoteHub(Action? wake = null)
{
    private readonly object _gate = new();
    private readonly List<Channel<string>> _clients = [];
    private volatile string _state = "";

    public int ClientCount
    {
        get
        {
            lock (_gate)
            {
                return _clients.Count;
            }
        }
    }

    /// <summary>No socket listens: the state kept is dropped, as nothing keeps it current.</summary>
    public void Forget() => _state = "";

    /// <summary>A new state from the frame loop, pushed to every socket and kept for the next one.</summary>
    public void Publish(string state)
    {
        _state = state;
        lock (_gate)
        {
            foreach (var client in _clients)
            {
                client.Writer.TryWrite(state);
            }
        }
    }

    /// <summary>Sends the state now and each later one until the socket closes or <paramref name="stop"/> fires.</summary>
    public async Task Serve(WebSocket socket, int maxMessage, CancellationToken stop)
    {
        var outbox = Channel.CreateBounded<string>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropOldest });
        if (_state.Length > 0)
        {
            outbox.Writer.TryWrite(_state);
        }

        lock (_gate)
        {
            _clients.Add(outbox);
        }

        // The loop writes the state for the new socket at once, not at its next idle frame.
        wake?.Invoke();

        using var ended = CancellationTokenSource.CreateLinkedTokenSource(stop);
        try
        {
            var reading = Read(socket, maxMessage, ended);
            await foreach (var state in outbox.Reader.ReadAllAsync(ended.Token))
            {
                await socket.SendAsync(Encoding.UTF8.GetBytes(state), WebSocketMessageType.Text, true, ended.Token);
            }

            await reading;
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
        }
        finally
        {
            lock (_gate)
            {
                _clients.Remove(outbox);
            }
        }
    }

    // The page sends nothing but its close; anything larger than a command closes the socket.
    private static async Task Read(WebSocket socket, int maxMessage, CancellationTokenSource ended)
    {
        var buffer = new byte[maxMessage];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var received = await socket.ReceiveAsync(buffer, ended.Token);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    break;
                }

                if (!received.EndOfMessage)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, null, CancellationToken.None);
                    break;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
        }
        finally
        {
            await ended.CancelAsync();
        }
    }
}
