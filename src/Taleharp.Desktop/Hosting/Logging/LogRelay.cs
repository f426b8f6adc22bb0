using System.Collections.Concurrent;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Logging;

/// <summary>Carries log lines from helper threads to the main thread, which writes them between frames.</summary>
public sealed class LogRelay
{
    private readonly ConcurrentQueue<string> _lines = new();

    public void Post(string line) => _lines.Enqueue(line);

    public void Flush(PlatformLog log)
    {
        while (_lines.TryDequeue(out var line))
        {
            log.Write(line);
        }
    }
}
