/*
 * Tests the shared helper that answers yes-or-no questions about the game from the stored
 * configuration and user. Each test writes records through the preference store and then asks the
 * helper, which reads them again on every question. Version comparison and the store address also
 * have static parts that are tested directly with plain values.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class GameControllerUtilsTests : IDisposable
{
    private readonly GameTestHost game = new();
    /// <summary>
    /// Fetched on each use rather than kept in a field, so every test asks for the instance only
    /// after its own host has been created.
    /// </summary>
    private GameControllerUtils utils => GameControllerUtils.getInstance();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Removing the dots joins the digits, so "1.9.9" gives 199 while "1.10" gives just 110. Text
    /// that is null, empty or not all digits yields null, and so does a leading minus sign.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 123L)]
    [InlineData("1.10", 110L)]
    [InlineData("1.9.9", 199L)]
    [InlineData("2", 2L)]
    [InlineData("1.x", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("-1.2", null)]
    public void Version_number_is_the_text_without_dots(string? version, long? number) =>
        Assert.Equal(number, GameControllerUtils.versionNumber(version));

    /// <summary>
    /// The comparison uses the joined numbers, not the version parts, so 1.10 (110) counts as lower
    /// than 1.9.1 (191). Equal numbers, a newest version that can't be read or a false force flag
    /// all give no forced update.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9.1", true, true)]    // 110 < 191
    [InlineData("1.10", "1.9.1", false, false)]
    [InlineData("1.2.3", "1.2.3", true, false)]
    [InlineData("1.2.4", "1.2.3", true, false)]
    [InlineData("1.2.3", "1.2.4", true, true)]
    [InlineData("1.2.3", "not a version", true, false)]
    public void An_update_is_forced_only_when_asked_and_the_installed_number_is_lower(string installed, string newest, bool force, bool updated)
    {
        // The installed version comes from the engine's application object and the newest from the
        // stored configuration, so both must be set before asking.
        EngineContext.Current.application.version = installed;
        game.pref.setCurrentConfig(new Config { CurrentVrs = newest, forceUpdate = force });
        Assert.Equal(updated, utils.isGameUpdated());
    }

    /// <summary>
    /// The master switch and the player's removal decide all three answers; the two placement flags
    /// matter only after that. In the fourth row ads are on but the first-open flag is off, so only
    /// that placement is refused.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true, true, true, true)]
    [InlineData(true, true, true, true, false, false, false)]
    [InlineData(false, false, true, true, false, false, false)]
    [InlineData(true, false, false, true, true, false, true)]
    [InlineData(true, false, true, false, true, true, false)]
    public void Ads_need_the_master_switch_and_a_player_who_did_not_remove_them(
        bool adsActive, bool removed, bool firstAds, bool ranksAds, bool adsEnable, bool firstOpen, bool leaderboard)
    {
        game.pref.setCurrentConfig(new Config { isAdsActive = adsActive, isFistAdsEnable = firstAds, isMainMenuRanksAdsEnable = ranksAds });
        game.pref.setCurrentUser(new User { isAdsRemoved = removed });
        Assert.Equal((adsEnable, firstOpen, leaderboard, removed), (utils.isAdsEnable(), utils.isFirstOpenAdsEnable(), utils.isLeaderBoardAdsEnable(), utils.isUserRemovedAds()));
    }

    [Fact]
    public void Each_question_reads_the_stored_records_afresh()
    {
        game.pref.setCurrentConfig(new Config { isActive = true, isMessage = false });
        Assert.True(utils.isGameActive());
        Assert.False(utils.isNewMessage());
        // Storing a second configuration must flip both answers at once, which would fail if the
        // helper kept the first one in memory.
        game.pref.setCurrentConfig(new Config { isActive = false, isMessage = true });
        Assert.False(utils.isGameActive());
        Assert.True(utils.isNewMessage());
    }

    [Fact]
    public void A_user_exists_once_an_id_is_stored()
    {
        Assert.False(utils.isUserCreatedBefore());
        game.pref.setUserid("u-1");
        Assert.True(utils.isUserCreatedBefore());
    }

    /// <summary>
    /// The host starts with its own fresh preference store, so neither a configuration nor a user
    /// exists. The helper has to treat missing records as "no" instead of failing on null.
    /// </summary>
    [Fact]
    public void Without_stored_records_every_question_answers_no()
    {
        Assert.False(utils.isGameActive());
        Assert.False(utils.isNewMessage());
        Assert.False(utils.isGameUpdated());
        Assert.False(utils.isAdsEnable());
        Assert.False(utils.isUserRemovedAds());
    }

    [Fact]
    public void The_store_page_address_fills_in_the_package_identifier()
    {
        Assert.Equal("https://store.test/app/com.ridgerun.game?x=1", GameControllerUtils.appUrl("https://store.test/app/{0}?x=1", "com.ridgerun.game"));
        // The identifier is escaped before it goes into the address: "&" becomes %26 and "/"
        // becomes %2F, so it can't split the path or start a new parameter.
        Assert.Equal("https://store.test/a%26b%2Fc", GameControllerUtils.appUrl("https://store.test/{0}", "a&b/c"));
        // This address is built from the real settings, so the test checks only its form: the
        // identifier is in, the placeholder is gone and it parses as an absolute address.
        var url = utils.getAppUrl();
        Assert.Contains(Application.identifier, url);
        Assert.DoesNotContain("{0}", url);
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out _));
    }

    [Fact]
    public void The_instance_is_shared()
    {
        Assert.Same(utils, GameControllerUtils.getInstance());
        Assert.Same(game.pref, utils.pref);
    }
}
