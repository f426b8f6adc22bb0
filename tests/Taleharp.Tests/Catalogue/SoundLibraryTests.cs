/*
 * Pins the sound catalogue to written-down expectations: the number of names behind each tab,
 * their exact spelling and order, the totals, and the asset paths built from them. Tabs are looked
 * up through Find by category key and label together, and a null result means that no such tab
 * exists. Spelling is checked so strictly because a name goes unchanged into the asset path.
 */
using Taleharp.Catalogue;

namespace Taleharp.Tests.Catalogue;

public sealed class SoundLibraryTests
{
    /// <summary>
    /// The label alone does not identify a tab: Misc occurs in three categories and Battle in two.
    /// The counts add up to 74, 158 and 64 for the three categories, so a name added to a list
    /// changes a row here as well as the totals checked further down.
    /// </summary>
    public static TheoryData<string, string, int> Sections => new()
    {
        { "Atmosphere", "Bard Music", 5 },
        { "Atmosphere", "Tavern", 2 },
        { "Atmosphere", "Weather", 8 },
        { "Atmosphere", "Dungeon", 9 },
        { "Atmosphere", "Nautical", 6 },
        { "Atmosphere", "Battle", 6 },
        { "Atmosphere", "Forest", 7 },
        { "Atmosphere", "Misc", 12 },
        { "Atmosphere", "Travelling", 7 },
        { "Atmosphere", "Town", 12 },
        { "SFX", "Monsters", 21 },
        { "SFX", "Magic", 24 },
        { "SFX", "Combat", 30 },
        { "SFX", "Animals", 14 },
        { "SFX", "Explosions", 3 },
        { "SFX", "Doors", 9 },
        { "SFX", "Roll Results", 15 },
        { "SFX", "Inventory", 29 },
        { "SFX", "Misc", 13 },
        { "Music", "Ambience", 19 },
        { "Music", "Battle", 17 },
        { "Music", "Horror", 13 },
        { "Music", "Misc", 15 },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void EachTab_ListsItsNumberOfNames(string type, string label, int count) =>
        Assert.Equal(count, Find(type, label)!.List().Count);

    [Fact]
    public void EveryList_HoldsItsNamesLetterForLetter_InOrder()
    {
        // Each tab lists exactly one of the lists written down, and each of those is listed by one tab.
        var listed = SoundCatalogue.Sections.Select(s => ExpectedCatalogue.Lists.Single(e => e.Value.SequenceEqual(s.List())).Key);
        // Single already throws when a tab's list matches no expected list or several. Comparing
        // the sorted keys then catches two tabs that return the same list, since one key would
        // appear twice and another be missing.
        Assert.Equal(ExpectedCatalogue.Lists.Keys.Order(), listed.Order());
        foreach (var (operation, names) in ExpectedCatalogue.Lists)
        {
            // The keys are method names of SoundLibrary, called by reflection. Renaming a method
            // without its key makes GetMethod return null and the test throw.
            var list = (List<string>)typeof(SoundLibrary).GetMethod(operation)!.Invoke(null, null)!;
            Assert.Equal(names, list);
        }
    }

    [Fact]
    public void TheCatalogue_Holds296DistinctNames_InThreeCategories()
    {
        var all = SoundCatalogue.AllSounds().ToList();

        Assert.Equal(23, SoundCatalogue.Sections.Count);
        Assert.Equal(74, all.Count(s => s.Category == Category.Atmosphere));
        Assert.Equal(158, all.Count(s => s.Category == Category.Effects));
        Assert.Equal(64, all.Count(s => s.Category == Category.Music));
        // 74 + 158 + 64 is also 296, so no name recurs within or across the three categories, not
        // even in another case.
        Assert.Equal(296, all.Select(s => s.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal(21, all.Max(s => s.Name.Length));
        // Words are separated by exactly one space, and a lone hyphen may stand as a word after
        // the first: "Horse - Single" passes, while a double space or an apostrophe fails.
        Assert.All(all, s => Assert.Matches("^[A-Za-z0-9]+( ([A-Za-z0-9]+|-))*$", s.Name));
    }

    [Fact]
    public void EveryCall_BuildsANewList_ThatTheCallerMayChange()
    {
        var first = SoundLibrary.SFXDoorsList();
        var second = SoundLibrary.SFXDoorsList();
        Assert.NotSame(first, second);
        Assert.Equal(first, second);

        // Changes one copy only. If the method handed out a shared list, the name would be gone
        // from the second list and from the fresh one too.
        first.Remove("Creaking Door");

        Assert.Contains("Creaking Door", second);
        Assert.Contains("Creaking Door", SoundLibrary.SFXDoorsList());
        Assert.Equal(9, SoundLibrary.SFXDoorsList().Count);
    }

    /// <summary>
    /// A plain text sort would put "Event 10" between "Event 1" and "Event 2", so this fails if the
    /// list is ever sorted that way.
    /// </summary>
    [Fact]
    public void RollResults_KeepTheirOrder_WithEvent10Last()
    {
        Assert.Equal(
            ["Success 1", "Success 2", "Success 3", "Fail 1", "Fail 2", "Event 1", "Event 2", "Event 3", "Event 4", "Event 5", "Event 6", "Event 7", "Event 8", "Event 9", "Event 10"],
            SoundLibrary.SFXRollResultsList());
    }

    [Fact]
    public void TheBattleTab_SelectsADifferentListInEachCategory()
    {
        Assert.Equal(["Crowd Cheering", "Crowd Jeering", "Sword Fighting", "Battlefield", "Explosions Distant", "Applause"], Find("Atmosphere", "Battle")!.List());
        Assert.Equal(SoundLibrary.MusicBattleList(), Find("Music", "Battle")!.List());
        Assert.Equal("The Boss Is Here", SoundLibrary.MusicBattleList()[0]);
        // Effects have a Combat tab but none labelled Battle, so the lookup must not fall back to
        // another category.
        Assert.Null(Find("SFX", "Battle"));
    }

    /// <summary>
    /// Matching is exact: case counts, "Door" does not find "Doors", and Misc is not found under a
    /// category that has no such tab.
    /// </summary>
    [Theory]
    [InlineData("Atmosphere", "battle")]
    [InlineData("SFX", "Door")]
    [InlineData("Music", "")]
    [InlineData("Favourites", "Misc")]
    public void ALabelOfNoTab_SelectsNoList(string type, string label) => Assert.Null(Find(type, label));

    /// <summary>
    /// The clip path starts with Audio and has no extension. The stream path leaves Audio out and
    /// ends in .mp3 for effects and .ogg for atmospheres and music. Odd spellings such as
    /// "Disintigrate" and the differing capitals in "By the Sea" and "Valley of The Moon" must
    /// survive unchanged.
    /// </summary>
    [Theory]
    [InlineData("Atmosphere", "Horse - Single", "Audio/Atmosphere/Horse - Single", "Atmosphere/Horse - Single.ogg")]
    [InlineData("Atmosphere", "Horses - Group", "Audio/Atmosphere/Horses - Group", "Atmosphere/Horses - Group.ogg")]
    [InlineData("SFX", "Sword Draw 2", "Audio/SFX/Sword Draw 2", "SFX/Sword Draw 2.mp3")]
    [InlineData("SFX", "Disintigrate", "Audio/SFX/Disintigrate", "SFX/Disintigrate.mp3")]
    [InlineData("Atmosphere", "By the Sea", "Audio/Atmosphere/By the Sea", "Atmosphere/By the Sea.ogg")]
    [InlineData("Music", "Valley of The Moon", "Audio/Music/Valley of The Moon", "Music/Valley of The Moon.ogg")]
    [InlineData("Music", "Time is Running Out", "Audio/Music/Time is Running Out", "Music/Time is Running Out.ogg")]
    public void AssetPaths_UseTheNameLetterForLetter(string type, string name, string clip, string stream)
    {
        // Ties the row to the catalogue, so a path is not checked for a name that no tab lists in
        // that category.
        Assert.Contains((Categories.Of(type), name), SoundCatalogue.AllSounds());
        Assert.Equal(clip, AssetPaths.ClipPath(type, name));
        Assert.Equal(stream, AssetPaths.StreamPath(type, name));
    }

    [Fact]
    public void TheStandaloneAtmosphereClip_LiesOutsideTheAudioFolder() =>
        Assert.Equal("Atmosphere/Night Forest", AssetPaths.StandaloneAtmosphereClipPath("Night Forest"));

    /// <summary>
    /// Compares the category by its key text and the label ordinally, and gives null when nothing
    /// matches. If two sections shared both, only the first would be seen.
    /// </summary>
    private static CatalogueSection? Find(string type, string label) =>
        SoundCatalogue.Sections.FirstOrDefault(s => s.Category.Key() == type && s.TabLabel == label);
}
