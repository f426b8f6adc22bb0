namespace Taleharp.Mixes;

/// <summary>What one looping channel played when a scene was saved: the sound and where it was, in seconds.</summary>
public sealed record SavedChannel(string SoundName, double PositionSeconds);
