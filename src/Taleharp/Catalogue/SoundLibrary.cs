/*
 * Supplies the names of the built-in sounds through static methods that return literal lists and
 * read no state. SoundCatalogue.Sections holds these methods as delegates, giving each its
 * category and tab label, and AllSounds calls them again on every enumeration. The names are more
 * than display text: AssetPaths joins them into clip and stream paths, and SoundCatalogue.Contains
 * compares them exactly, so changing a letter, capital or space yields a different path and a
 * different key. A new list joins the whole catalogue only once Sections has an entry for it.
 */
using Taleharp.Ui;

namespace Taleharp.Catalogue;

/// <summary>The built-in catalogue: one operation per sub-category tab, each building a fresh list.</summary>
public sealed class SoundLibrary : Component
{
    /// <summary>
    /// First in Sections, so AllSounds starts with "Lute Loop 1". The number is part of the name:
    /// the clip path is "Audio/Atmosphere/Lute Loop 1".
    /// </summary>
    public static List<string> AtmoBardMusicList() =>
    [
        "Lute Loop 1",
        "Lute Loop 2",
        "Lute Loop 3",
        "Lute Loop 4",
        "Lute Loop 5",
    ];

    /// <summary>
    /// The caller owns the returned list, so sorting or trimming it does not alter what the next
    /// call returns.
    /// </summary>
    public static List<string> AtmoTavernList() =>
    [
        "Quiet Tavern",
        "Loud Tavern",
    ];

    public static List<string> AtmoWeatherList() =>
    [
        "Wind Light",
        "Wind Heavy",
        "Rain Light",
        "Rain Heavy",
        "Summers Day",
        "Thunderstorm",
        "Thunder Overhead",
        "Thunder Distant",
    ];

    /// <summary>
    /// The trailing numbers are written out by hand; adding a third "Torture Dungeon" needs both a
    /// new string here and a clip under that exact name.
    /// </summary>
    public static List<string> AtmoDungeonList() =>
    [
        "Torture Dungeon 1",
        "Torture Dungeon 2",
        "Dungeon Screams",
        "Underground Lake",
        "Dripping Walls",
        "Distant Screams",
        "Bubbling Pot",
        "Gears Turning",
        "Watery Cave",
    ];

    public static List<string> AtmoNauticalList() =>
    [
        "Waves Lapping",
        "By the Sea",
        "Seagulls Circling",
        "Harbor Sounds",
        "Sailing on the Breeze",
        "Rough Seas",
    ];

    /// <summary>
    /// Listed under the tab label "Battle", which MusicBattleList uses too; the category in each
    /// section tells the two apart, not the label.
    /// </summary>
    public static List<string> AtmoBattlefieldList() =>
    [
        "Crowd Cheering",
        "Crowd Jeering",
        "Sword Fighting",
        "Battlefield",
        "Explosions Distant",
        "Applause",
    ];

    public static List<string> AtmoForestList() =>
    [
        "Summer Forest",
        "Rainy Forest",
        "Small Stream",
        "River Running",
        "Windy Plain",
        "Windy Forest",
        "Night Forest",
    ];

    /// <summary>
    /// "Misc" labels a tab in all three categories, so a label alone does not identify this list.
    /// </summary>
    public static List<string> AtmoMiscList() =>
    [
        "Barn",
        "The Void",
        "Baby Crying",
        "Giant Footsteps",
        "Low Tremor",
        "Earthquake",
        "Campfire",
        "Open Portal",
        "Edge of Volcano",
        "Whispers",
        "Burning Room",
        "Ticking Clock",
    ];

    /// <summary>
    /// Hyphens and their surrounding spaces go into the path unchanged: "Horse - Single" streams
    /// from "Atmosphere/Horse - Single.ogg".
    /// </summary>
    public static List<string> AtmoTravellingList() =>
    [
        "Horse and Cart",
        "Horse - Single",
        "Horses - Group",
        "Footsteps",
        "Running",
        "Small Motor Engine",
        "Train Carriage",
    ];

    /// <summary>
    /// The last Atmosphere section, so in AllSounds "Birds Cooing" is followed directly by "Eerie
    /// Entity", the first effect.
    /// </summary>
    public static List<string> AtmoTownList() =>
    [
        "Stables",
        "Sewer",
        "Marketplace",
        "Busy Room",
        "Inside Windmill",
        "Roaring Marketplace",
        "Quiet Alleyway",
        "Inside Church",
        "Church Singing",
        "Churchbells Ringing",
        "Firework Celebration",
        "Birds Cooing",
    ];

    /// <summary>
    /// Lookups respect case: Contains(Category.Effects, "Goblin") is true, while "goblin" is not
    /// found.
    /// </summary>
    public static List<string> SFXMonstersList() =>
    [
        "Eerie Entity",
        "Entity Summon",
        "Beast 1",
        "Beast 2",
        "Beast 3",
        "Beast 4",
        "Beast 5",
        "Beast 6",
        "Beast Soft Roar",
        "Skeleton",
        "Zombie",
        "Minotaur",
        "Werewolf",
        "Goblin",
        "Ogre",
        "Dragon Growl",
        "Dragon Fire",
        "Giant",
        "Monster Death 1",
        "Monster Death 2",
        "Monster Death 3",
    ];

    /// <summary>
    /// The first of a numbered run may carry no number, as in "Attack", "Attack 2", "Attack 3", so
    /// these names cannot be generated from a counter. Spelling counts as well: "Disintigrate"
    /// resolves to "Audio/SFX/Disintigrate", so the string and its asset must be renamed together.
    /// </summary>
    public static List<string> SFXMagicList() =>
    [
        "Attack",
        "Attack 2",
        "Attack 3",
        "Air Blast 1",
        "Air Blast 2",
        "Goblin Spell",
        "Intelligence Up",
        "Invisibility",
        "Rewind",
        "Revive",
        "Shield 1",
        "Shield 2",
        "Fire Blast",
        "Healing Spell",
        "Resurrection",
        "Drain Soul",
        "Buff",
        "Buff 2",
        "Detection",
        "Magic Shield Up",
        "Disintigrate",
        "Mind Control",
        "Freeze Time",
        "Magic Impact",
    ];

    /// <summary>
    /// Both numbering styles occur here: "Axe 1" starts at one, while "Sword Draw" is followed by
    /// "Sword Draw 2".
    /// </summary>
    public static List<string> SFXCombatList() =>
    [
        "Axe 1",
        "Axe 2",
        "Axe 3",
        "Axe 4",
        "Hammer 1",
        "Hammer 2",
        "Bow and Arrow Shot",
        "Bow and Arrow Shot 2",
        "Bow and Arrow Shot 3",
        "Arrow Impact 1",
        "Arrow Impact 2",
        "Sword Draw",
        "Sword Draw 2",
        "Sword Swing",
        "Sword Swing 2",
        "Sword Breaking",
        "Sword Hitting Shield",
        "Punch 1",
        "Punch 2",
        "Punch 3",
        "Punch 4",
        "Male Death 1",
        "Male Death 2",
        "Female Death 1",
        "Stab 1",
        "Stab 2",
        "Stab 3",
        "Musket Shot",
        "Cannon Fire",
        "Wilhelm Scream",
    ];

    public static List<string> SFXAnimalsList() =>
    [
        "Bear",
        "Bats",
        "Owl Hooting",
        "Wolves Howling",
        "Lion Roar",
        "Horse Neighing",
        "Crow",
        "Dog Bark",
        "Cat Meow",
        "Frog",
        "Monkey",
        "Snake",
        "Sheep Bah",
        "Rat Squeak",
    ];

    public static List<string> SFXExplosionsList() =>
    [
        "Large Explosion",
        "Small Explosion",
        "Distant Explosion",
    ];

    /// <summary>
    /// The sub-category is not part of a path: "Creaking Door" becomes "Audio/SFX/Creaking Door",
    /// without "Doors". Moving a name to another effects list therefore changes its tab and its
    /// place in the order, but not its asset.
    /// </summary>
    public static List<string> SFXDoorsList() =>
    [
        "Drawbridge",
        "Large Gate",
        "Metal Door",
        "Creaking Door",
        "Locked Door",
        "Portal",
        "Wooden Door Small",
        "Wooden Door Kicked In",
        "Heavy Door",
    ];

    /// <summary>
    /// The order is as written, not sorted: a plain text sort would put "Event 10" between "Event
    /// 1" and "Event 2".
    /// </summary>
    public static List<string> SFXRollResultsList() =>
    [
        "Success 1",
        "Success 2",
        "Success 3",
        "Fail 1",
        "Fail 2",
        "Event 1",
        "Event 2",
        "Event 3",
        "Event 4",
        "Event 5",
        "Event 6",
        "Event 7",
        "Event 8",
        "Event 9",
        "Event 10",
    ];

    /// <summary>
    /// Being effects, these stream as ".mp3", for example "SFX/Coin 1.mp3"; the names here carry no
    /// extension because AssetPaths appends it.
    /// </summary>
    public static List<string> SFXInventoryList() =>
    [
        "Bag Close",
        "Bag Open",
        "Chest Close",
        "Chest Open",
        "Coin 1",
        "Coin 2",
        "Coins Bag 1",
        "Coins Bag 2",
        "Coins Bag 3",
        "Coins Bag 4",
        "Equip Chain Mail",
        "Equip Clothes",
        "Equip Jewel",
        "Equip Leather",
        "Equip Wooden Weapon",
        "Unequip Chain Mail",
        "Unequip Clothes",
        "Unequip Jewel",
        "Unequip Leather",
        "Unequip Plate Armor",
        "Unequip Robe",
        "Unequip Weapon",
        "Unequip Wooden Weapon",
        "Map Close",
        "Map Open",
        "Book Close",
        "Book Open",
        "Book Page 1",
        "Book Page 2",
    ];

    public static List<string> SFXMiscList() =>
    [
        "Sword Whoosh Dungeon",
        "Thunder Clap",
        "Money Pouch",
        "Fart",
        "Chest Opening",
        "Open Lock",
        "Male Scream",
        "Female Scream",
        "Rip and Tear",
        "Fanfare",
        "Tree Falling",
        "Scavenging",
        "Shop Door Bell",
    ];

    /// <summary>
    /// The first Music section; from here on the stream extension is ".ogg", as in "Music/Old
    /// Europe.ogg".
    /// </summary>
    public static List<string> MusicAmbienceList() =>
    [
        "Old Europe",
        "Will I See You Again",
        "Realization",
        "Serenity",
        "Summer Rift",
        "Calm Sunset",
        "Creepy Sonnet",
        "Distant Memories",
        "Fair Maiden",
        "Lost Souls",
        "On The High Sea",
        "Royal Hall",
        "Shivers",
        "The Dream",
        "Valley of The Moon",
        "Calm Flute",
        "Deep Suspense",
        "Sleeping Stars",
        "The Wizards Tower",
    ];

    public static List<string> MusicBattleList() =>
    [
        "The Boss Is Here",
        "War On The Horizon",
        "Final Battle",
        "Alliance Assemble",
        "Showdown",
        "Throw It Down",
        "Team Work",
        "Stand Your Ground",
        "Be Prepared",
        "Brute Force",
        "Drums of War",
        "Epic",
        "Fallen Friends",
        "Let Battle Begin",
        "One on One",
        "Rumble in The Jungle",
        "To The Death",
    ];

    /// <summary>
    /// Capitals vary from title to title, as in "Figure in The Dark" and "In The Chamber", and must
    /// stay so, because "Figure In The Dark" would be another key and path.
    /// </summary>
    public static List<string> MusicHorrorList() =>
    [
        "Static Beast",
        "Trinket",
        "The Big One",
        "Sad Story",
        "Empty Halls",
        "Figure in The Dark",
        "In The Chamber",
        "It Approaches",
        "Pay The Toll",
        "Running Blood",
        "Sinister",
        "Tales of The Past",
        "The Fog",
    ];

    /// <summary>
    /// The last section, so "Sea Accordion" ends AllSounds. A name repeated in another Music list
    /// would appear twice there, yet count once in the set behind Contains, which is keyed by
    /// category and name.
    /// </summary>
    public static List<string> MusicMiscList() =>
    [
        "Flee The Guard",
        "Prep",
        "Lets Plan",
        "Build Up Bass",
        "Dramatic Violin",
        "Decipher",
        "Decision Time",
        "Homestead",
        "Searching",
        "Stare Down",
        "Techno Battle",
        "The Plan",
        "Time is Running Out",
        "With The Fishes",
        "Sea Accordion",
    ];
}
