namespace Taleharp.Audio;

/// <summary>
/// Where a voice's sound goes; each bus can be sent to an output of its own. The first three make
/// the mix the players hear; the cue is for the game master's ears alone and is in no mix of theirs.
/// </summary>
public enum AudioBus
{
    Atmosphere,
    Effects,
    Music,
    Cue,
}
