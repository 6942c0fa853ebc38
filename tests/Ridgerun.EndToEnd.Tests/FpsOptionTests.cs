namespace Ridgerun.EndToEnd.Tests;

/// <summary>--fps with a number sets the target frame rate; on its own it shows the frame-rate label.</summary>
public sealed class FpsOptionTests
{
    [Theory]
    [InlineData(new[] { "--fps" }, true, 60)]
    [InlineData(new[] { "--fps", "--headless" }, true, 60)]
    [InlineData(new[] { "--fps", "30" }, false, 30)]
    [InlineData(new[] { "--fps", "0", "--fps" }, true, 0)]
    [InlineData(new string[0], false, 60)]
    public void Fps_alone_shows_the_counter_and_with_a_number_sets_the_target(string[] args, bool shows, int target)
    {
        var o = GameOptions.Parse(args);
        Assert.Equal((shows, target), (o.showFps, o.fps));
    }

    [Fact]
    public void Fps_with_a_word_is_still_refused() =>
        Assert.Throws<ArgumentException>(() => GameOptions.Parse(["--fps", "fast"]));
}
