namespace Taleharp.Platform;

/// <summary>The stored own-sound list as read, and what went wrong with it (a damaged list moved aside), if anything.</summary>
public sealed record OwnSoundListRead(IReadOnlyList<OwnSoundRecord> Sounds, string? Problem);
