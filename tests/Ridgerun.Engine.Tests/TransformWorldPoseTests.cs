/*
 * Checks that a world pose that was already read is refreshed when something above the transform
 * changes. Two identical hierarchies are built and the same change is applied to both, but one
 * child is read beforehand and the other is not. The unread twin then supplies the expected
 * values, so no pose has to be worked out by hand.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

/// <summary>World poses are kept between reads; every change above a transform must still show in them.</summary>
public class TransformWorldPoseTests
{
    /// <summary>
    /// Each name needs a matching case in Apply; a name without one would change nothing and fail
    /// the final NotEqual.
    /// </summary>
    public static TheoryData<string> Changes => new() { "move", "turn", "scale", "mirror", "reparent", "grandparent" };

    private static void Apply(string change, Transform parent, Transform other, Transform child)
    {
        switch (change)
        {
            case "move": parent.localPosition = new Vector3(4f, -2f, 0f); break;
            case "turn": parent.localRotation = 30f; break;
            case "scale": parent.localScale = new Vector3(2f, 3f, 1f); break;
            case "mirror": parent.localScale = new Vector3(-1f, 1f, 1f); break;
            // Passing false keeps the local pose, so the world pose has to change with the new
            // parent.
            case "reparent": child.SetParent(other, false); break;
            // This relies on the parent having a parent of its own, which the test provides as
            // "top".
            case "grandparent": parent.parent!.localPosition = new Vector3(0f, 7f, 0f); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_child_read_before_a_change_above_it_shows_the_change(string change)
    {
        using var host = new SimulationHost();
        Transform Make(string name, Transform? parent, Vector3 at, float rot)
        {
            var t = new GameObject(name).transform;
            if (parent is not null) t.SetParent(parent, false);
            t.localPosition = at;
            t.localRotation = rot;
            return t;
        }
        var top = Make("top", null, new Vector3(1f, 1f, 0f), 10f);
        var parent = Make("parent", top, new Vector3(2f, 0f, 0f), 20f);
        var other = Make("other", null, new Vector3(-5f, 3f, 0f), -45f);
        var child = Make("child", parent, new Vector3(1f, 0.5f, 0f), 5f);
        // A twin hierarchy never read before the change: its poses are worked out from scratch.
        var top2 = Make("top2", null, new Vector3(1f, 1f, 0f), 10f);
        var parent2 = Make("parent2", top2, new Vector3(2f, 0f, 0f), 20f);
        var other2 = Make("other2", null, new Vector3(-5f, 3f, 0f), -45f);
        var child2 = Make("child2", parent2, new Vector3(1f, 0.5f, 0f), 5f);

        // This read is what makes the test meaningful: it gives the child a kept pose that could
        // go stale. It must come before Apply.
        var before = (child.position, child.rotation, WorldAffine.Of(child).origin);
        Apply(change, parent, other, child);
        Apply(change, parent2, other2, child2);

        Assert.Equal(child2.position, child.position);
        Assert.Equal(child2.rotation, child.rotation);
        Assert.Equal(WorldAffine.Compute(child2).origin, WorldAffine.Of(child).origin);
        Assert.Equal(WorldAffine.Compute(child2).ax, WorldAffine.Of(child).ax);
        // Guards against a change that has no effect, for which the comparisons above would pass
        // even with a stale pose.
        Assert.NotEqual(before, (child.position, child.rotation, WorldAffine.Of(child).origin));
    }
}
