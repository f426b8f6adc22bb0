using Taleharp.Mix;

namespace Taleharp.Mixes;

/// <summary>
/// A mix the game master saved under a name: the atmosphere and the music with their positions
/// (none where the channel was silent), the three channel volumes, and the effects armed as
/// random one-shots (none when there were none).
/// </summary>
public sealed record SavedMix(
    string Name,
    SavedChannel? Atmosphere,
    SavedChannel? Music,
    float AtmosphereVolume,
    float EffectVolume,
    float MusicVolume,
    IReadOnlyList<OneShotSettings>? OneShots = null);
