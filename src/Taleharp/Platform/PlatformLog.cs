namespace Taleharp.Platform;

/// <summary>
/// The platform log: plain lines without levels. Keeps the recent lines for the in-app console
/// and passes each line to its sinks (standard output, a file) as it is written.
/// </summary>
public sealed class PlatformLog
{
    private readonly Queue<string> _recent = new();
    private readonly List<ILogSink> _sinks = [];

    public PlatformLog(int capacity = 2000) => Capacity = Math.Max(1, capacity);

    public event Action<string>? LineWritten;

    public int Capacity { get; }

    /// <summary>Grows with every line, so a reader can tell whether anything new arrived.</summary>
    public long Count { get; private set; }

    public IReadOnlyCollection<string> Lines => _recent;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Write(string line)
    {
        line ??= "";
        _recent.Enqueue(line);
        while (_recent.Count > Capacity)
        {
            _recent.Dequeue();
        }

        Count++;
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(line);
            }
            catch (IOException)
            {
                // A full disk or a closed pipe must not take the app down with it.
            }
        }

        LineWritten?.Invoke(line);
    }
}
