/*
 * Plugs the effects labels, row type and active colour into the shared catalogue base, whose
 * FillList turns the selected tab's label into rows.
 */
using Taleharp.Catalogue;
using Taleharp.Ui;

namespace Taleharp.Browser;

/// <summary>The effects view's sub-category tabs and list; every row is of type "SFX".</summary>
public sealed class SFXTabGroup : CatalogueTabGroupBase<SFXSoundTabButton>
{
    /// <summary>
    /// A new tab needs an entry with its exact label text, or its list stays empty.
    /// </summary>
    private static readonly Dictionary<string, Func<List<string>>> _labels = new(StringComparer.Ordinal)
    {
        ["Animals"] = SoundLibrary.SFXAnimalsList,
        ["Combat"] = SoundLibrary.SFXCombatList,
        ["Doors"] = SoundLibrary.SFXDoorsList,
        ["Explosions"] = SoundLibrary.SFXExplosionsList,
        ["Inventory"] = SoundLibrary.SFXInventoryList,
        ["Magic"] = SoundLibrary.SFXMagicList,
        ["Monsters"] = SoundLibrary.SFXMonstersList,
        ["Roll Results"] = SoundLibrary.SFXRollResultsList,
        ["Misc"] = SoundLibrary.SFXMiscList,
    };

    public Colour sfxActiveColour;

    protected override Colour ActiveColour => sfxActiveColour;

    /// <summary>
    /// The base passes this to every row it adds, own sounds included.
    /// </summary>
    protected override string RowSoundType => SoundType.SFX;

    protected override IReadOnlyDictionary<string, Func<List<string>>> Labels => _labels;
}
