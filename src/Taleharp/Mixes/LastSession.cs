namespace Taleharp.Mixes;

/// <summary>
/// The whole mix as it was when the app last wrote it: what a scene keeps (the looping channels,
/// playing or paused, with their places, the three volumes, the armed one-shots) and the master
/// volume, mute and both auto-duck switches. The music queue, if one plays, is kept in the mix as a scene keeps it.
/// </summary>
public sealed record LastSession(
    SavedMix Mix,
    float MasterVolume,
    bool Muted,
    bool AutoDuck,
    bool AutoDuckAtmosphere)
{
    /// <summary>Something to bring back: a channel with a sound, an armed one-shot or a queue.</summary>
    public bool HoldsSound => Mix.Atmosphere is not null || Mix.Music is not null || Mix.OneShots is { Count: > 0 } || Mix.Queue is not null;
}
