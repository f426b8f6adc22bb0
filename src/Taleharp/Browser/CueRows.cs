using Taleharp.Catalogue;
using Taleharp.Playback;
using Taleharp.Ui;

namespace Taleharp.Browser;

/// <summary>
/// Marks the row whose sound is in the cue: its headphones take the cue colour in every shown list.
/// Looks again only when the cue or the lists change.
/// </summary>
public sealed class CueRows : Component
{
    public required CuePlayer cue;

    public Colour idleColour;

    public Colour cueingColour;

    private bool _dirty = true;
    private long _structure = -1;

    protected override void OnStart() => cue.Changed += () => _dirty = true;

    protected override void OnFrame(FrameTime time)
    {
        if (!_dirty && Scene.StructureVersion == _structure)
        {
            return;
        }

        _dirty = false;
        _structure = Scene.StructureVersion;
        foreach (var row in Scene.FindComponents<SoundListing>())
        {
            if (row.cueIcon is { } icon)
            {
                icon.Colour = Categories.TryParse(row.FilledSoundType, out var category) && cue.IsCueing(category.Value, row._text.Text) ? cueingColour : idleColour;
            }
        }
    }
}
