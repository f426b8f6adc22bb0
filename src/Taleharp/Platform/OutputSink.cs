namespace Taleharp.Platform;

/// <summary>An output of the sound server a bus can be sent to: its server name, and what the user is shown.</summary>
public sealed record OutputSink(string Name, string Description);
