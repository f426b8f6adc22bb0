using Taleharp.Mix;
using Taleharp.Music;

namespace Taleharp.Mixes;

/// <summary>
/// A mix the game master saved under a name: the atmosphere and the music with their positions
/// (none where the channel was silent), the three channel volumes, and the effects armed as
/// random one-shots (none when there were none), and the music queue that played (none when a
/// single track did, and in scenes stored before there were queues).
/// </summary>
public sealed record SavedMix(
    string Name,
    SavedChannel? Atmosphere,
    SavedChannel? Music,
    float AtmosphereVolume,
    float EffectVolume,
    float MusicVolume,
    IReadOnlyList<OneShotSettings>? OneShots = null,
    MusicQueueState? Queue = null);
