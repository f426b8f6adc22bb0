namespace Taleharp.Audio;

/// <summary>A set of buses, one bit per <see cref="AudioBus"/>: the buses one output plays.</summary>
[Flags]
public enum BusMask
{
    None = 0,
    Atmosphere = 1 << AudioBus.Atmosphere,
    Effects = 1 << AudioBus.Effects,
    Music = 1 << AudioBus.Music,
    Cue = 1 << AudioBus.Cue,

    /// <summary>The mix the players hear: every bus but the cue.</summary>
    Players = Atmosphere | Effects | Music,
    All = Players | Cue,
}
