namespace Taleharp.Scenes;

/// <summary>
/// A mix the game master saved under a name: the atmosphere and the music with their positions
/// (none where the channel was silent) and the three channel volumes.
/// </summary>
public sealed record SavedScene(
    string Name,
    SavedChannel? Atmosphere,
    SavedChannel? Music,
    float AtmosphereVolume,
    float EffectVolume,
    float MusicVolume);
