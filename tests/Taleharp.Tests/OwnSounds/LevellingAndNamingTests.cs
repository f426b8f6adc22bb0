/*
 * Covers how a user's own sound is prepared for the app: the gain that levels it, the name it is
 * listed under, the path it is typed as and the message after an import. The gain and name rules
 * are called directly with tables of inputs. The library and clip loader run over an in-memory
 * file store, which is filled before the library is built on it so that its entries are found.
 * Several tests write names or gains that an import would not produce, to check what the library
 * makes of them.
 */
using Taleharp.Catalogue;
using Taleharp.OwnSounds;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.OwnSounds;

public sealed class LevellingAndNamingTests
{
    /// <summary>
    /// The rows imply targets of -18 for music and -20 for atmosphere. The effect at -24 is held to
    /// 2 dB because its peak of -3 may rise just to -1. Music at -60 would need 42 dB but stops at
    /// the 24 dB limit. Without a measured loudness the gain is 0, while a peak of negative
    /// infinity sets no limit of its own.
    /// </summary>
    [Theory]
    [InlineData(SoundType.Music, -10.0, -1.0, -8.0)]
    [InlineData(SoundType.Atmosphere, -26.0, -12.0, 6.0)]
    [InlineData(SoundType.SFX, -24.0, -3.0, 2.0)]
    [InlineData(SoundType.Music, -60.0, -50.0, 24.0)]
    [InlineData(SoundType.Music, 5.0, 3.0, -23.0)]
    [InlineData(SoundType.Music, double.NegativeInfinity, double.NegativeInfinity, 0.0)]
    [InlineData(SoundType.Music, -30.0, double.NegativeInfinity, 12.0)]
    public void The_gain_reaches_the_channel_target_without_lifting_the_true_peak_above_minus_one(string type, double lufs, double peak, double gain)
    {
        Assert.Equal(gain, LoudnessTargets.GainDb(type, lufs, peak), 6);
    }

    /// <summary>
    /// The stored value is limited again when it is played: at most 24 dB, at most what brings the
    /// true peak to -1, and at least -40 dB. So 60 with a peak of -3 plays at 2, and 3 with a peak
    /// of 5 plays at -6. NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(6.0, -20.0, 6.0)]
    [InlineData(60.0, -3.0, 2.0)]
    [InlineData(20.0, double.NegativeInfinity, 20.0)]
    [InlineData(90.0, double.NegativeInfinity, 24.0)]
    [InlineData(-100.0, -3.0, -40.0)]
    [InlineData(double.NaN, -3.0, 0.0)]
    [InlineData(3.0, 5.0, -6.0)]
    public void A_stored_gain_plays_only_as_far_as_an_import_could_have_given_it(double storedDb, double truePeakDb, double playedDb)
    {
        var files = new MemoryOwnSoundFiles();
        var file = new string('a', 64) + ".ogg";
        files.Stored[file] = "loud";
        // The record names the file stored just above; the loader needs both to find a clip for
        // "Loud".
        files.WriteList([new OwnSoundRecord("Loud", SoundType.Music, file, storedDb, -18, truePeakDb)]);
        var loader = new OwnSoundClipLoader(new DictionaryClipLoader(), new OwnSoundLibrary(files, new PlatformLog()));

        var clip = loader.Load(AssetPaths.ClipPath(SoundType.Music, "Loud"))!;

        Assert.Equal(LoudnessTargets.Factor(playedDb), loader.GainOf(clip), 5);
    }

    [Fact]
    public void A_gain_of_minus_six_dB_halves_the_signal()
    {
        // 10 to the power of -6/20 is 0.5012. A gain that is not a number gives factor 1, which
        // leaves the signal as it is.
        Assert.Equal(0.5012f, LoudnessTargets.Factor(-6.0), 4);
        Assert.Equal(1f, LoudnessTargets.Factor(double.NaN));
    }

    /// <summary>
    /// Commas, control characters and invisible formatting characters are dropped, and runs of
    /// blanks shrink to one, so "Tavern,  loud , late" becomes "Tavern loud late". When nothing is
    /// left, or the file has just an extension, the name falls back to "My sound".
    /// </summary>
    [Theory]
    [InlineData("/music/Boss theme.ogg", "Boss theme")]
    [InlineData("/music/Tavern,  loud , late.mp3", "Tavern loud late")]
    [InlineData("/music/\tTabbed\u0007.wav", "Tabbed")]
    [InlineData("/music/\u202Eevil\uFEFF theme\u200B.ogg", "evil theme")]
    [InlineData("/music/\u2066\uFEFF.ogg", "My sound")]
    [InlineData("/music/,,,.ogg", "My sound")]
    [InlineData("/music/.ogg", "My sound")]
    public void A_name_comes_from_the_file_name_without_commas_or_stray_blanks(string path, string name)
    {
        Assert.Equal(name, OwnSoundNames.FromFile(path));
    }

    [Fact]
    public void A_long_file_name_is_cut_and_a_taken_name_gets_a_number_also_against_the_catalogue()
    {
        Assert.Equal(OwnSoundNames.MaxLength, OwnSoundNames.FromFile("/" + new string('a', 200) + ".ogg").Length);
        // The predicate says no name is taken, so the number comes from the catalogue, which has a
        // Campfire under atmosphere. Under music the same name is free.
        Assert.Equal("Campfire 2", OwnSoundNames.Unique(SoundType.Atmosphere, "Campfire", _ => false));
        Assert.Equal("Campfire", OwnSoundNames.Unique(SoundType.Music, "Campfire", _ => false));
        Assert.Equal("Theme 3", OwnSoundNames.Unique(SoundType.Music, "Theme", n => n is "Theme" or "Theme 2"));
        var longName = new string('b', OwnSoundNames.MaxLength);
        // The name is shortened by two characters to make room for " 2", so the numbered name
        // still fits the maximum length.
        Assert.Equal(new string('b', OwnSoundNames.MaxLength - 2) + " 2", OwnSoundNames.Unique(SoundType.Music, longName, n => n == longName));
    }

    /// <summary>
    /// Blanks around the text and one pair of matching quotes are removed, and escapes in a file
    /// URI are decoded, so %20 becomes a space. Blank input gives null, and a relative path comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("  /home/gm/a.ogg ", "/home/gm/a.ogg")]
    [InlineData("\"/home/gm/with space.ogg\"", "/home/gm/with space.ogg")]
    [InlineData("'/home/gm/b.mp3'", "/home/gm/b.mp3")]
    [InlineData("file:///home/gm/Tavern%20theme.ogg", "/home/gm/Tavern theme.ogg")]
    [InlineData("   ", null)]
    [InlineData("relative.ogg", "relative.ogg")]
    public void A_typed_or_pasted_path_loses_its_quotes_and_a_file_uri_becomes_a_path(string typed, string? path)
    {
        Assert.Equal(path, AddSoundsPanel.TypedPath(typed));
    }

    [Fact]
    public void A_listed_name_the_room_cannot_show_is_made_showable_and_kept_through_the_next_save()
    {
        // Repeating one letter gives each entry a file name of its own, so its first three letters
        // are enough to recognise it after the save.
        static OwnSoundRecord Entry(string name, string type, char file) => new(name, type, new string(file, 64) + ".ogg", -2, -16, -3);
        var files = new MemoryOwnSoundFiles();
        files.WriteList(
        [
            Entry("Boss fight, phase two", SoundType.Music, 'a'),
            Entry("Theme", SoundType.Music, 'b'),
            Entry("Theme", SoundType.Music, 'c'),
            Entry("Quiet Tavern", SoundType.Atmosphere, 'd'),
            Entry(" \t", SoundType.SFX, 'e'),
        ]);

        var library = new OwnSoundLibrary(files, new PlatformLog());

        // The comma is dropped, the second Theme is numbered and the blank name falls back to "My
        // sound". Quiet Tavern gets a number although it is listed once, because the catalogue
        // already has that name for atmosphere.
        Assert.Equal(["Boss fight phase two", "Theme", "Theme 2"], library.NamesOf(SoundType.Music));
        Assert.Equal(["Quiet Tavern 2"], library.NamesOf(SoundType.Atmosphere));
        Assert.Equal(["My sound"], library.NamesOf(SoundType.SFX));

        // The next change writes every entry back, none dropped, each with its file and gain.
        Assert.Null(library.Rename(SoundType.Music, "Theme", "Main theme"));
        Assert.Equal(["aaa", "bbb", "ccc", "ddd", "eee"], files.List.Select(r => r.FileName[..3]).Order().ToArray());
        Assert.All(files.List, r => Assert.Equal(-2, r.GainDb));
    }

    [Fact]
    public void Many_twins_are_numbered_in_list_order_and_each_is_found_by_its_name_through_a_rename_and_a_remove()
    {
        var files = new MemoryOwnSoundFiles();
        var entries = new[] { "Theme", "Theme", "Theme 2", "Theme" }.Concat(Enumerable.Repeat("Theme", 3000));
        // The index in 64 hex digits gives all 3004 entries different file names, though most
        // share one display name.
        files.WriteList([.. entries.Select((name, i) => new OwnSoundRecord(name, SoundType.Music, i.ToString("x64", System.Globalization.CultureInfo.InvariantCulture) + ".ogg", 0, -18, -3))]);

        var library = new OwnSoundLibrary(files, new PlatformLog());

        var names = library.NamesOf(SoundType.Music);
        // Names are given out in list order. The second Theme takes "Theme 2" first, so the entry
        // really called that becomes "Theme 2 2". The 3003 entries called Theme then run up to
        // "Theme 3003".
        Assert.Equal(["Theme", "Theme 2", "Theme 2 2", "Theme 3", "Theme 4"], names.Take(5));
        Assert.Equal("Theme 3003", names[^1]);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Null(library.Rename(SoundType.Music, "Theme 3", "Finale"));
        Assert.Null(library.Find(SoundType.Music, "Theme 3"));
        Assert.Equal("Finale", library.Find(SoundType.Music, "Finale")!.Name);
        Assert.True(library.Remove(SoundType.Music, "Finale"));
        Assert.Null(library.Find(SoundType.Music, "Finale"));
        // Removing an entry does not renumber those after it, so Theme 4 keeps its name.
        Assert.Equal("Theme 4", library.Find(SoundType.Music, "Theme 4")!.Name);
    }

    /// <summary>
    /// 3600 s is written as 1:00:00. With no damage the message stops after the first sentence. The
    /// name "storm" comes from the path given to Add, not from the stored file's name.
    /// </summary>
    [Theory]
    [InlineData(null, "Added \"storm\" to Music › My sounds.")]
    [InlineData(3600.0, "Added \"storm\" to Music › My sounds. It is damaged at 1:00:00: a moment there is skipped.")]
    public void An_import_of_a_damaged_file_says_where_it_is_damaged(double? damagedAtSeconds, string said)
    {
        var library = new OwnSoundLibrary(new MemoryOwnSoundFiles(), new PlatformLog());
        var damagedAt = damagedAtSeconds is { } at ? TimeSpan.FromSeconds(at) : (TimeSpan?)null;

        library.Add(SoundType.Music, "/home/gm/storm.ogg", new MeasuredFile(new string('a', 64) + ".ogg", -18, -3, 7200, damagedAt), out var message);

        Assert.Equal(said, message);
    }
}
