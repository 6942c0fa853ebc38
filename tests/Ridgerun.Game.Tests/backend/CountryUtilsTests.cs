/*
 * Pins the country list and the random draw from it, including that "none" is an entry and that
 * the draw leaves out the last one.
 */
namespace Ridgerun.Game.Tests;

public class CountryUtilsTests
{
    [Fact]
    public void The_list_holds_224_distinct_lower_case_codes_and_none_and_every_code_has_a_flag_description()
    {
        var codes = CountryUtils.COUNTRY_LIST;
        Assert.Equal(224, codes.Count);
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.All(codes, c => Assert.True(c == "none" || (c.Length == 2 && c.All(char.IsAsciiLetterLower)), c));
        // Ordinal sorting compares the two sets of codes whatever order each is kept in.
        Assert.Equal(codes.OrderBy(c => c, StringComparer.Ordinal), FlagDescriptions.ByCode.Keys.OrderBy(c => c, StringComparer.Ordinal));
        Assert.Equal("zw", codes[^1]);
    }

    [Fact]
    public void A_random_country_is_never_the_last_entry_and_can_be_none()
    {
        var drawn = new HashSet<string>();
        // An even draw over 223 entries gives each about 90 hits in 20,000, so missing one by
        // chance is negligible.
        for (int i = 0; i < 20_000; i++) drawn.Add(CountryUtils.getRandomCountry());
        Assert.DoesNotContain("zw", drawn);
        Assert.Contains("none", drawn);
        Assert.Equal(223, drawn.Count);
    }
}
