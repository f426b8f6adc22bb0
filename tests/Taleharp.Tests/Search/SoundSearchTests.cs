/*
 * Checks the search by sound name, mostly through one SoundSearch built from the real catalogue
 * and shared by the tests. Ranking is checked on three made-up sounds, so the expected order does
 * not hang on the catalogue, and the typo rule is checked on OneTypoApart directly. Renaming a
 * catalogue sound can break the query cases while the search itself is unchanged.
 */
using Taleharp.Catalogue;
using Taleharp.Search;

namespace Taleharp.Tests.Search;

public sealed class SoundSearchTests
{
    private static readonly SoundSearch Catalogue = SoundSearch.OfCatalogue();

    [Theory]
    [InlineData("horse single", "Horse - Single")]
    [InlineData("HORSE-SINGLE", "Horse - Single")]
    [InlineData("horsesingle", "Horse - Single")]
    [InlineData("single horse", "Horse - Single")]
    [InlineData("  rain   heavy ", "Rain Heavy")]
    [InlineData("thunderstrom", "Thunderstorm")]
    [InlineData("thundrstorm", "Thunderstorm")]
    [InlineData("thunderstorrm", "Thunderstorm")]
    [InlineData("marketplcae", "Marketplace")]
    [InlineData("tavern quiet", "Quiet Tavern")]
    [InlineData("lute 3", "Lute Loop 3")]
    public void A_query_finds_the_sound_first_whatever_its_case_spacing_order_or_one_typo(string query, string expected) =>
        Assert.Equal(expected, Catalogue.Find(query)[0].Name);

    [Theory]
    [InlineData("")]
    [InlineData("   -  ")]
    [InlineData("rian")] // a typo in a short word is not forgiven: too many sounds would match
    [InlineData("thnderstrom")] // two typos
    [InlineData("horse dragon")] // every word must match
    public void A_query_finds_nothing_when_it_is_empty_too_far_off_or_one_word_matches_no_name(string query) =>
        Assert.Empty(Catalogue.Find(query));

    [Fact]
    public void Results_span_all_three_categories_and_rank_exact_matches_before_forgiven_ones()
    {
        // Drogon Cave stands second here and must come out last: it matches with one wrong letter,
        // while the other two hold the word itself. The waltz has it as its second word and still
        // ranks as exact.
        var search = new SoundSearch([
            (Category.Effects, "Dragon Roar"),
            (Category.Atmosphere, "Drogon Cave"),
            (Category.Music, "The Dragon Waltz"),
        ]);

        var found = search.Find("dragon");

        Assert.Equal(
            [new SearchResult(Category.Effects, "Dragon Roar"), new SearchResult(Category.Music, "The Dragon Waltz"), new SearchResult(Category.Atmosphere, "Drogon Cave")],
            found);
    }

    [Fact]
    public void Every_catalogue_sound_is_found_by_its_own_name_in_every_category()
    {
        foreach (var (type, name) in SoundCatalogue.AllSounds())
        {
            Assert.Contains(new SearchResult(type, name), Catalogue.Find(name));
        }

        // Guards the loop above, which would pass without checking anything if the catalogue were
        // empty.
        Assert.Equal(3, SoundCatalogue.AllSounds().Select(s => s.Category).Distinct().Count());
    }

    /// <summary>
    /// "dragn" passes against "dragons" because putting back the o gives "dragon", a start of that
    /// word; the s left over costs nothing. "dragon" fails against "dr" because it is four letters
    /// longer than the whole word.
    /// </summary>
    [Theory]
    [InlineData("dargon", "dragon", true)] // swapped neighbours
    [InlineData("dragn", "dragons", true)] // a letter missing, against the word's start
    [InlineData("draggon", "dragon", true)] // a letter extra
    [InlineData("drogon", "dragon", true)] // a letter wrong
    [InlineData("dorgan", "dragon", false)]
    [InlineData("dragon", "dr", false)]
    public void One_typo_is_one_edit_against_the_word_or_its_start(string typed, string word, bool expected) =>
        Assert.Equal(expected, SoundSearch.OneTypoApart(typed, word));
}
