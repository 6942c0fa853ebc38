using System.Diagnostics;
using Ridgerun.Engine;

namespace Ridgerun.Bench;

/// <summary>
/// CPU cost of drawing a frame (cull, sort, build vertices) through the recording renderer, for a
/// race-sized scene, with the camera seeing all of it and a tenth of it, side by side.
/// </summary>
internal static class RenderBench
{
    internal static int Run(string[] args)
    {
        _ = args;
        return Measure();
    }

    private static int Measure()
    {
        using var host = new SimulationHost();
        var camGo = new GameObject("cam") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        var tex = new Texture2D(64, 64);
        var rng = new Random(3);
        const float worldWidth = 200f;
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("prop" + i);
            go.transform.position = new Vector3((float)rng.NextDouble() * worldWidth - worldWidth / 2, (float)rng.NextDouble() * 8 - 4, 0);
            go.transform.localRotation = (float)rng.NextDouble() * 360;
            var s = go.AddComponent<SpriteRenderer>();
            s.sprite = new Sprite(tex);
            s.sortingOrder = rng.Next(10);
        }
        var ground = new GameObject("ground").AddComponent<ShapeRenderer>();
        var profile = Enumerable.Range(0, 2000).Select(i => new Vector2(i * worldWidth / 2000 - worldWidth / 2, MathF.Sin(i * 0.05f) * 2)).ToList();
        var build = Stopwatch.StartNew();
        ground.points = [.. profile, new Vector2(worldWidth / 2, -10), new Vector2(-worldWidth / 2, -10)];
        double triangulateMs = build.Elapsed.TotalMilliseconds;
        ground.texture = tex;
        var edge = new GameObject("edge").AddComponent<StripRenderer>();
        edge.points = profile.ToArray();
        for (int i = 0; i < 4; i++)
        {
            var tag = new GameObject("tag" + i).AddComponent<TextMesh>();
            tag.text = "Guest" + (1000 + i);
            tag.outlineWidth = 0.04f;
            var fx = new GameObject("fx" + i).AddComponent<ParticleSystem>();
            fx.rateOverTime = 60;
        }
        host.RunFor(1f);
        var recorder = new RecordingRenderer(1920, 1080);

        double Time(float orthographicSize)
        {
            cam.orthographicSize = orthographicSize;
            for (int i = 0; i < 50; i++) SceneRenderer.Draw(host.context, recorder);
            const int frames = 500;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) SceneRenderer.Draw(host.context, recorder);
            return sw.Elapsed.TotalMilliseconds / frames;
        }

        // Seeing the whole 200-unit world needs a half-height of 200 / 2 / (16/9) = 56.25.
        double all = Time(56.25f);
        int drawnAll = recorder.commands.Count;
        double tenth = Time(5.625f);
        int drawnTenth = recorder.commands.Count;
        Console.WriteLine($"triangulating a 2002-point ground outline: {triangulateMs:0.00} ms");
        Console.WriteLine($"whole world in view : {all:0.000} ms per frame ({drawnAll} draw calls)");
        Console.WriteLine($"a tenth in view     : {tenth:0.000} ms per frame ({drawnTenth} draw calls)");
        // How much culling saves: the frame with everything in view against the frame with a tenth in view.
        Console.WriteLine($"ratio: {all / tenth:0.00}");
        return 0;
    }
}
