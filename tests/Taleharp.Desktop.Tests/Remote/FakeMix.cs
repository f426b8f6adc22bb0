/*
 * Stands in for the mix behind the remote: commands go through Record, which notes a line of text
 * and the calling thread and hands back a fixed answer. The answers depend on the arguments, so a
 * test can get both success and refusal.
 */
using System.Text.Json;
using Taleharp.Desktop.Remote;

namespace Taleharp.Desktop.Tests.Remote;

/// <summary>A mix that records what it was asked, on the thread that asked.</summary>
internal sealed class FakeMix : IRemoteMix
{
    public List<string> Calls { get; } = [];

    public int? CallingThread { get; private set; }

    public void WriteState(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteEndObject();
    }

    public bool Play(string category, string name) => Record($"play {category}/{name}", category == "Effects");

    public bool Cue(string category, string name) => Record($"cue {category}/{name}", category == "Effects");

    public void StopCue() => Record("cue stop", true);

    public bool RecallScene(int number) => Record($"recall {number}", number == 1);

    public void StopAll() => Record("stop-all", true);

    public void Mute(bool? muted) => Record($"mute {muted}", true);

    public void SetMaster(float volume) => Record($"master {volume}", true);

    /// <summary>
    /// A null argument leaves its place empty: Music, null and true are recorded as "channel Music
    /// True", with two spaces.
    /// </summary>
    public bool SetChannel(string category, float? volume, bool? playing) => Record($"channel {category} {volume} {playing}", category == "Music");

    public bool Disarm(string name) => Record($"disarm {name}", false);

    public bool SkipTrack(bool forward) => Record(forward ? "next" : "previous", forward);

    public void WriteSearch(string query, Utf8JsonWriter json)
    {
        Record($"search {query}", true);
        json.WriteStartArray();
        json.WriteEndArray();
    }

    private bool Record(string call, bool result)
    {
        CallingThread = Environment.CurrentManagedThreadId;
        // Calls may come from several threads, and List is not safe for concurrent adds.
        // CallingThread keeps just the latest caller.
        lock (Calls)
        {
            Calls.Add(call);
        }

        return result;
    }
}
