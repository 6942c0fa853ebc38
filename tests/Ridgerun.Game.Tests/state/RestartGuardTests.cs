/*
 * Checks when GameBackgroundController restarts the game from the splash after a stay in the
 * background. The constructor brings the host to the main menu with a guard that outlives scene
 * loads; the tests then pause, advance the clock and resume. Two times matter: the clock measures
 * the absence, and game time, moved by RunFor, measures the delay before the splash loads.
 * setNeedRestart disarms the guard and arms it again around a full-screen ad.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class RestartGuardTests : IDisposable
{
    private readonly GameTestHost game = new();
    private int splashLoads;
    private readonly GameBackgroundController guard;

    public RestartGuardTests()
    {
        SceneManager.Register(Scenes.Splash, _ => { splashLoads++; });
        SceneManager.Register(Scenes.MainMenu, _ => { });
        SceneManager.LoadScene(Scenes.MainMenu);
        // The step lets the requested load finish, so the guard is created in the main menu.
        game.host.Step();

        // The long-lived object the ads manager also sits on.
        var services = new GameObject("AdsManager");
        guard = services.AddComponent<GameBackgroundController>();
        guard.dontDestroy = true;
        EngineObject.DontDestroyOnLoad(services);
        game.host.Step();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The clock jumps between two steps, one while paused and one after the return, so the guard
    /// sees both changes around the absence.
    /// </summary>
    private void Background(long millis)
    {
        game.host.SetPaused(true);
        game.host.Step();
        game.clock.Advance(millis);
        game.host.SetPaused(false);
        game.host.Step();
    }

    private string Active => SceneManager.activeScene.name;

    [Theory]
    [InlineData(500, false)]
    [InlineData(2000, false)]
    [InlineData(2001, true)]
    [InlineData(60_000, true)]
    public void Back_after_more_than_2000_ms_restarts_from_the_splash(long awayMillis, bool restarts)
    {
        Background(awayMillis);
        game.host.RunFor(1f);
        Assert.Equal(restarts ? Scenes.Splash : Scenes.MainMenu, Active);
        Assert.Equal(restarts ? 1 : 0, splashLoads);
    }

    [Fact]
    public void The_splash_loads_0_2_seconds_of_game_time_after_coming_back()
    {
        Background(2001);
        // 0.15 s is short of the 0.2 s delay; the next 0.1 s brings the total to 0.25 s, past it.
        game.host.RunFor(0.15f);
        Assert.Equal(Scenes.MainMenu, Active);
        game.host.RunFor(0.1f);
        Assert.Equal(Scenes.Splash, Active);
    }

    [Fact]
    public void While_a_full_screen_ad_is_up_nothing_restarts()
    {
        guard.setNeedRestart(false);
        Background(30_000);
        game.host.RunFor(1f);
        Assert.Equal(Scenes.MainMenu, Active);
        Assert.False(guard.isNeedRestart);
    }

    [Fact]
    public void Arming_again_restarts_the_clock_so_time_in_the_ad_does_not_count()
    {
        guard.setNeedRestart(false);
        game.host.SetPaused(true);
        game.host.Step();
        game.clock.Advance(30_000);       // in the background while the ad shows
        guard.setNeedRestart(true);       // the ad closes
        // 31.5 s have passed since the pause but only 1.5 s since arming again, which is under the
        // limit.
        game.clock.Advance(1_500);
        game.host.SetPaused(false);
        game.host.Step();
        game.host.RunFor(1f);
        Assert.Equal(Scenes.MainMenu, Active);

        Background(2001);                 // armed again: a long stay now restarts
        game.host.RunFor(1f);
        Assert.Equal(Scenes.Splash, Active);
    }

    [Fact]
    public void Two_quick_returns_load_the_splash_once()
    {
        Background(5_000);
        // No RunFor separates the two returns, so the second comes while the first restart can
        // still be waiting.
        Background(5_000);
        game.host.RunFor(1f);
        Assert.Equal(1, splashLoads);
    }

    [Fact]
    public void The_guard_survives_the_restart()
    {
        Background(5_000);
        game.host.RunFor(1f);
        Assert.True(guard);
        Assert.Same(guard, GameBackgroundController.Instance);
    }
}
