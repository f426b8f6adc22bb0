namespace Taleharp.Catalogue;

/// <summary>
/// Every sub-category of the catalogue with its tab label and list operation, in catalogue order.
/// For code that needs the whole catalogue at once (the screen layout, the sound-library builder).
/// </summary>
public static class SoundCatalogue
{
    public static IReadOnlyList<CatalogueSection> Sections { get; } =
    [
        new(SoundType.Atmosphere, "Bard Music", SoundLibrary.AtmoBardMusicList),
        new(SoundType.Atmosphere, "Tavern", SoundLibrary.AtmoTavernList),
        new(SoundType.Atmosphere, "Weather", SoundLibrary.AtmoWeatherList),
        new(SoundType.Atmosphere, "Dungeon", SoundLibrary.AtmoDungeonList),
        new(SoundType.Atmosphere, "Nautical", SoundLibrary.AtmoNauticalList),
        new(SoundType.Atmosphere, "Battle", SoundLibrary.AtmoBattlefieldList),
        new(SoundType.Atmosphere, "Forest", SoundLibrary.AtmoForestList),
        new(SoundType.Atmosphere, "Misc", SoundLibrary.AtmoMiscList),
        new(SoundType.Atmosphere, "Travelling", SoundLibrary.AtmoTravellingList),
        new(SoundType.Atmosphere, "Town", SoundLibrary.AtmoTownList),
        new(SoundType.SFX, "Monsters", SoundLibrary.SFXMonstersList),
        new(SoundType.SFX, "Magic", SoundLibrary.SFXMagicList),
        new(SoundType.SFX, "Combat", SoundLibrary.SFXCombatList),
        new(SoundType.SFX, "Animals", SoundLibrary.SFXAnimalsList),
        new(SoundType.SFX, "Explosions", SoundLibrary.SFXExplosionsList),
        new(SoundType.SFX, "Doors", SoundLibrary.SFXDoorsList),
        new(SoundType.SFX, "Roll Results", SoundLibrary.SFXRollResultsList),
        new(SoundType.SFX, "Inventory", SoundLibrary.SFXInventoryList),
        new(SoundType.SFX, "Misc", SoundLibrary.SFXMiscList),
        new(SoundType.Music, "Ambience", SoundLibrary.MusicAmbienceList),
        new(SoundType.Music, "Battle", SoundLibrary.MusicBattleList),
        new(SoundType.Music, "Horror", SoundLibrary.MusicHorrorList),
        new(SoundType.Music, "Misc", SoundLibrary.MusicMiscList),
    ];

    /// <summary>Every sound of the catalogue with its category, in catalogue order.</summary>
    public static IEnumerable<(string SoundType, string Name)> AllSounds() =>
        Sections.SelectMany(s => s.List().Select(n => (s.SoundType, n)));
}
