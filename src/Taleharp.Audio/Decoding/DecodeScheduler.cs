using System.Collections.Concurrent;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// A few background threads that decode clips a slice at a time, round robin, so a clip opened
/// now is served at once even while a long one is still decoding.
/// </summary>
internal sealed class DecodeScheduler
{
    /// <summary>About a second of sound a slice: long enough to be efficient, short enough to be fair.</summary>
    internal const int SliceFrames = 48_000;

    private readonly ConcurrentQueue<DecodeJob> _queue = new();
    private readonly SemaphoreSlim _ready = new(0);

    public DecodeScheduler(int threads)
    {
        for (var i = 0; i < threads; i++)
        {
            var thread = new Thread(Work)
            {
                IsBackground = true,
                Name = $"Taleharp audio decoder {i + 1}",
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
    }

    public static DecodeScheduler Shared { get; } = new(Math.Clamp(Environment.ProcessorCount - 1, 1, 3));

    public void Enqueue(DecodeJob job)
    {
        _queue.Enqueue(job);
        _ready.Release();
    }

    private void Work()
    {
        while (true)
        {
            _ready.Wait();
            if (_queue.TryDequeue(out var job) && job.Step(SliceFrames))
            {
                Enqueue(job);
            }
        }
    }
}
