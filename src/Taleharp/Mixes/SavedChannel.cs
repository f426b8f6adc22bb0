namespace Taleharp.Mixes;

/// <summary>
/// What one looping channel played when a scene was saved: the sound and where it was, in seconds.
/// A scene keeps only what sounds; the last session also keeps a channel paused on its sound.
/// </summary>
public sealed record SavedChannel(string SoundName, double PositionSeconds, bool Paused = false);
