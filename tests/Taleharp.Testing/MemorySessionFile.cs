using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>
/// The last session's file in memory: it outlives the host, so a second host on it is the next
/// start. Every write is counted, and a write can be made to fail.
/// </summary>
public sealed class MemorySessionFile : ISessionFile
{
    public string? Text { get; set; }

    /// <summary>Every text written, in order.</summary>
    public List<string> Writes { get; } = [];

    /// <summary>Texts set aside, in order.</summary>
    public List<string> SetAsideTexts { get; } = [];

    /// <summary>While set, a write fails as a full disk would.</summary>
    public bool Unwritable { get; set; }

    public string? Read() => Text;

    public void Write(string text)
    {
        if (Unwritable)
        {
            throw new IOException("No space left on device");
        }

        Writes.Add(text);
        Text = text;
    }

    public string SetAside()
    {
        SetAsideTexts.Add(Text ?? "");
        Text = null;
        return "session.json.damaged-" + SetAsideTexts.Count;
    }
}
