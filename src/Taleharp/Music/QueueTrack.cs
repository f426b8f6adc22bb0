namespace Taleharp.Music;

/// <summary>One track of a queue, by its category's stored key and its name, as scenes keep a sound.</summary>
public sealed record QueueTrack(string Category, string Name);
