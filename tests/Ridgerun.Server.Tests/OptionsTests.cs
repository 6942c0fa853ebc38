/*
 * Feeds argument lists to BackendOptions.FromArgs and checks the options that come out, without
 * starting a server. The accepted forms must bind to the right property, and an argument that
 * names no setting or lacks its value must raise an ArgumentException that quotes it.
 */
namespace Ridgerun.Server.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void The_command_line_switches_name_the_address_the_data_folder_and_the_database()
    {
        var options = BackendOptions.FromArgs(["--urls", "http://127.0.0.1:5080", "--data", "/tmp/rr", "--db", "Host=db;Database=ridgerun"]);

        Assert.Equal("http://127.0.0.1:5080", options.Urls);
        Assert.Equal("/tmp/rr", options.ResolvedDataDirectory);
        Assert.Equal("Host=db;Database=ridgerun", options.ConnectionString);
    }

    /// <summary>
    /// Lists may come as indexed entries or as one comma-separated value. Two indexed entries give
    /// exactly 50, 45; merging them into the default by index would give 50, 45, 20, 10.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--Rules:RaceRewards:0", "50", "--Rules:RaceRewards:1", "45" }, new[] { 50, 45 })]
    [InlineData(new[] { "--Rules:RaceRewards", "50, 40,30,20" }, new[] { 50, 40, 30, 20 })]
    [InlineData(new string[0], new[] { 40, 30, 20, 10 })]
    public void A_list_setting_replaces_its_default(string[] args, int[] expected) =>
        Assert.Equal(expected, BackendOptions.FromArgs(args).Rules.RaceRewards);

    [Fact]
    public void Nested_settings_bind_by_section()
    {
        var options = BackendOptions.FromArgs(["--Rules:GiftAmount", "30", "--RemoteConfig:WinRatio", "70", "--Config:IsActive", "false"]);

        Assert.Equal((30, 70, false), (options.Rules.GiftAmount, options.RemoteConfig.WinRatio, options.Config.IsActive));
    }

    /// <summary>A setting the backend does not have, or one without its value, stops the start instead of being left out.</summary>
    [Theory]
    [InlineData("--dat", "/tmp/rr")]
    [InlineData("--Rules:GiftAmont", "30")]
    [InlineData("--Rules", "30")]
    [InlineData("--Rules:RaceRewards:x", "30")]
    [InlineData("--Logging:LogLevel:Default", "Warning")]
    [InlineData("--Clock", "now")]
    [InlineData("serve")]
    [InlineData("--urls")]
    [InlineData("--data", "/tmp/rr", "--Seeding:Threads")]
    public void A_command_line_setting_that_names_nothing_is_refused(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => BackendOptions.FromArgs(args));
        // The culprit is the last argument when that is a switch left without a value, as in
        // "--Seeding:Threads", and otherwise the first, as in "--dat" followed by its value.
        Assert.Contains(args[^1].StartsWith('-') ? args[^1] : args[0], error.Message);
    }

    /// <summary>
    /// There is no assertion because FromArgs throws on a refused argument, so returning is the
    /// pass. The rows mix letter case, "--key=value", the "/key" form and a list entry set by index
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("--urls", "http://127.0.0.1:5080", "--DATA", "/tmp/rr", "--db=Host=db")]
    [InlineData("--rules:giftamount", "30", "--Rules:RaceRewards:1", "45", "--Proxy:KnownProxies", "10.0.0.1")]
    [InlineData("--Config:AdsFromRace", "0", "/Seeding:Threads", "2", "--AdminKey", "k")]
    public void Every_setting_and_switch_is_taken(params string[] args) => BackendOptions.FromArgs(args);
}
