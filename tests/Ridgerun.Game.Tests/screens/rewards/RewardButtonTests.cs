/*
 * Tests the reward widgets on a simulated engine whose wall clock moves only when a test sets it,
 * while frames advance through host.Step and host.RunFor. The countdown tests store a due time
 * first, then build the gift, because its first text is already there after one step. Moving the
 * clock and running frames are separate acts, which lets the tests tell when a text is computed
 * from when it is shown. The remaining tests cover the pulse formula, the "+N" pop's growth and
 * fade, and the link between page toggles and the page view.
 */
using System.Globalization;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.meta;

/// <summary>The gift's countdown texts and refresh intervals, its pulse, the "+N" pop and the page toggles.</summary>
public sealed class RewardButtonTests : IDisposable
{
    private const long Now = 1_700_000_000_000;
    private readonly GameTestHost game = new();
    private SimulationHost host => game.host;

    public RewardButtonTests()
    {
        host.SetScreenSize(1920, 1080);
        ArtCatalog.RegisterAll();
        game.clock.Set(Now);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The preference holds the due time as text in milliseconds, so 3 seconds becomes Now + 3000,
    /// written with the invariant culture. It must be stored before Gift() runs, since the tests
    /// read the text straight after.
    /// </summary>
    private void GiftDueIn(double seconds) =>
        game.pref.setNextAchieveDate((Now + (long)(seconds * 1000)).ToString(CultureInfo.InvariantCulture));

    private EarnGiftScript Gift()
    {
        var canvas = UiKit.Canvas("Canvas");
        var target = UiKit.Rect("Target", canvas.transform, new Vector2(800, 450), new Vector2(10, 10));
        var gift = RewardButtons.Gift(canvas.transform, new Vector2(-800, 0), target);
        host.Step();
        return gift;
    }

    /// <summary>
    /// Seconds are dropped once an hour or more is left: 3630 s is 1 h 0 min 30 s and reads "1H
    /// 0M". From zero downwards the gift is open, has no next refresh (0) and carries the pulse
    /// component.
    /// </summary>
    [Theory]
    [InlineData(3630, "1H 0M", false, 60)]
    [InlineData(2 * 3600 + 5 * 60 + 10, "2H 5M", false, 60)]
    [InlineData(125, "2 M 5 Secs", false, 1)]
    [InlineData(42, "42 Sec ", false, 1)]
    [InlineData(0, "OPEN", true, 0)]
    [InlineData(-90, "OPEN", true, 0)]
    public void The_gift_shows_its_text_and_refreshes_after_the_interval_of_the_time_left(double secondsLeft, string text, bool open, int interval)
    {
        GiftDueIn(secondsLeft);
        var gift = Gift();
        Assert.Equal(text, gift.tvTimer!.text);
        Assert.Equal((open, interval), (gift.isClickable, gift.timeResult.refreshSeconds));
        Assert.Equal(open, gift.tvTimer.GetComponent<HeartRateAnim>() is not null);
    }

    [Fact]
    public void The_countdown_text_trails_one_interval_and_ends_on_open_with_the_pulse()
    {
        GiftDueIn(3);
        var gift = Gift();
        gift.startTimer();
        Assert.Equal("3 Sec ", gift.tvTimer!.text);
        game.clock.Set(Now + 1000);
        host.RunFor(0.5f);
        Assert.Equal("3 Sec ", gift.tvTimer.text);
        host.RunFor(0.55f);
        // The text computed a second ago (before the clock moved) is shown now.
        Assert.Equal("3 Sec ", gift.tvTimer.text);
        // The pass at about one second ran with the clock at Now + 1000 and worked out 3 - 1 = 2
        // seconds. That text appears only on the next pass, although the clock already stands at
        // Now + 2000.
        game.clock.Set(Now + 2000);
        host.RunFor(1f);
        Assert.Equal("2 Sec ", gift.tvTimer.text);
        game.clock.Set(Now + 3000);
        // Two passes are needed: one shows the text worked out earlier, the next shows "OPEN",
        // which also ends the timer.
        host.RunFor(2.1f);
        Assert.Equal("OPEN", gift.tvTimer.text);
        Assert.True(gift.isClickable);
        Assert.False(gift.isTimerStarted);
        Assert.NotNull(gift.heartRateAnim);
    }

    [Fact]
    public void An_hour_and_thirty_seconds_reads_1H_0M_and_is_read_again_a_minute_later()
    {
        GiftDueIn(3630);
        var gift = Gift();
        gift.startTimer();
        game.clock.Set(Now + 60_000);
        host.RunFor(59.5f);
        Assert.Equal("1H 0M", gift.tvTimer!.text);
        host.RunFor(1f);
        // Shown after 60 s: the text of the start, then the next pass computes 0 M 30 Secs... one interval later.
        Assert.Equal("1H 0M", gift.tvTimer.text);
        // The pass at 60 s found 3630 - 60 = 3570 s left, which is 59 min 30 s. Being under an
        // hour it asks for a one-second refresh, so the new text shows about a second later rather
        // than after another minute.
        host.RunFor(1.1f);
        Assert.Equal("59 M 30 Secs", gift.tvTimer.text);
    }

    [Fact]
    public void A_gift_stored_as_unreadable_text_reads_as_open_instead_of_breaking_the_menu()
    {
        game.pref.setNextAchieveDate("");
        Assert.Equal("OPEN", Gift().tvTimer!.text);
    }

    /// <summary>
    /// A start on an inactive button must not block the later one, so startTimer is called both
    /// while hidden and after reactivation. With 100 s due and the clock 10 s on, 90 s remain, and
    /// 2.1 s of frames lets the recomputed text replace the first one.
    /// </summary>
    [Fact]
    public void The_countdown_started_while_hidden_runs_once_the_button_is_back()
    {
        GiftDueIn(100);
        var gift = Gift();
        gift.gameObject.SetActive(false);
        gift.startTimer();
        gift.gameObject.SetActive(true);
        gift.startTimer();
        game.clock.Set(Now + 10_000);
        host.RunFor(2.1f);
        Assert.Equal("1 M 30 Secs", gift.tvTimer!.text);
    }

    /// <summary>
    /// The first argument is time multiplied by a speed of 0.2, and the scale climbs by that amount
    /// up to 0.3 and then comes back. At 0.75 s that is 0.15, giving 1.15; at 1.5 s it is 0.3, the
    /// peak; at 3 s it is 0.6, back at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1.5f, 1.3f)]
    [InlineData(3f, 1f)]
    [InlineData(0.75f, 1.15f)]
    public void The_pulse_swings_between_one_and_one_point_three_every_three_seconds(float time, float scale) =>
        Assert.Equal(scale, HeartRateAnim.scaleAt(time * 0.2f, 1f, 0.3f), 4);

    private EarnCoinTextAnim Pop()
    {
        var canvas = UiKit.Canvas("Canvas");
        var text = UiKit.Label("Pop", canvas.transform, "", 60, Palette.Gold, Vector2.Zero, new Vector2(200, 80));
        var pop = text.gameObject.AddComponent<EarnCoinTextAnim>();
        // The pop begins hidden, so startAnim has to activate the object itself before anything
        // can animate.
        text.gameObject.SetActive(false);
        host.Step();
        return pop;
    }

    [Fact]
    public void A_pop_grows_to_double_size_in_its_first_second_then_fades_out_in_about_a_third_of_a_second()
    {
        var pop = Pop();
        var text = pop.GetComponent<Text>()!;
        pop.startAnim(7);
        Assert.Equal("+7", text.text);
        Assert.Equal(Vector3.One, pop.transform.localScale);
        host.RunFor(1f);
        Assert.InRange(pop.transform.localScale.X, 1.96f, 2.0001f);
        Assert.Equal(1f, text.color.a, 3);
        host.RunFor(0.2f);
        Assert.True(pop.gameObject.activeSelf);
        // The fade has run for 0.2 s of roughly a third of a second, which leaves an alpha of
        // about 0.4. After 0.2 s more it has ended, the object is hidden and the colour is back to
        // full alpha for the next pop.
        Assert.InRange(text.color.a, 0.3f, 0.5f);
        host.RunFor(0.2f);
        Assert.False(pop.gameObject.activeSelf);
        Assert.Equal(Palette.Gold, text.color);
    }

    [Fact]
    public void A_pop_started_again_while_fading_starts_over_at_scale_one_and_full_alpha()
    {
        var pop = Pop();
        var text = pop.GetComponent<Text>()!;
        pop.startAnim(2);
        host.RunFor(1.2f);
        Assert.True(text.color.a < 0.6f);
        pop.startAnim(4);
        Assert.Equal(("+4", Vector3.One, 1f), (text.text, pop.transform.localScale, text.color.a));
        // By now the first run's fade would have ended and hidden the object. Staying active at a
        // scale near 1.5 proves that the restart replaced that run.
        host.RunFor(0.5f);
        Assert.True(pop.gameObject.activeSelf);
        Assert.InRange(pop.transform.localScale.X, 1.45f, 1.55f);
    }

    [Fact]
    public void A_page_toggle_turns_the_page_and_the_toggles_do_nothing_while_the_page_view_drives_them()
    {
        var dialog = LeaderboardDialog.Build(UiKit.Canvas("Canvas").transform);
        dialog.gameObject.SetActive(true);
        host.Step(3);
        var pagination = dialog.GetComponentInChildren<PaginationScript>()!;
        var pages = pagination.list!;
        Assert.Equal(2, pagination.toggleList.Length);
        pagination.toggleList[1]!.isOn = true;
        Assert.Equal(1, pages.currentPage);
        // The page view's link to the pagination is null right after a toggle turns the page and
        // is set 0.15 s later, so frames must run before the link is checked.
        Assert.Null(pages.pagination);
        host.RunFor(0.15f);
        Assert.Same(pagination.gameObject, pages.pagination);

        // With this flag set, selectPage must leave the page alone; otherwise a toggle changed by
        // scrolling would turn the page again.
        pagination.isFromViewpagerScroll = true;
        pagination.selectPage(pagination.toggleList[0]!);
        Assert.Equal(1, pages.currentPage);
    }
}
