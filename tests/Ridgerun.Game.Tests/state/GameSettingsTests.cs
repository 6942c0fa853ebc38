/*
 * Tests how a setting is looked up: first in an environment variable whose name is derived from
 * the key, then in the values from the file. The environment is passed in as a function, so tests
 * can replace it without touching the real process.
 */
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class GameSettingsTests
{
    /// <summary>
    /// Each capital in the key starts a new word, and the result gets the RIDGERUN_ prefix.
    /// </summary>
    [Theory]
    [InlineData("prefPassword", "RIDGERUN_PREF_PASSWORD")]
    [InlineData("prefSalt", "RIDGERUN_PREF_SALT")]
    [InlineData("storePageUrl", "RIDGERUN_STORE_PAGE_URL")]
    public void Keys_map_to_upper_snake_environment_variables(string key, string variable) =>
        Assert.Equal(variable, GameSettings.EnvironmentName(key));

    [Fact]
    public void An_environment_variable_overrides_the_file_and_an_empty_one_does_not()
    {
        var file = new Dictionary<string, string> { ["prefSalt"] = "from-file", ["prefPassword"] = "file-pw" };
        // An empty variable counts as not set, so the password falls back to the file's value.
        var env = new Dictionary<string, string?> { ["RIDGERUN_PREF_SALT"] = "from-env", ["RIDGERUN_PREF_PASSWORD"] = "" };
        var settings = new GameSettings(file, n => env.GetValueOrDefault(n));
        Assert.Equal("from-env", settings.Get("prefSalt"));
        Assert.Equal("file-pw", settings.Get("prefPassword"));
    }

    /// <summary>
    /// Require throws where no source has a value, and its message must contain the variable's name
    /// so that the reader knows what to set.
    /// </summary>
    [Fact]
    public void A_missing_setting_names_where_to_set_it()
    {
        var settings = new GameSettings(new Dictionary<string, string>(), _ => null);
        var e = Assert.Throws<InvalidOperationException>(() => settings.Require("prefPassword"));
        Assert.Contains("RIDGERUN_PREF_PASSWORD", e.Message);
    }

    [Fact]
    public void The_settings_file_beside_the_executable_has_the_store_settings()
    {
        // The lookup returns null for every name, which keeps variables on the build machine from
        // changing the result. The password and salt are checked by length only, so their text
        // stays out of the test.
        var settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), _ => null);
        Assert.Equal(13, settings.Require(GameSettings.PrefPassword).Length);
        Assert.Equal(10, settings.Require(GameSettings.PrefSalt).Length);
        // The store address must keep its placeholder, because the package identifier is filled in
        // there later.
        Assert.Contains("{0}", settings.Require(GameSettings.StorePageUrl));
        Assert.Equal("PROD", settings.Require(GameSettings.Env));
    }
}
