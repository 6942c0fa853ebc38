/*
 * Checks in a running host that a rounded box shape ends up as a solid polygon collider on its own
 * object, and that overlap queries follow a change of its width.
 */
using System.Numerics;
using Ridgerun.Engine;

namespace Ridgerun.Game.Tests;

public class ColliderPolygonTests
{
    [Fact]
    public void Outline_shape_becomes_the_solid_polygon_collider_of_its_object()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var go = new GameObject("chassis");
        var shape = go.AddComponent<RoundedBoxCollider2D>();
        // The test adds only the shape, so the polygon collider must have come with it.
        var polygon = go.GetComponent<PolygonCollider2D>();
        Assert.NotNull(polygon);
        Assert.Equal(shape.outline!.Length, polygon!.points.Length);
        Assert.True(polygon.OverlapPoint(Vector2.Zero));
        Assert.True(polygon.OverlapPoint(new Vector2(0.9f, 0f)));
        Assert.False(polygon.OverlapPoint(new Vector2(1.2f, 0f)));
        // At width 3 the side moves out to x = 1.5, so 1.4 is now inside.
        shape.Width = 3f;
        Assert.True(polygon.OverlapPoint(new Vector2(1.4f, 0f)));
    }
}
