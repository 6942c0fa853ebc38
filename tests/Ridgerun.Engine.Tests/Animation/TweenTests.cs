/*
 * Checks the easing curves as plain functions, then runs tweens on a simulated clock of 0.05 s
 * frames to check delay, pause, killing, destroyed targets and loops. Tweens are started through
 * static Tween methods and advance only as the host steps, so expected values follow from the
 * frame count. Most tests ask for a linear ease so that progress equals elapsed time over
 * duration.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests.Animation;

public sealed class TweenTests : IDisposable
{
    private readonly SimulationHost host = new(frameTime: 0.05f);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The Back rows lie outside 0 to 1 on purpose: the result must not be clamped. For InOutCubic
    /// at 0.75 the value is 1 - 0.5³ / 2 = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    [InlineData(Ease.InOutBack, 1f, 1f)]
    public void Eases_give_the_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void A_move_reaches_its_target_after_its_delay_and_duration_then_calls_back_once()
    {
        var go = new GameObject("a");
        int done = 0;
        Tween.Move(go.transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done++);
        host.Step(10); // 0.5 s: the delay is over, nothing moved yet
        Assert.Equal(0, go.transform.position.X, 3);
        // Half of the 1 s duration after the delay, so x is 5.
        host.Step(10);
        Assert.Equal(5, go.transform.position.X, 3);
        host.Step(10);
        Assert.Equal(10, go.transform.position.X, 3);
        Assert.Equal(1, done);
        // Runs on past the end to show that the callback is not repeated.
        host.Step(10);
        Assert.Equal(1, done);
        Assert.Equal(0, Tween.playingCount);
    }

    [Fact]
    public void The_default_ease_applies_to_new_tweens()
    {
        // Set before the tween is made, because the tween takes its ease from here. At 0.5 s the
        // value is 0.5² × 100 = 25.
        Tween.defaultEase = Ease.InQuad;
        float seen = -1;
        var t = Tween.Value(0, 100, 1f, v => seen = v);
        Assert.Equal(Ease.InQuad, t.ease);
        host.Step(10);
        Assert.Equal(25, seen, 2);
    }

    [Fact]
    public void Game_time_tweens_stop_while_paused_and_unscaled_ones_go_on()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        Tween.Scale(a.transform, 2f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time, so it gets half way from 1 to 2 while
        // the other stands still.
        Tween.Scale(b.transform, 2f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        host.context.time.timeScale = 0;
        host.Step(10);
        Assert.Equal(1, a.transform.localScale.X, 3);
        Assert.Equal(1.5f, b.transform.localScale.X, 3);
    }

    [Fact]
    public void Killing_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        var img = GameObject.CreateUI("img").AddComponent<Image>();
        var group = GameObject.CreateUI("g").AddComponent<CanvasGroup>();
        int done = 0;
        var fade = Tween.Fade(img, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Tween.Fade(group, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Step(10);
        // A plain Kill leaves alpha at 0.5 and skips the callback, so the single count in done
        // comes from the group's tween.
        fade.Kill();
        // Kill by target returns how many tweens it ended, here 1, and the added 1 stands for the
        // fade killed above.
        Assert.Equal(2, Tween.Kill(group, complete: true) + 1);
        host.Step(5);
        Assert.Equal(0.5f, img.color.a, 3);
        Assert.Equal(0f, group.alpha, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_without_error()
    {
        var go = new GameObject("a");
        bool done = false;
        Tween.LocalMove(go.transform, Vector3.One, 1f).OnComplete(() => done = true);
        host.Step(5);
        EngineObject.Destroy(go);
        // Runs well past the 1 s duration, so a tween that outlived its target would have
        // completed by now.
        host.Step(30);
        Assert.False(done);
        Assert.Equal(0, Tween.playingCount);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth()
    {
        float seen = 0;
        // Two yoyo loops are one way out and one way back, 1 s in all: 10 at 0.5 s, 5 at 0.75 s
        // and 0 at 1 s.
        Tween.Value(0, 10, 0.5f, v => seen = v).SetEase(Ease.Linear).SetLoops(2, Tween.LoopType.Yoyo);
        host.Step(10);
        Assert.Equal(10, seen, 3);
        host.Step(5);
        Assert.Equal(5, seen, 3);
        host.Step(5);
        Assert.Equal(0, seen, 3);
    }
}
