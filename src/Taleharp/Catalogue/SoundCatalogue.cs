using System.Collections.Frozen;

namespace Taleharp.Catalogue;

/// <summary>
/// Every sub-category of the catalogue with its tab label and list operation, in catalogue order.
/// For code that needs the whole catalogue at once (the screen layout, the sound-library builder).
/// </summary>
public static class SoundCatalogue
{
    public static IReadOnlyList<CatalogueSection> Sections { get; } =
    [
        new(Category.Atmosphere, "Bard Music", SoundLibrary.AtmoBardMusicList),
        new(Category.Atmosphere, "Tavern", SoundLibrary.AtmoTavernList),
        new(Category.Atmosphere, "Weather", SoundLibrary.AtmoWeatherList),
        new(Category.Atmosphere, "Dungeon", SoundLibrary.AtmoDungeonList),
        new(Category.Atmosphere, "Nautical", SoundLibrary.AtmoNauticalList),
        new(Category.Atmosphere, "Battle", SoundLibrary.AtmoBattlefieldList),
        new(Category.Atmosphere, "Forest", SoundLibrary.AtmoForestList),
        new(Category.Atmosphere, "Misc", SoundLibrary.AtmoMiscList),
        new(Category.Atmosphere, "Travelling", SoundLibrary.AtmoTravellingList),
        new(Category.Atmosphere, "Town", SoundLibrary.AtmoTownList),
        new(Category.Effects, "Monsters", SoundLibrary.SFXMonstersList),
        new(Category.Effects, "Magic", SoundLibrary.SFXMagicList),
        new(Category.Effects, "Combat", SoundLibrary.SFXCombatList),
        new(Category.Effects, "Animals", SoundLibrary.SFXAnimalsList),
        new(Category.Effects, "Explosions", SoundLibrary.SFXExplosionsList),
        new(Category.Effects, "Doors", SoundLibrary.SFXDoorsList),
        new(Category.Effects, "Roll Results", SoundLibrary.SFXRollResultsList),
        new(Category.Effects, "Inventory", SoundLibrary.SFXInventoryList),
        new(Category.Effects, "Misc", SoundLibrary.SFXMiscList),
        new(Category.Music, "Ambience", SoundLibrary.MusicAmbienceList),
        new(Category.Music, "Battle", SoundLibrary.MusicBattleList),
        new(Category.Music, "Horror", SoundLibrary.MusicHorrorList),
        new(Category.Music, "Misc", SoundLibrary.MusicMiscList),
    ];

    /// <summary>Every sound of the catalogue with its category, in catalogue order.</summary>
    public static IEnumerable<(Category Category, string Name)> AllSounds() =>
        Sections.SelectMany(s => s.List().Select(n => (s.Category, n)));

    /// <summary>Whether the catalogue has a sound of this category and name, compared exactly.</summary>
    public static bool Contains(Category category, string name) => Names.Value.Contains((category, name));

    // Made once, at the first lookup; never changed after.
    private static readonly Lazy<FrozenSet<(Category Category, string Name)>> Names = new(() => AllSounds().ToFrozenSet());
}
