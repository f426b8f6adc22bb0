/*
 * Supplies the music label table, row type and active colour to the base class, which does the
 * lookup and builds the rows.
 */
using Taleharp.Catalogue;
using Taleharp.Ui;

namespace Taleharp.Browser;

/// <summary>The music view's sub-category tabs and list; every row is of type "Music".</summary>
public sealed class MusicTabGroup : CatalogueTabGroupBase<MusicSoundTabButton>
{
    /// <summary>
    /// The values are methods, not lists, so a list is fetched only when its tab is filled.
    /// </summary>
    private static readonly Dictionary<string, Func<List<string>>> _labels = new(StringComparer.Ordinal)
    {
        ["Ambience"] = SoundLibrary.MusicAmbienceList,
        ["Battle"] = SoundLibrary.MusicBattleList,
        ["Horror"] = SoundLibrary.MusicHorrorList,
        ["Misc"] = SoundLibrary.MusicMiscList,
    };

    public Colour musicActiveColour;

    protected override Colour ActiveColour => musicActiveColour;

    protected override string RowSoundType => SoundType.Music;

    protected override IReadOnlyDictionary<string, Func<List<string>>> Labels => _labels;
}
