/*
 * Checks how a POSIX locale name becomes a region and a language tag, and which codes count as a
 * country worth storing.
 */
namespace Ridgerun.Game.Tests;

public sealed class DeviceRegionTests
{
    /// <summary>
    /// What follows the dot or at sign is dropped and the underscore becomes a hyphen; a bare
    /// language gives a tag but no region.
    /// </summary>
    [Theory]
    [InlineData("de_AT.UTF-8", "AT", "de-AT")]
    [InlineData("en_GB", "GB", "en-GB")]
    [InlineData("pt_BR.utf8@euro", "BR", "pt-BR")]
    [InlineData("fr", null, "fr")]
    [InlineData("C.UTF-8", null, null)]
    [InlineData("POSIX", null, null)]
    [InlineData(null, null, null)]
    public void The_locale_gives_the_region_and_language_tag(string? locale, string? region, string? tag)
    {
        Assert.Equal(region, DeviceRegion.RegionOf(locale));
        Assert.Equal(tag, DeviceRegion.TagOf(locale));
    }

    /// <summary>
    /// Case does not matter, and "none" is refused although the country list contains it.
    /// </summary>
    [Theory]
    [InlineData("DE", true)]
    [InlineData("us", true)]
    [InlineData("none", false)]
    [InlineData("ZZ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_code_of_the_flag_list_is_a_country_to_store(string? code, bool country) =>
        Assert.Equal(country, GeoCountry.IsCountry(code));
}
