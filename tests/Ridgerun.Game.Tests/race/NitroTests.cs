/*
 * Checks the nitro rules at three levels. Nitro is exercised on its own for earning, spending and
 * the extra force and speed it grants. NitroBar is then built by hand to see that it passes
 * spending on and sizes its mask from the fill, and last the stripes are watched in the loaded
 * race scene. Each test makes a host before any engine object and disposes it at the end, so no
 * state passes between cases.
 */
using Ridgerun.Engine;
using static Ridgerun.Game.Tests.RaceTestKit;

namespace Ridgerun.Game.Tests;

public class NitroTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(4.5f, 5.5f)]  // may end above the capacity by less than one flip
    [InlineData(4.99f, 5.99f)]
    [InlineData(5f, 5f)]      // a full bar earns nothing
    [InlineData(5.5f, 5.5f)]
    public void Earning_adds_one_flip_while_below_capacity(float held, float after)
    {
        using var host = Host();
        var n = new Nitro { currentNitro = held };
        n.earnNitro();
        Assert.Equal(after, n.currentNitro, 4);
    }

    [Theory]
    [InlineData(5f, true, 4.95f)]
    [InlineData(0.03f, true, -0.02f)] // spending does not stop at zero within a step
    [InlineData(0f, true, 0f)]
    [InlineData(5f, false, 5f)]       // not while unusable
    public void Spending_takes_a_step_of_use(float held, bool usable, float after)
    {
        using var host = Host();
        var n = new Nitro { currentNitro = held, isUsable = usable };
        n.spendNitro();
        Assert.Equal(after, n.currentNitro, 4);
    }

    [Theory]
    [InlineData(0.03f, true, 0f, 0f)]   // a step's worth plus the margin is not enough
    [InlineData(0.031f, true, 100f, 1f)]
    [InlineData(2f, true, 100f, 1f)]
    [InlineData(2f, false, 0f, 0f)]     // a boost blocks the extras
    public void Extras_need_more_than_a_step_and_a_margin(float held, bool usable, float force, float speed)
    {
        using var host = Host();
        var n = new Nitro { currentNitro = held, isUsable = usable };
        Assert.Equal(force, n.getAdditionalForce());
        Assert.Equal(speed, n.getAdditionalSpeed());
    }

    [Fact]
    public void A_full_bar_lasts_two_seconds_of_driving()
    {
        using var host = Host();
        var n = new Nitro { currentNitro = 5f };
        // One spend takes 0.05, so a bar of 5 lasts about 100 spends; at 0.02 s a step that is two
        // seconds. The loop ends when the rest is too small to give force, not when it reaches
        // zero.
        int steps = 0;
        while (n.getAdditionalForce() > 0f) { n.spendNitro(); steps++; }
        Assert.InRange(steps, 99, 100);
        Assert.Equal(0.5f, new Nitro { currentNitro = 2.5f }.getNormalizedValue());
    }

    [Fact]
    public void The_bar_spends_only_while_usable_and_its_mask_follows_the_fill()
    {
        using var host = Host();
        var bar = GameObject.CreateUI("NitroBar");
        var bg = GameObject.CreateUI("bg", bar.transform);
        var mask = GameObject.CreateUI("barMask", bg.transform);
        ((RectTransform)mask.transform).sizeDelta = new Vector2(400, 40);
        GameObject.CreateUI("bar", mask.transform);
        var nb = bar.AddComponent<NitroBar>();
        // The bar reads its mask's width on its first frame, so the 400 must be set before this
        // step and the fill only after it.
        host.Step();
        Assert.Equal(400f, nb.barMaskWidth);
        nb.nitro.currentNitro = 2.5f;
        nb.setNitroIsUsable(false);
        nb.onNitroSpend();
        Assert.Equal(2.5f, nb.nitro.currentNitro);
        nb.setNitroIsUsable(true);
        nb.onNitroSpend();
        Assert.Equal(2.45f, nb.nitro.currentNitro, 4);
        // The mask is resized by frames, not by the spend itself. The fill is now 2.45 of 5, or
        // 0.49, which makes the mask 196 wide.
        host.Step(30);
        Assert.Equal(0.49f * 400f, ((RectTransform)mask.transform).sizeDelta.X, 1);
    }
}

public class NitroStripeTests
{
    /// <summary>The race's own bar: the stripes slide 0.3 bar widths a second, 0.4 while nitro is available.</summary>
    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(3f, 0.4f)]
    public void The_stripes_run_on_and_faster_while_nitro_is_available(float held, float barWidthsPerSecond)
    {
        using var race = new Ridgerun.Game.Tests.racing.RaceHost(0.02f);
        RaceRun.Prepare("USA", 2, 1);
        RaceRun.RegisterScenes();
        race.host.LoadSceneNow(Scenes.GameScene);
        race.host.Step();
        var bar = EngineObject.FindObjectOfType<GameController>()!.nitroBar!;
        var stripes = bar.transform.Find("bg/barMask/bar")!.gameObject.GetComponent<RawImage>()!;
        bar.nitro.currentNitro = held;
        float before = stripes.uvRect.x;

        race.host.Step(25); // half a second, one physics step a frame

        // The offset wraps at StripeWindow, so the plain difference can be negative. Going from
        // 0.9 to 0.05 of a window gives -0.85, and adding one window gives the true 0.15. The
        // expected moves are 0.15 and 0.2 of a window, so the remainder loses no full turn.
        float moved = (stripes.uvRect.x - before + NitroBar.StripeWindow) % NitroBar.StripeWindow;
        Assert.Equal(0.5f * barWidthsPerSecond * NitroBar.StripeWindow, moved, 3);
        Assert.Equal(NitroBar.StripeWindow, stripes.uvRect.width);
    }
}
