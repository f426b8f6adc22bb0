/*
 * Gives the shared catalogue tab base what differs for atmospheres: the label table, the row type
 * and the active colour. For a tab labelled "Forest", the base's FillList finds AtmoForestList
 * here, calls it and makes one row per name.
 */
using Taleharp.Catalogue;
using Taleharp.Ui;

namespace Taleharp.Browser;

/// <summary>The atmosphere view's sub-category tabs and list; every row is of type "Atmosphere".</summary>
public sealed class AtmoTabGroup : CatalogueTabGroupBase<AtmoSoundTabButton>
{
    /// <summary>
    /// Keys must equal the tab's label, not the list's name: "Battle" leads to AtmoBattlefieldList,
    /// while "battle" finds nothing.
    /// </summary>
    private static readonly Dictionary<string, Func<List<string>>> _labels = new(StringComparer.Ordinal)
    {
        ["Battle"] = SoundLibrary.AtmoBattlefieldList,
        ["Bard Music"] = SoundLibrary.AtmoBardMusicList,
        ["Dungeon"] = SoundLibrary.AtmoDungeonList,
        ["Forest"] = SoundLibrary.AtmoForestList,
        ["Nautical"] = SoundLibrary.AtmoNauticalList,
        ["Tavern"] = SoundLibrary.AtmoTavernList,
        ["Town"] = SoundLibrary.AtmoTownList,
        ["Travelling"] = SoundLibrary.AtmoTravellingList,
        ["Weather"] = SoundLibrary.AtmoWeatherList,
        ["Misc"] = SoundLibrary.AtmoMiscList,
    };

    public Colour atmoActiveColour;

    protected override Colour ActiveColour => atmoActiveColour;

    protected override string RowSoundType => SoundType.Atmosphere;

    protected override IReadOnlyDictionary<string, Func<List<string>>> Labels => _labels;
}
