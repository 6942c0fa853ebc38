using nkast.Aether.Physics2D.Collision.Shapes;
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.PhysicsTestKit;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgerun.Engine.Tests;

/// <summary>Lines laid end to end as one surface.</summary>
public class EdgeJoinTests
{
    public EdgeJoinTests() => Layers();

    /// <summary>
    /// Two lines meeting at x 0 make one surface when each knows the other's point beyond the join:
    /// the edges at the join take it as their neighbour (a body sliding over the join meets no
    /// corner), and a line's own far ends stay open.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lines_laid_end_to_end_take_each_others_points_as_neighbours_at_the_join(bool adjacent)
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(5f, 1f, 0f);
        var left = ground.AddComponent<EdgeCollider2D>();
        left.points = new Vector2[] { new(-20, 0), new(-10, 0), new(0, 0) };
        var right = ground.AddComponent<EdgeCollider2D>();
        right.points = new Vector2[] { new(0, 0), new(10, 2), new(20, 0) };
        if (adjacent)
        {
            left.adjacentEndPoint = new Vector2(10, 2);
            left.useAdjacentEndPoint = true;
            right.adjacentStartPoint = new Vector2(-10, 0);
            right.useAdjacentStartPoint = true;
        }
        var leftEdges = left.fixtures.Select(f => (EdgeShape)f.Shape).ToArray();
        var rightEdges = right.fixtures.Select(f => (EdgeShape)f.Shape).ToArray();
        Assert.Equal((adjacent, adjacent), (leftEdges[^1].HasVertex3, rightEdges[0].HasVertex0));
        if (adjacent)
        {
            Assert.Equal(new AVec(10, 2), leftEdges[^1].Vertex3);
            Assert.Equal(new AVec(-10, 0), rightEdges[0].Vertex0);
        }
        Assert.Equal((false, false), (leftEdges[0].HasVertex0, rightEdges[^1].HasVertex3));
        Assert.True(leftEdges[0].HasVertex3 && rightEdges[^1].HasVertex0, "inside a line every edge knows its neighbours");
    }
}
