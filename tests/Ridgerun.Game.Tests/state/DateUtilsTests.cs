/*
 * Checks the clock conversions and the two countdown formatters against a clock under test
 * control. Due times are built as offsets from that clock, and the gift countdown also applies the
 * stored difference to the backend clock. Each formatter returns its text together with a state,
 * so the tests compare whole tuples.
 */
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class DateUtilsTests : IDisposable
{
    private readonly GameTestHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Gives the due time as text, the form the gift countdown parses. A negative offset means the
    /// moment has passed.
    /// </summary>
    private string DueIn(long millis) => (game.clock.NowMillis + millis).ToString();

    [Fact]
    public void Wall_clock_milliseconds_come_from_the_engine_clock()
    {
        game.clock.Set(1_766_448_000_123);
        Assert.Equal(1_766_448_000_123, DateUtils.currentMilis());
        Assert.Equal(new DateTime(2025, 12, 23, 0, 0, 0, 123, DateTimeKind.Utc), DateUtils.UnixTimeStampToDateTime(1_766_448_000_123));
    }

    [Fact]
    public void The_backend_clock_estimate_adds_the_stored_difference()
    {
        game.pref.setDateDiff(-90_000);
        Assert.Equal(DateUtils.UnixTimeStampToDateTime(game.clock.NowMillis - 90_000), DateUtils.getCurrentWithDiff());
    }

    /// <summary>
    /// Exactly 60 minutes uses the hour form and exactly 60 seconds the minute form. Fractions are
    /// cut off, so 500 ms reads "0 Sec " yet is still closed; the gift opens only at zero or below.
    /// </summary>
    [Theory]
    [InlineData(90 * 60_000L, "1H 30M", false, 60)]
    [InlineData(125 * 60_000L, "2H 5M", false, 60)]
    [InlineData(60 * 60_000L, "1H 0M", false, 60)]
    [InlineData(59 * 60_000L + 30_000, "59 M 30 Secs", false, 1)]
    [InlineData(61_000L, "1 M 1 Secs", false, 1)]
    [InlineData(60_000L, "1 M 0 Secs", false, 1)]
    [InlineData(30_000L, "30 Sec ", false, 1)]
    [InlineData(500L, "0 Sec ", false, 1)]
    [InlineData(0L, "OPEN", true, 0)]
    [InlineData(-5_000L, "OPEN", true, 0)]
    public void Gift_countdown(long leftMillis, string text, bool open, int refresh)
    {
        Assert.Equal((text, open, refresh), DateUtils.achieveCoinTimer(DueIn(leftMillis)));
    }

    [Fact]
    public void Gift_countdown_counts_on_the_backend_clock()
    {
        // Ten minutes on the local clock minus the five the backend is ahead leaves five.
        game.pref.setDateDiff(5 * 60_000); // the backend is five minutes ahead
        Assert.Equal(("5 M 0 Secs", false, 1), DateUtils.achieveCoinTimer(DueIn(10 * 60_000)));
    }

    /// <summary>
    /// The parse error reaches the caller, which has to handle bad stored text itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    public void Gift_countdown_of_text_that_is_not_a_number_fails(string timerData) =>
        Assert.Throws<FormatException>(() => DateUtils.achieveCoinTimer(timerData));

    /// <summary>
    /// Only the largest whole unit is shown: 47 hours is 1 day, and 5 h 59 min is 5 hours. Below a
    /// full minute, as with 59 s, the tournament already counts as completed and the second value
    /// turns to 1.
    /// </summary>
    [Theory]
    [InlineData((47 * 3600 + 0) * 1000L, "1 Days Left", 0)]
    [InlineData(3 * 86_400_000L + 1000, "3 Days Left", 0)]
    [InlineData(5 * 3_600_000L + 59 * 60_000, "5 Hours Left", 0)]
    [InlineData(3_599_000L, "59 Minutes Left", 0)]
    [InlineData(60_000L, "1 Minutes Left", 0)]
    [InlineData(59_000L, "Tournament Completed.", 1)]
    [InlineData(-86_400_000L, "Tournament Completed.", 1)]
    public void Tournament_time_left(long leftMillis, string text, int completed)
    {
        Assert.Equal((text, completed), DateUtils.getTimeRemaining(game.clock.NowMillis + leftMillis));
    }
}
