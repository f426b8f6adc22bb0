namespace Taleharp.Music;

/// <summary>
/// A queue as it is kept: its tracks in list order, the mode, the index in that list of the
/// track that plays, and the crossfade. Scenes store it; restoring it starts that track again.
/// </summary>
public sealed record MusicQueueState(IReadOnlyList<QueueTrack> Tracks, QueueMode Mode, int Position, double CrossfadeSeconds);
