namespace Taleharp.Platform;

/// <summary>Somewhere log lines go besides the in-memory console.</summary>
public interface ILogSink
{
    void Write(string line);
}
