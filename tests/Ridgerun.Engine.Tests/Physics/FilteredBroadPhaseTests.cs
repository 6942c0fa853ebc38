/*
 * Runs Aether worlds on the engine's FilteredBroadPhase. One test builds the same scene in two
 * worlds, one plain and one filtered, steps them in lockstep and compares contact counts and poses
 * body by body. The other drives a single filtered world and checks that a pair refused at first
 * gets its contact once its filter allows it.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgerun.Engine.Tests;

/// <summary>
/// The engine's broad phase leaves out pairs early; the simulation must come out exactly as with
/// Aether's own broad phase, because only pairs the contact manager would refuse are dropped.
/// </summary>
public class FilteredBroadPhaseTests
{
    private const Category Ground = Category.Cat1, CarA = Category.Cat2, CarB = Category.Cat3;

    /// <summary>A bumpy static ground of many pieces, cars of several pieces that ignore each other, a kinematic mover, boxes that collide with everything.</summary>
    private static List<Body> Build(World world)
    {
        var bodies = new List<Body>();
        var ground = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        for (int i = 0; i < 60; i++)
        {
            // Tiles are 0.8 wide at a spacing of 0.8, so they abut; with the half height and
            // centre below, the underside stays at -4 while the top is at 2h.
            float x = i * 0.8f - 10f, h = MathF.Sin(i * 0.4f) * 0.5f;
            var f = ground.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.4f, 2f + h, new AVec(x, -2f + h), 0f), 1f));
            f.CollisionCategories = Ground;
        }
        for (int c = 0; c < 4; c++)
        {
            var car = world.CreateBody(new AVec(-6f + c * 0.3f, 2f + c * 0.5f), 0.1f * c, BodyType.Dynamic);
            for (int p = 0; p < 4; p++)
            {
                var f = car.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.25f, new AVec(p * 0.4f - 0.6f, p * 0.05f), 0f), 1f));
                f.CollisionCategories = c % 2 == 0 ? CarA : CarB;
                // & binds tighter than |, so cars 0 and 1 accept the ground and the other car
                // category, while cars 2 and 3 accept only Ground. Both sides must agree, so cars
                // 0 and 1 are the only two that can hit each other.
                f.CollidesWith = Ground | (c % 2 == 0 ? CarB : CarA) & (c < 2 ? Category.All : Category.None);
            }
            car.LinearVelocity = new AVec(3f + c, 0f);
            bodies.Add(car);
        }
        var mover = world.CreateBody(new AVec(-12f, 1f), 0f, BodyType.Kinematic);
        mover.CreateFixture(new CircleShape(0.6f, 1f));
        mover.LinearVelocity = new AVec(2f, 0f);
        bodies.Add(mover);
        for (int k = 0; k < 5; k++)
        {
            var box = world.CreateBody(new AVec(k * 1.5f, 4f + k), 0f, BodyType.Dynamic);
            box.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.3f, 0.3f), 1f));
            bodies.Add(box);
        }
        // The static ground is left out; list order is creation order, which lets two builds be
        // compared by index.
        return bodies;
    }

    [Fact]
    public void Bodies_end_exactly_where_aethers_own_broad_phase_puts_them()
    {
        var plain = new World(new AVec(0f, -9.81f));
        var filtered = new World(new FilteredBroadPhase()) { Gravity = new AVec(0f, -9.81f) };
        var a = Build(plain);
        var b = Build(filtered);
        for (int step = 0; step < 300; step++)
        {
            plain.Step(0.02f);
            filtered.Step(0.02f);
        }
        Assert.Equal(plain.ContactCount, filtered.ContactCount);
        // Without any contact the equal counts would prove nothing.
        Assert.True(plain.ContactCount > 0);
        for (int i = 0; i < a.Count; i++)
        {
            // No tolerance: the solver works through contacts in sequence, so even a different
            // contact order could show up here.
            Assert.Equal(a[i].Position, b[i].Position);
            Assert.Equal(a[i].Rotation, b[i].Rotation);
        }
    }

    [Fact]
    public void A_layer_change_at_run_time_still_brings_the_pair_together()
    {
        var world = new World(new FilteredBroadPhase()) { Gravity = new AVec(0f, -9.81f) };
        var floor = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        var ff = floor.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(5f, 0.5f), 1f));
        ff.CollisionCategories = Ground;
        var box = world.CreateBody(new AVec(0f, 0.9f), 0f, BodyType.Dynamic);
        var bf = box.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.3f, 0.3f), 1f));
        bf.CollidesWith = CarA;
        // In ten steps the box drops about 0.22 and its underside goes from 0.6 to 0.38, below the
        // floor's top at 0.5, yet no contact may exist.
        for (int i = 0; i < 10; i++) world.Step(0.02f);
        Assert.Equal(0, world.ContactCount);
        bf.CollidesWith = Ground;
        world.Step(0.02f);
        Assert.Equal(1, world.ContactCount);
    }
}
