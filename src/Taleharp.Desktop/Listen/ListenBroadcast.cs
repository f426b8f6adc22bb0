using System.Threading.Channels;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace Taleharp.Desktop.Listen;

/// <summary>
/// The one encoded stream shared by every listener. Each listener gets the header pages, then the
/// pages from the next one on, through a queue of its own that the encoder only appends to. A
/// listener whose queue holds more than <see cref="QueueBytes"/> has fallen behind and is dropped:
/// the encoder and the others never wait on it.
/// </summary>
public sealed class ListenBroadcast
{
    /// <summary>About a second of the stream: with the socket's own buffers, a listener that stops reading is dropped within 10 s.</summary>
    public const int QueueBytes = 12 * 1024;

    /// <summary>
    /// The recent past a new listener gets at once after the headers, about 3 s: a browser reads
    /// tens of kilobytes before it starts to play, and would otherwise start that far behind. The
    /// player page then skips to the newest of it.
    /// </summary>
    public const int BurstBytes = 36 * 1024;

    /// <summary>The kernel's share of a listener's backlog, kept small so that a stalled reader shows in the queue soon.</summary>
    public const int SocketSendBuffer = 8 * 1024;

    private readonly object _gate = new();
    private readonly List<Listener> _listeners = [];
    private readonly Action _changed;
    private readonly Queue<byte[]> _recent = new();
    private IReadOnlyList<byte[]> _headers = [];
    private int _recentBytes;
    private long _dropped;

    public ListenBroadcast(Action? changed = null) => _changed = changed ?? (() => { });

    public int Limit { get; set; } = ListenSettings.DefaultLimit;

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _listeners.Count;
            }
        }
    }

    /// <summary>Listeners dropped for falling behind, since the start.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>A new stream's header pages: listeners of an older one are let go, as their decoder cannot go on.</summary>
    public void Begin(IReadOnlyList<byte[]> headers)
    {
        lock (_gate)
        {
            _headers = headers;
            _recent.Clear();
            _recentBytes = 0;
        }

        KickAll();
    }

    /// <summary>On the encoder's thread; never waits.</summary>
    public void Publish(byte[] page)
    {
        Listener[] listeners;
        lock (_gate)
        {
            _recent.Enqueue(page);
            _recentBytes += page.Length;
            while (_recentBytes > BurstBytes)
            {
                _recentBytes -= _recent.Dequeue().Length;
            }

            if (_listeners.Count == 0)
            {
                return;
            }

            listeners = [.. _listeners];
        }

        foreach (var listener in listeners)
        {
            if (!listener.Offer(page))
            {
                Interlocked.Increment(ref _dropped);
                Remove(listener);
            }
        }
    }

    public void KickAll()
    {
        Listener[] listeners;
        lock (_gate)
        {
            listeners = [.. _listeners];
            _listeners.Clear();
        }

        foreach (var listener in listeners)
        {
            listener.End();
        }

        if (listeners.Length > 0)
        {
            _changed();
        }
    }

    /// <summary>Sends the stream to one HTTP listener until it goes, is dropped or kicked, or the server stops.</summary>
    public async Task Serve(HttpContext context, CancellationToken stopping)
    {
        var response = context.Response;
        Listener? listener = null;
        IReadOnlyList<byte[]> headers;
        byte[][] recent = [];
        lock (_gate)
        {
            headers = _headers;
            if (_listeners.Count < Limit && headers.Count > 0)
            {
                // Taken with the listener's joining, so the queue goes on from the page after them.
                recent = [.. _recent];
                listener = new Listener();
                _listeners.Add(listener);
            }
        }

        if (listener is null)
        {
            response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            response.Headers.RetryAfter = "10";
            response.ContentType = "text/plain; charset=utf-8";
            await response.WriteAsync(headers.Count == 0 ? "The stream is not running.\n" : "The listener limit is reached.\n");
            return;
        }

        _changed();
        if (context.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
        {
            socket.SendBufferSize = SocketSendBuffer;
            socket.NoDelay = true;
        }

        using var ends = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted, listener.Ended);
        try
        {
            response.StatusCode = 200;
            response.ContentType = "audio/ogg";
            response.Headers.CacheControl = "no-store";
            response.Headers["X-Content-Type-Options"] = "nosniff";
            await response.StartAsync(ends.Token);
            foreach (var page in headers.Concat(recent))
            {
                await response.Body.WriteAsync(page, ends.Token);
            }

            while (await listener.Next(ends.Token) is { } page)
            {
                await response.Body.WriteAsync(page, ends.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Gone, dropped or kicked: nothing to answer.
        }
        finally
        {
            Remove(listener);
            if (listener.WasEnded)
            {
                // A dropped or kicked listener's socket is closed at once, whatever is left in it.
                context.Abort();
            }
        }
    }

    private void Remove(Listener listener)
    {
        bool removed;
        lock (_gate)
        {
            removed = _listeners.Remove(listener);
        }

        listener.End();
        if (removed)
        {
            _changed();
        }
    }

    private sealed class Listener
    {
        private readonly Channel<byte[]> _pages = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        private readonly CancellationTokenSource _end = new();
        private int _queued;
        private volatile bool _ended;

        public CancellationToken Ended => _end.Token;

        public bool WasEnded => _ended;

        /// <summary>False when the page would take the queue past its bound: the listener is behind.</summary>
        public bool Offer(byte[] page)
        {
            if (_ended)
            {
                return true;
            }

            if (Interlocked.Add(ref _queued, page.Length) > QueueBytes)
            {
                return false;
            }

            _pages.Writer.TryWrite(page);
            return true;
        }

        public async ValueTask<byte[]?> Next(CancellationToken cancel)
        {
            if (!await _pages.Reader.WaitToReadAsync(cancel) || !_pages.Reader.TryRead(out var page))
            {
                return null;
            }

            Interlocked.Add(ref _queued, -page.Length);
            return page;
        }

        public void End()
        {
            if (_ended)
            {
                return;
            }

            _ended = true;
            _pages.Writer.TryComplete();

            // Its callbacks (the response's writes) run on the pool, not on the encoder's thread.
            _ = _end.CancelAsync();
        }
    }
}
