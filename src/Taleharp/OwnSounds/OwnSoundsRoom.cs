using Taleharp.Ui;

namespace Taleharp.OwnSounds;

/// <summary>The room's parts for the user's own sounds, as built.</summary>
public sealed class OwnSoundsRoom
{
    public required OwnSoundLibrary Library { get; init; }

    public required OwnSoundImporter Importer { get; init; }

    public required AddSoundsPanel AddPanel { get; init; }

    public required OwnSoundRenameDialog Rename { get; init; }

    /// <summary>The panels Esc closes, with what closes each.</summary>
    public required IReadOnlyList<(UiNode Panel, Action Close)> Panels { get; init; }
}
