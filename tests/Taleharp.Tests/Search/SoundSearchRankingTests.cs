/*
 * Checks that a query equal to a whole sound name, in any case, ranks that sound before longer
 * names that contain it.
 */
using Taleharp.Search;

namespace Taleharp.Tests.Search;

public sealed class SoundSearchRankingTests
{
    [Theory]
    [InlineData("crow", "Crow")]
    [InlineData("CROW", "Crow")]
    [InlineData("attack", "Attack")]
    public void A_query_that_is_a_whole_name_finds_that_sound_before_longer_names_holding_it(string query, string first)
    {
        var found = SoundSearch.OfCatalogue().Find(query);
        Assert.Equal(first, found[0].Name);
        // With a single match, the check on the first place would prove nothing about order.
        Assert.True(found.Count > 1, "the test needs a longer name that holds the query");
    }
}
