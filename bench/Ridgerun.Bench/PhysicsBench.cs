using System.Diagnostics;
using Ridgerun.Engine;

namespace Ridgerun.Bench;

/// <summary>
/// Physics step cost for a race: four cars (chassis, two motor-driven sprung wheels) on a
/// 2000-segment hilly edge track with boost-pad triggers and an area effector. Measures our whole
/// fixed step and the bare library step on the same world side by side, with discrete and with
/// continuous wheels, plus bytes allocated per step. Ratio: bare library step time over our step
/// time (1.0 = no overhead of our own).
/// </summary>
internal static class PhysicsBench
{
    public static int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        double ratio = 0;
        // The first pass only warms the JIT up; the second one is reported.
        foreach (var (continuous, report) in new[] { (false, false), (true, false), (false, true), (true, true) })
        {
            using var host = new SimulationHost(frameTime: 0.02f);
            Build(continuous);
            host.Step(100);
            var world = host.context.scenes.Active.Physics;
            // Interleave the two measures so drift (clock, caches) hits both alike.
            double ours = 0, bare = 0;
            long bytes = 0;
            for (int round = 0; round < 10; round++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < steps / 10; i++) world.Step(0.02f);
                ours += sw.Elapsed.TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                sw.Restart();
                for (int i = 0; i < steps / 10; i++) world.world.Step(0.02f);
                bare += sw.Elapsed.TotalMilliseconds;
            }
            if (!report) continue;
            string mode = continuous ? "continuous wheels" : "discrete wheels";
            Console.WriteLine($"{mode}: our step {ours / steps * 1000:F1} us, library step alone {bare / steps * 1000:F1} us, {bytes / (double)steps:F0} bytes allocated per step");
            if (!continuous) ratio = bare / ours;
        }
        Console.WriteLine($"ratio: {ratio:F2}");
        return 0;
    }

    private static void Build(bool continuous)
    {
        var track = new GameObject("track");
        var pts = new Vector2[2001];
        for (int i = 0; i < pts.Length; i++)
        {
            float x = i * 0.5f - 100f;
            pts[i] = new Vector2(x, MathF.Sin(x * 0.15f) * 0.8f + MathF.Sin(x * 0.04f) * 2f);
        }
        track.AddComponent<EdgeCollider2D>().points = pts;
        for (int p = 0; p < 20; p++)
        {
            var pad = new GameObject("boost" + p);
            pad.transform.position = new Vector3(p * 40f, 0f, 0f);
            var box = pad.AddComponent<BoxCollider2D>();
            box.size = new Vector2(6f, 20f);
            box.isTrigger = true;
            pad.AddComponent<AreaEffector2D>().forceMagnitude = 30f;
        }
        for (int c = 0; c < 4; c++)
        {
            float x0 = c * 6f;
            var body = new GameObject("car" + c);
            body.transform.position = new Vector3(x0, 4f, 0f);
            body.AddComponent<BoxCollider2D>().size = new Vector2(2f, 0.5f);
            var chassis = body.AddComponent<Rigidbody2D>();
            chassis.mass = 10f;
            foreach (var dx in new[] { -0.8f, 0.8f })
            {
                var wheel = new GameObject("wheel");
                wheel.transform.position = new Vector3(x0 + dx, 3.2f, 0f);
                wheel.AddComponent<CircleCollider2D>().radius = 0.4f;
                var rb = wheel.AddComponent<Rigidbody2D>();
                if (continuous) rb.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
                var joint = body.AddComponent<WheelJoint2D>();
                joint.anchor = new Vector2(dx, -0.8f);
                joint.connectedBody = rb;
                joint.suspension = new JointSuspension2D(0.7f, 4f, 90f);
                joint.motor = new JointMotor2D(-900f, 120f);
            }
        }
    }
}
