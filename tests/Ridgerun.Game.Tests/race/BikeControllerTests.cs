/*
 * Runs the wheel and bike components in a simulated world and judges them by their public state.
 * One test drops a lone wheel and reads its ground flag; the other joins two wheels to a chassis,
 * lets it settle and holds the pointer down. The world moves only through the host, so the checks
 * follow a Step or RunFor.
 */
using Ridgerun.Engine;
using static Ridgerun.Game.Tests.RaceTestKit;

namespace Ridgerun.Game.Tests;

public class BikeControllerTests
{
    /// <summary>
    /// The wheel hangs 0.5 below its parent with radius 0.4: under a bike at y 1 its lowest point
    /// starts at 0.1, just above ground at 0.
    /// </summary>
    private static WheelController Wheel(Transform parent, float x, string name)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(x, -0.5f, 0);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().radius = 0.4f;
        return go.AddComponent<WheelController>();
    }

    [Theory]
    [InlineData("Track", true)]
    [InlineData("Safe_Track", false)] // only the track layer counts for these wheels
    public void A_wheel_knows_when_it_rests_on_the_track(string layer, bool grounded)
    {
        using var host = Host();
        Ground(top: 0f, layer: layer);
        var go = new GameObject("wheel");
        go.transform.position = new Vector3(0, 0.6f, 0);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().radius = 0.4f;
        var wheel = go.AddComponent<WheelController>();
        host.RunFor(1f);
        Assert.Equal(grounded, wheel.isOnGround);
        if (!grounded) return;
        // From y 20 the wheel cannot fall back within three steps, so the flag has to clear.
        go.GetComponent<Rigidbody2D>()!.position = new Vector2(0, 20f);
        host.Step(3);
        Assert.False(wheel.isOnGround);
    }

    [Fact]
    public void Holding_on_both_wheels_pushes_the_bike_forward()
    {
        using var host = Host();
        Ground(top: 0f);
        var bike = new GameObject("bike");
        bike.transform.position = new Vector3(0, 1f, 0);
        var body = bike.AddComponent<Rigidbody2D>();
        bike.AddComponent<BoxCollider2D>().size = new Vector2(1.6f, 0.3f);
        var back = Wheel(bike.transform, -0.6f, "back");
        var front = Wheel(bike.transform, 0.6f, "front");
        foreach (var w in new[] { back, front })
        {
            var j = bike.AddComponent<WheelJoint2D>();
            // Anchored at the wheel's own local position, the joint starts with no offset to pull
            // in.
            j.anchor = w.transform.localPosition.XY();
            j.connectedBody = w.GetComponent<Rigidbody2D>();
        }
        var controller = bike.AddComponent<BikeController>();
        controller.speed = 5f;
        host.RunFor(1f);
        Assert.True(back.isOnGround && front.isOnGround);
        // Read after the settling second, so only movement with the pointer held counts.
        float x0 = body.position.X;
        host.PointerDown(new Vector2(10, 10));
        host.RunFor(1f);
        Assert.True(body.position.X > x0 + 0.5f, $"moved from {x0} to {body.position.X}");
    }
}
