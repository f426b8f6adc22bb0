/*
 * Callers hand over a clip with its open function, and one worker runs the opens one at a time.
 * The lock covers the queue, the thread and the stop flag, so a job is refused, run by the worker
 * or failed in the final drain.
 */
namespace Taleharp.Audio.Decoding;

/// <summary>
/// The one thread that opens files for <see cref="PendingClip"/>s, in the order asked, started
/// with the first and ended (after the open in hand) by <see cref="Dispose"/>. Opens still queued
/// then fail as the output's would.
/// </summary>
internal sealed class ClipOpenQueue : IDisposable
{
    private readonly Queue<(PendingClip Clip, Func<MixerClip> Open)> _queue = new();
    private readonly Lock _gate = new();
    /// <summary>
    /// Released once per queued job, and once more by Dispose to wake an idle worker.
    /// </summary>
    private readonly SemaphoreSlim _ready = new(0);
    private Thread? _thread;
    private bool _stopping;

    public void Enqueue(PendingClip clip, Func<MixerClip> open)
    {
        lock (_gate)
        {
            if (_stopping)
            {
                clip.Settle(null, new ObjectDisposedException(nameof(MixerAudioOutput)));
                return;
            }

            if (_thread is null)
            {
#pragma warning disable RS0030 // The engine's own opener: one thread, above the decoders (a tap waits on it), stopped and joined by Dispose.
                _thread = new Thread(Work) { IsBackground = true, Name = "Taleharp clip opener" };
#pragma warning restore RS0030
                _thread.Start();
            }

            _queue.Enqueue((clip, open));
            _ready.Release();
        }
    }

    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }

            _stopping = true;
            thread = _thread;
        }

        _ready.Release();
        // Joined outside the lock, which the worker must take to see the stop flag; null when
        // nothing was ever queued.
        thread?.Join();
        lock (_gate)
        {
            while (_queue.TryDequeue(out var job))
            {
                job.Clip.Settle(null, new ObjectDisposedException(nameof(MixerAudioOutput)));
            }
        }
    }

    private void Work()
    {
        while (true)
        {
            _ready.Wait();
            (PendingClip Clip, Func<MixerClip> Open) job;
            lock (_gate)
            {
                // Checked before dequeuing: with three jobs queued and Dispose called during the
                // first, the other two stay for the drain.
                if (_stopping)
                {
                    return;
                }

                if (!_queue.TryDequeue(out job))
                {
                    continue;
                }
            }

            // Runs outside the lock, so a slow open does not hold up Enqueue.
            job.Clip.SettleWith(job.Open);
        }
    }
}
