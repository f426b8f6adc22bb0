using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>Records the links the system asked to open instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public void OpenUrl(string url) => Opened.Add(url);
}
