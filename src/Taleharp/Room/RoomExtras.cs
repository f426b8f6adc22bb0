/*
 * Gathers the components and panels built around the sound room's browser into one object, which
 * SoundRoom exposes as its Extras. It has no behaviour of its own, and its init-only properties
 * cannot be reassigned once the object initializer has run.
 */
using Taleharp.Browser;
using Taleharp.Mix;
using Taleharp.Mixes;
using Taleharp.Search;

namespace Taleharp.Room;

/// <summary>The room's search, keyboard, master volume, stop-all and scenes, as built.</summary>
public sealed class RoomExtras
{
    public required SoundSearchBox Search { get; init; }

    public required RoomShortcuts Shortcuts { get; init; }

    public required RowCursor Cursor { get; init; }

    public required MasterVolumeControl Master { get; init; }

    public required StopAll StopAll { get; init; }

    public required AutoDuck Duck { get; init; }

    public required OneShotPlayer OneShots { get; init; }

    public required OneShotControl OneShotControl { get; init; }

    public required OneShotEditor OneShotEditor { get; init; }

    public required MixRecall Mixer { get; init; }

    public required SessionKeeper Session { get; init; }

    public required SavedMixPanel Scenes { get; init; }

    public required Ui.UiNode HelpPanel { get; init; }

    /// <summary>
    /// Has to be named in the initializer even when its value is null, because required demands the
    /// assignment while the nullable type allows the absence. SoundRoom's own OwnSounds property
    /// may simply be left out.
    /// </summary>
    public required OwnSounds.OwnSoundsRoom? OwnSounds { get; init; }

    public required Hotkeys.GlobalHotkeyActions Hotkeys { get; init; }

    public required Shell.HotkeySettingsView HotkeySettings { get; init; }

    public required Music.MusicQueuePlayer Music { get; init; }
    public required Playback.CuePlayer Cue { get; init; }

    public required Shell.OutputSettingsView Outputs { get; init; }
}
