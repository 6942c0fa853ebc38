/*
 * Checks how colliders turn into physics shapes: splitting of polygon outlines, mirrored and
 * scaled transforms, edge chains, and colliders that gain, lose or move relative to a body. The
 * tests build a collider and probe it with OverlapPoint, bounds, OverlapCircle or a moving ball.
 * Freshly built shapes are queried at once, but after a transform is changed on a live collider
 * the tests step the host first, so that the change reaches the fixtures.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.PhysicsTestKit;

namespace Ridgerun.Engine.Tests;

public class PhysicsShapeTests
{
    public PhysicsShapeTests() => Layers();

    [Fact]
    public void Concave_outline_is_split_into_pieces_within_the_vertex_limit()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var go = new GameObject("u");
        var poly = go.AddComponent<PolygonCollider2D>();
        // A U: two arms joined at the bottom, with a notch between them.
        poly.points = new Vector2[] { new(-3, 0), new(3, 0), new(3, 4), new(2, 4), new(2, 1), new(-2, 1), new(-2, 4), new(-3, 4) };
        // The physics library's polygon shapes must be convex, so one fixture cannot hold a U; a
        // convex hull in its place would fill the notch that is probed below.
        Assert.True(poly.shapeCount >= 2);
        Assert.All(poly.fixtures, f => Assert.True(((nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)f.Shape).Vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices));
        Assert.True(poly.OverlapPoint(new Vector2(-2.5f, 3f)));
        Assert.True(poly.OverlapPoint(new Vector2(2.5f, 3f)));
        Assert.True(poly.OverlapPoint(new Vector2(0f, 0.5f)));
        Assert.False(poly.OverlapPoint(new Vector2(0f, 2.5f))); // in the notch
        var b = poly.bounds;
        Assert.Equal(6f, b.size.X, 1);
        Assert.Equal(4f, b.size.Y, 1);
    }

    [Fact]
    public void Smooth_convex_outline_with_many_points_is_fanned_into_pieces()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var go = new GameObject("disc");
        var poly = go.AddComponent<PolygonCollider2D>();
        var pts = new Vector2[40];
        // Forty steps of 9 degrees make one full turn, so the points lie evenly on a circle of
        // radius 2 with no repeated end point.
        for (int i = 0; i < pts.Length; i++) pts[i] = Mathf.Rotate(new Vector2(2, 0), i * 9f);
        poly.points = pts;
        // A 40-point outline fans into 38 triangles. A piece of eight vertices covers six of them,
        // which takes seven pieces, so six is a modest lower bound.
        Assert.True(poly.shapeCount >= 6);
        Assert.True(poly.OverlapPoint(new Vector2(1.9f, 0f)));
        Assert.True(poly.OverlapPoint(Vector2.Zero));
        Assert.False(poly.OverlapPoint(new Vector2(2.1f, 0f)));
    }

    [Fact]
    public void Mirrored_and_scaled_box_keeps_its_solid_shape()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var go = new GameObject("flipped");
        go.transform.localScale = new Vector3(-2f, 1f, 1f);
        var box = go.AddComponent<BoxCollider2D>();
        // The offset is scaled with the object: 1 * -2 puts the centre at x = -2, and a unit box
        // doubled in width then covers -3 to -1.
        box.offset = new Vector2(1f, 0f);
        Assert.True(box.OverlapPoint(new Vector2(-2f, 0f)));
        Assert.False(box.OverlapPoint(new Vector2(2f, 0f)));
        Assert.Equal(-2f, box.bounds.center.X, 3);
        Assert.Equal(2f, box.bounds.size.X, 2);
    }

    [Fact]
    public void Edge_chain_holds_a_ball_along_a_hilly_profile()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var track = new GameObject("track");
        var edge = track.AddComponent<EdgeCollider2D>();
        var pts = new Vector2[81];
        // The 81 points run from x = -20 to 20 and make 80 edges. Heights stay within 0.5 of zero,
        // so a ball below -1 would have fallen through.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(i * 0.5f - 20f, MathF.Sin(i * 0.2f) * 0.5f);
        edge.points = pts;
        Assert.Equal(80, edge.edgeCount);
        var ball = Ball("ball", new Vector2(0f, 3f), radius: 0.3f);
        host.Step(200);
        Assert.True(ball.position.Y > -1f, $"rests on the profile, y={ball.position.Y}");
        Assert.True(edge.IsTouching(ball.GetComponent<CircleCollider2D>()!));
        Assert.True(ball.GetComponent<CircleCollider2D>()!.IsTouchingLayers(1 << 0));
        Assert.False(ball.GetComponent<CircleCollider2D>()!.IsTouchingLayers(1 << A));
    }

    [Fact]
    public void Moving_a_child_collider_in_game_code_moves_its_fixture()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var car = new GameObject("car");
        var rb = car.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        var bumper = new GameObject("bumper", car.transform);
        var box = bumper.AddComponent<BoxCollider2D>();
        // This step runs with the bumper still at the car's centre, so the later move has to shift
        // a fixture that already exists.
        host.Step();
        bumper.transform.localPosition = new Vector3(3f, 0f, 0f);
        host.Step();
        Assert.True(box.OverlapPoint(new Vector2(3f, 0f)));
        Assert.False(box.OverlapPoint(Vector2.Zero));
        // The bumper has no body of its own, so its collider belongs to the parent's body both
        // before and after the move.
        Assert.Same(rb, box.attachedRigidbody);
    }

    [Fact]
    public void Collider_added_before_its_body_moves_onto_the_body()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var go = new GameObject("late");
        go.transform.position = new Vector3(0, 5, 0);
        var circle = go.AddComponent<CircleCollider2D>();
        Assert.Null(circle.attachedRigidbody);
        var rb = go.AddComponent<Rigidbody2D>();
        // Adding the body takes over the collider at once, with no step in between.
        Assert.Same(rb, circle.attachedRigidbody);
        host.Step(10);
        Assert.True(circle.bounds.center.Y < 5f);
        EngineObject.Destroy(rb);
        // Destroy is given a step to take effect before the collider is checked for its return to
        // having no body.
        host.Step();
        Assert.Null(circle.attachedRigidbody);
        Assert.True(circle.OverlapPoint(go.transform.position.XY()), "falls back to a static body where the object is");
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.4f, false)]
    public void Overlap_circle_measures_the_distance_to_an_edge_chain(float radius, bool hits)
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var line = new GameObject("line");
        line.AddComponent<EdgeCollider2D>().points = new Vector2[] { new(-5, 0), new(0, 0), new(5, 0) };
        // The centre is 0.45 above the inside of the second segment, so radius 0.5 reaches the
        // line and 0.4 stops 0.05 short. The chain has no interior, so only the distance to its
        // segments can give a hit.
        Assert.Equal(hits, Physics2D.OverlapCircle(new Vector2(2f, 0.45f), radius) is not null);
    }

    [Fact]
    public void Continuous_body_does_not_pass_through_a_thin_edge()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var wall = new GameObject("wall");
        wall.AddComponent<EdgeCollider2D>().points = new Vector2[] { new(5, -5), new(5, 5) };
        var bullet = Ball("bullet", Vector2.Zero, radius: 0.1f);
        bullet.gravityScale = 0f;
        bullet.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        // At 90 units per second the ball covers 1.8 per step but is only 0.2 wide. From 3.6 a
        // plain step would land at 5.4, beyond the wall at 5, without ever overlapping it.
        bullet.velocity = new Vector2(90f, 0f);
        host.Step(10);
        Assert.True(bullet.position.X < 5f, $"stopped at the wall, x={bullet.position.X}");
    }

    [Fact]
    public void Rescaling_and_moving_a_static_collider_at_run_time_rebuilds_it_where_it_now_is()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var go = new GameObject("platform");
        var edge = go.AddComponent<EdgeCollider2D>();
        edge.points = new Vector2[] { new(-1, 0), new(0, 0.2f), new(1, 0) };
        // Lets the collider exist at its first size and place, so the changes below test a rebuild
        // and not the first build.
        host.Step();
        go.transform.localScale = new Vector3(3f, 1f, 1f);
        go.transform.position = new Vector3(10f, 2f, 0f);
        host.Step();
        var b = edge.bounds;
        Assert.Equal(6f, b.size.X, 3);
        Assert.Equal(10f, b.center.X, 3);
        // The outline is 0.2 high and y is not scaled, so the centre sits at 2 + 0.1.
        Assert.Equal(2.1f, b.center.Y, 3);
        // The scaled chain ends at x = 10 + 3 = 13; unscaled it would end at 11 and this circle
        // would miss it.
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(12.9f, 2f), 0.2f));
    }
}
