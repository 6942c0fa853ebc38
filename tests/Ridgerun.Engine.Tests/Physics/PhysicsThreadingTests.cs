/*
 * Checks that engines on different threads do not disturb each other. Run plays the same scene in
 * a host of its own and returns the final ball positions; the test runs it once alone, then eight
 * times in parallel, and compares.
 */
using Ridgerun.Engine;
using static Ridgerun.Engine.Tests.PhysicsTestKit;

namespace Ridgerun.Engine.Tests;

public class PhysicsThreadingTests
{
    public PhysicsThreadingTests() => Layers();

    /// <summary>Balls rolling over a bumpy edge track for a few seconds; returns where they ended.</summary>
    private static Vector2[] Run()
    {
        using var host = new SimulationHost(frameTime: 0.02f);
        var track = new GameObject("track");
        var pts = new Vector2[300];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(i * 0.4f - 10f, MathF.Sin(i * 0.3f) * 0.4f - i * 0.05f);
        track.AddComponent<EdgeCollider2D>().points = pts;
        var balls = new Rigidbody2D[6];
        for (int i = 0; i < balls.Length; i++)
        {
            balls[i] = Ball("ball" + i, new Vector2(i * 1.5f - 8f, 3f), radius: 0.3f);
            balls[i].velocity = new Vector2(4f, 0f);
        }
        host.Step(300);
        return balls.Select(b => b.position).ToArray();
    }

    [Fact]
    public void Engines_stepping_on_parallel_threads_give_the_same_result_as_one_alone()
    {
        var alone = Run();
        var results = new Vector2[8][];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = Run());
        // The positions are compared exactly, with no tolerance, so the smallest drift in one run
        // fails the test.
        foreach (var r in results) Assert.Equal(alone, r);
        // The track's lowest point is about -15.4, so a ball below -30 has left it.
        Assert.All(alone, p => Assert.True(p.Y > -30f, "stayed on the track"));
    }
}
