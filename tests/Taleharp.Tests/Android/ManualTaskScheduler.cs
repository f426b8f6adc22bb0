namespace Taleharp.Tests.Android;

/// <summary>
/// Background work run on the test's own thread: at once by default, or, while <see cref="Holds"/>
/// is set, kept until the test runs it, so a test decides when a background open has finished.
/// </summary>
public sealed class ManualTaskScheduler : TaskScheduler
{
    private readonly Queue<Task> _pending = new();

    public bool Holds { get; set; }

    public int PendingCount => _pending.Count;

    public void RunPending()
    {
        while (_pending.TryDequeue(out var task))
        {
            TryExecuteTask(task);
        }
    }

    protected override void QueueTask(Task task)
    {
        if (Holds)
        {
            _pending.Enqueue(task);
        }
        else
        {
            TryExecuteTask(task);
        }
    }

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => !Holds && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => _pending.ToArray();
}
