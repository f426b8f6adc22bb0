using Taleharp.OwnSounds;
using Taleharp.Shell;

namespace Taleharp.Room;

/// <summary>What the host chooses for the room it builds; whatever is optional is left out by leaving it unset.</summary>
public sealed class SoundRoomOptions
{
    // A fixed seed unless the host gives its own Random, so a run on a test's host repeats.
    private const int OneShotSeed = 0x7A1E;

    public required SoundRoomLook Look { get; init; }

    public required SettingsLinks Links { get; init; }

    /// <summary>Where the one-shots' waits, volumes and places come from.</summary>
    public Random OneShotRandom { get; init; } = new(OneShotSeed);

    /// <summary>Where the music queue's shuffled orders come from.</summary>
    public Random MusicRandom { get; init; } = new(OneShotSeed + 1);

    /// <summary>The clip loader that also plays the user's own sounds; none where the host keeps none, and the room has no "My sounds".</summary>
    public OwnSoundClipLoader? OwnSounds { get; init; }
}
