using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>Keeps every log line, unlike the console's bounded history.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<string> Lines { get; } = [];

    public void Write(string line) => Lines.Add(line);
}
