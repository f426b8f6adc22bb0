using System.Collections.Concurrent;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// A few background threads that decode clips a slice at a time, round robin, so a clip opened
/// now is served at once even while a long one is still decoding. The threads start with the
/// first clip and end on <see cref="Dispose"/>.
/// </summary>
internal sealed class DecodeScheduler : IDisposable
{
    /// <summary>About a second of sound a slice: long enough to be efficient, short enough to be fair.</summary>
    internal const int SliceFrames = 48_000;

    private readonly ConcurrentQueue<DecodeJob> _queue = new();
    private readonly SemaphoreSlim _ready = new(0);
    private readonly Thread[] _threads;
    private readonly Lock _gate = new();
    private volatile bool _stopping;
    private bool _started;

    public DecodeScheduler(int threads)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(threads);
        _threads = new Thread[threads];
    }

    public void Enqueue(DecodeJob job)
    {
        lock (_gate)
        {
            if (_stopping)
            {
                job.Cancel();
                return;
            }

            StartThreads();

            // Inside the lock, so a job is either refused above or drained by Dispose, never lost.
            _queue.Enqueue(job);
            _ready.Release();
        }
    }

    /// <summary>
    /// Starts the threads before a first job: a clip opened ahead has no job until it is tapped,
    /// and the tap should not pay for starting them.
    /// </summary>
    public void Warm()
    {
        lock (_gate)
        {
            if (!_stopping)
            {
                StartThreads();
            }
        }
    }

    /// <summary>Under the lock.</summary>
    private void StartThreads()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        for (var i = 0; i < _threads.Length; i++)
        {
#pragma warning disable RS0030 // The engine's own decoders: a fixed few, below the audio thread's priority, stopped and joined by Dispose.
            _threads[i] = new Thread(Work)
            {
                IsBackground = true,
                Name = $"Taleharp audio decoder {i + 1}",
                Priority = ThreadPriority.BelowNormal,
            };
#pragma warning restore RS0030
            _threads[i].Start();
        }
    }

    /// <summary>Waits for each thread to finish the slice in hand, then drops every job left; their clips complete, cut short.</summary>
    public void Dispose()
    {
        bool started;
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }

            _stopping = true;
            started = _started;
        }

        if (started)
        {
            _ready.Release(_threads.Length);
            foreach (var thread in _threads)
            {
                thread.Join();
            }
        }

        while (_queue.TryDequeue(out var job))
        {
            job.Cancel();
        }

        _ready.Dispose();
    }

    private void Work()
    {
        while (true)
        {
            _ready.Wait();
            if (_stopping)
            {
                return;
            }

            if (_queue.TryDequeue(out var job) && job.Step(SliceFrames))
            {
                if (_stopping)
                {
                    job.Cancel();
                    return;
                }

                // Dispose waits for this thread before it drains the queue, so the job is not lost.
                _queue.Enqueue(job);
                _ready.Release();
            }
        }
    }
}
