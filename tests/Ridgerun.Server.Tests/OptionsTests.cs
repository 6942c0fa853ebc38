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
}
