/*
 * Drives one replaying ghost and records which sample numbers it hands to its controller. The
 * constructor sets up a case where holding back applies: the ghost at x 10 is past the marker at x
 * 5, the player is second and the ghost is flagged isNeedWin. Tests then change one condition or
 * jump currentTick, call Deliver and compare the numbers. The last two tests leave that ghost
 * aside and look at how isNeedWin is decided.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.racing;

/// <summary>The replay's pace and the hold-back rule on one ghost, with a marker and a recorded list of delivered samples.</summary>
public sealed class HoldBackTests : IDisposable
{
    private sealed class Delivered : IBotController
    {
        public readonly List<int> ticks = new();
        public void onTickReady(int tick) => ticks.Add(tick);
    }

    private readonly SimulationHost sim = new(0.02f);
    private readonly PlayerSerializer ghost;
    private readonly Delivered delivered = new();
    private readonly GameObject marker;

    /// <summary>
    /// xUnit makes a new instance for each test, so changes to the ghost or marker do not carry
    /// over. The marker is made before the ghost, which finds it without being given it.
    /// </summary>
    public HoldBackTests()
    {
        marker = new GameObject("RightPoint");
        marker.transform.position = new Vector3(5f, 0f, 0f);
        var go = new GameObject("ghost");
        go.AddComponent<Rigidbody2D>().gravityScale = 0f;
        go.transform.position = new Vector3(10f, 0f, 0f);
        ghost = go.AddComponent<PlayerSerializer>();
        sim.Step();
        Assert.Same(marker, ghost.rightPoint);
        Assert.InRange(ghost.randomTick, 20, 49);
        ghost.botController = delivered;
        ghost.finishXPoint = 1000f;
        ghost.isNeedWin = true;
        ghost.humanRank = 2;
        // The drawn loop length is replaced by a fixed 20 after its range has been checked;
        // otherwise the expected numbers would change from run to run.
        ghost.randomTick = 20;
        ghost.playNow();
    }

    public void Dispose() => sim.Dispose();

    /// <summary>
    /// Returns a copy, because the next call clears the shared list.
    /// </summary>
    private List<int> Deliver(int samples)
    {
        delivered.ticks.Clear();
        sim.Step(samples * ghost.countTotal);
        return delivered.ticks.ToList();
    }

    /// <summary>
    /// All other conditions for holding back already hold here, so only the sample number keeps the
    /// ghost free up to 60.
    /// </summary>
    [Fact]
    public void Samples_are_delivered_one_per_five_steps_and_the_first_sixty_are_never_held_back()
    {
        Assert.Equal(Enumerable.Range(1, 60), Deliver(60));
        Assert.False(ghost.isTickDelayApplied);
    }

    [Fact]
    public void Past_the_marker_a_ghost_loops_61_to_80_then_back_to_61()
    {
        ghost.currentTick = 60;
        var ticks = Deliver(22);
        // With a loop length of 20 starting at 61, the last number is 80, so the 21st and 22nd
        // deliveries are 61 and 62 again. currentTempTick keeps the start of the loop.
        Assert.Equal(Enumerable.Range(61, 20).Concat([61, 62]), ticks);
        Assert.True(ghost.isTickDelayApplied);
        Assert.Equal(61, ghost.currentTempTick);
    }

    [Fact]
    public void Near_the_finish_the_ghost_is_pulled_back_twenty_samples()
    {
        ghost.finishXPoint = 14f;   // the ghost at x 10 is within 5 of it
        ghost.currentTick = 500;
        ghost.isTickDelayApplied = true;
        ghost.currentTempTick = 480;
        // A loop of 40 from 480 would not end until 519, so the jump can only come from the finish
        // rule: 500 less 20 is 480, and the next sample is 481.
        ghost.randomTick = 40;
        Assert.Equal([481], Deliver(1));
    }

    [Fact]
    public void While_the_player_leads_or_is_not_meant_to_win_nothing_is_held_back()
    {
        ghost.currentTick = 60;
        ghost.humanRank = 1;
        // 25 samples are more than one loop of 20, so a loop would show as a repeat.
        Assert.Equal(Enumerable.Range(61, 25), Deliver(25));
        ghost.humanRank = 2;
        ghost.isNeedWin = false;
        Assert.Equal(Enumerable.Range(86, 25), Deliver(25));
    }

    [Fact]
    public void Falling_behind_the_marker_ends_the_loop_and_the_next_pass_starts_a_new_one()
    {
        ghost.currentTick = 60;
        Deliver(5);
        Assert.True(ghost.isTickDelayApplied);
        marker.transform.position = new Vector3(50f, 0f, 0f);
        // The ghost at x 10 is now behind the marker at 50, and the run goes on through 80, where
        // the loop begun at 61 would have turned back.
        Assert.Equal(Enumerable.Range(66, 30), Deliver(30));
        Assert.False(ghost.isTickDelayApplied);
        marker.transform.position = new Vector3(5f, 0f, 0f);
        Deliver(1);
        // 95 was the last number delivered, so the new loop starts at 96 and not at the old 61.
        Assert.Equal(96, ghost.currentTempTick);
    }

    /// <summary>
    /// Up to and including firstPlays the answer is yes whatever the ratio. After that a draw
    /// counts when it is at most the ratio, so 0 gives 1 in 100. The bands are at least five
    /// standard deviations wide on each side for 10,000 draws, and the seed is fixed.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 0, 1.0, 1.0)]     // first races: always
    [InlineData(21, 20, 99, 1.0, 1.0)]    // every draw 0 … 99 is at most 99
    [InlineData(21, 20, 0, 0.005, 0.015)] // only a draw of 0
    [InlineData(21, 20, 50, 0.48, 0.54)]  // 51 in 100
    public void Whether_a_ghost_may_be_held_back_is_drawn_per_ghost(int playCount, int firstPlays, int ratio, double min, double max)
    {
        var random = new Random(1234);
        int yes = 0;
        const int draws = 10_000;
        for (int i = 0; i < draws; i++)
            if (PlayerSerializer.drawNeedWin(playCount, firstPlays, ratio, random)) yes++;
        Assert.InRange(yes / (double)draws, min, max);
    }

    [Fact]
    public void The_stored_player_decides_at_creation()
    {
        var pref = SharedPref.getInstance();
        pref.setCurrentUser(new User { playCount = 21 });
        pref.setWinFirstPlayCount(20);
        // No draw from 0 to 99 is at most -1, so past the first 20 plays the answer is no without
        // any chance involved.
        pref.setWinRatio(-1);
        var go = new GameObject("another");
        go.AddComponent<Rigidbody2D>();
        Assert.False(go.AddComponent<PlayerSerializer>().isNeedWin);
        pref.setCurrentUser(new User { playCount = 3 });
        Assert.True(new GameObject("third").AddComponent<PlayerSerializer>().isNeedWin);
    }
}
