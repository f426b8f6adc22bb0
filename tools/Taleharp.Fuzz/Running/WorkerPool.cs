using System.Diagnostics;
using System.Threading.Channels;

namespace Taleharp.Fuzz.Running;

/// <summary>
/// A fixed number of workers, each running one input at a time. A worker that hung or died is
/// replaced before its slot takes the next input, so one bad input costs one restart.
/// </summary>
public sealed class WorkerPool : IAsyncDisposable
{
    private readonly Func<ProcessStartInfo> _startInfo;
    private readonly Channel<WorkerProcess?> _idle;
    private readonly TimeSpan _deadline;
    private int _starts;

    public WorkerPool(Func<ProcessStartInfo> startInfo, int size, TimeSpan deadline)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        _startInfo = startInfo;
        _deadline = deadline;
        _idle = Channel.CreateUnbounded<WorkerProcess?>();
        Size = size;

        // Slots start empty; a worker is started when a slot is first used.
        for (var i = 0; i < size; i++)
        {
            _idle.Writer.TryWrite(null);
        }
    }

    public int Size { get; }

    /// <summary>Workers started so far, first starts and restarts.</summary>
    public int Starts => Volatile.Read(ref _starts);

    public TimeSpan Deadline => _deadline;

    /// <param name="fresh">
    /// Runs on a newly started worker, so nothing an earlier input left in the process (a heap
    /// grown to its limit, a stuck thread) can count against this one.
    /// </param>
    public async Task<WorkResult> RunAsync(WorkRequest request, bool fresh = false)
    {
        var worker = await _idle.Reader.ReadAsync();
        try
        {
            if (worker is null || !worker.IsAlive || fresh)
            {
                worker?.Dispose();
                worker = null;
                worker = await WorkerProcess.StartAsync(_startInfo());
                Interlocked.Increment(ref _starts);
            }

            return await worker.RunAsync(request, _deadline);
        }
        finally
        {
            _idle.Writer.TryWrite(worker);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _idle.Writer.TryComplete();
        await foreach (var worker in _idle.Reader.ReadAllAsync())
        {
            worker?.Dispose();
        }
    }
}
