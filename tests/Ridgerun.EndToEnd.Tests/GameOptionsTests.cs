/*
 * Checks GameOptions.Parse alone, without starting a game: the defaults for an empty list, the
 * values read from given options, and the lists it refuses. A refusal must be an ArgumentException
 * whose message contains the first argument, so a new refusal row has to begin with the option at
 * fault.
 */
namespace Ridgerun.EndToEnd.Tests;

public sealed class GameOptionsTests
{
    [Fact]
    public void No_arguments_give_a_1280_by_720_window_at_60_frames()
    {
        var o = GameOptions.Parse([]);
        Assert.Equal((false, 1280, 720, 60, false, null, null), (o.headless, o.width, o.height, o.fps, o.noMsaa, o.screenshot, o.scene));
        Assert.Equal(3f, o.screenshotAfter);
    }

    [Fact]
    public void Window_and_screenshot_options_are_read()
    {
        // A capital X must split the size just as a small one would, so 1920X1080 becomes 1920 and
        // 1080, and a frame rate of 0 is a legal value.
        var o = GameOptions.Parse(["--size", "1920X1080", "--screenshot", "/tmp/a.png", "--screenshot-after", "1.5", "--scene", "Demo", "--fps", "0", "--no-msaa", "--headless"]);
        Assert.Equal((1920, 1080), (o.width, o.height));
        Assert.Equal("/tmp/a.png", o.screenshot);
        Assert.Equal(1.5f, o.screenshotAfter);
        Assert.Equal("Demo", o.scene);
        Assert.Equal(0, o.fps);
        Assert.True(o.noMsaa);
        Assert.True(o.headless);
    }

    [Theory]
    [InlineData("--size", "1280")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "-5x720")]
    [InlineData("--fps", "fast")]
    [InlineData("--screenshot-after", "NaN")]
    [InlineData("--screenshot-after", "-1")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("--server", "ftp://host")]
    [InlineData("--server", "not a url")]
    [InlineData("--env", "STAGING")]
    [InlineData("--data", "--headless")] // the next option is no value: the data folder was "--headless", and a window opened
    [InlineData("--screenshot", "--scene", "Demo")]
    [InlineData("--scene", "--autopilot")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        // Assert.Throws accepts exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the row.
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }

    [Fact]
    public void The_backend_address_and_the_variant_are_read()
    {
        var o = GameOptions.Parse(["--server", "http://10.0.0.5:5080/", "--env", "dev"]);
        // The trailing slash is dropped, and the lower-case dev below comes back as DEV.
        Assert.Equal("http://10.0.0.5:5080", o.server);
        Assert.Equal("DEV", o.env);
        Assert.Null(GameOptions.Parse([]).server);
    }
}
