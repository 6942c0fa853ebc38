using Ridgerun.Engine;
using static Ridgerun.Game.Tests.RaceTestKit;

namespace Ridgerun.Game.Tests;

public class SpinCounterTests
{
    /// <summary>
    /// A rig in the air spinning at a steady rate, with a flip counter. It has no drive step (no bar
    /// of its own), so its ground flags stay as the test sets them.
    /// </summary>
    private static (CarController car, SpinCounter spin, List<int> counts) Spinner(SimulationHost host, float degreesPerSecond)
    {
        var car = Rig(new Vector2(0, 20f), rotation: 10f, nitroBar: false);
        var spin = car.gameObject.AddComponent<SpinCounter>();
        spin.nitroBar = new GameObject("NitroBar").AddComponent<NitroBar>();
        var counts = new List<int>();
        spin.flipCounted += counts.Add;
        host.Step();
        car.myRigitBody.angularVelocity = degreesPerSecond;
        return (car, spin, counts);
    }

    [Fact]
    public void A_turn_of_400_degrees_counts_one_backflip_and_690_a_second()
    {
        using var host = Host();
        var (_, spin, counts) = Spinner(host, 200f);
        // 4 degrees a step: 320, 356, 680 and 704 degrees after 80, 89, 170 and 176 steps.
        host.Step(80);
        Assert.Empty(counts);
        host.Step(9);
        Assert.Equal(new[] { 1 }, counts);
        Assert.Equal(1f, spin.nitroBar!.nitro.currentNitro);
        host.Step(81);
        Assert.Equal(new[] { 1 }, counts);
        host.Step(6);
        Assert.Equal(new[] { 1, 2 }, counts);
        Assert.Equal(2f, spin.nitroBar!.nitro.currentNitro);
    }

    [Fact]
    public void Clockwise_turning_never_counts()
    {
        using var host = Host();
        var (_, spin, counts) = Spinner(host, -300f);
        host.RunFor(3f);
        Assert.Empty(counts);
        Assert.True(spin.PredictedRotation < -700f);
    }

    [Fact]
    public void Touching_ground_with_one_wheel_ends_the_jump()
    {
        using var host = Host();
        var (car, spin, counts) = Spinner(host, 200f);
        host.RunFor(1.5f);
        car.isBackGrounded = true;
        host.Step();
        Assert.Equal(0f, spin.PredictedRotation);
        Assert.Equal(0, spin.totalRotation);
        Assert.Empty(counts);
    }
}
