/*
 * Checks that a scene whose contents stay steady can be simulated and drawn without managed
 * allocations. The test fills a scene with sprites, a shape, a strip, a line, outlined text and
 * particles, lets it settle, draws it a few times to warm up, then compares the thread's
 * allocation counter before and after 20 frames.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public sealed class DrawAllocationTests : IDisposable
{
    private readonly SimulationHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Drawing_a_steady_scene_allocates_nothing()
    {
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var tex = new Texture2D(8, 8);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.position = new Vector3(i * 0.3f - 30, (i % 7) - 3, 0); // many off screen
            var s = go.AddComponent<SpriteRenderer>();
            s.sprite = new Sprite(tex);
            // Five interleaved orders make the draw order differ from the creation order.
            s.sortingOrder = i % 5;
        }
        var shape = new GameObject("hill").AddComponent<ShapeRenderer>();
        shape.points = TriangulatorTests.Hill(100);
        shape.texture = tex;
        var strip = new GameObject("edge").AddComponent<StripRenderer>();
        strip.points = TriangulatorTests.Hill(100)[..100];
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 0, 0)]);
        line.startColor = Color.red;
        var text = new GameObject("tag").AddComponent<TextMesh>();
        text.text = "GamerHere";
        text.outlineWidth = 0.05f;
        var fx = new GameObject("fx").AddComponent<ParticleSystem>();
        fx.rateOverTime = 50;
        host.RunFor(1f); // the particle population settles

        var recorder = new RecordingRenderer();
        for (int i = 0; i < 5; i++) SceneRenderer.Draw(host.context, recorder); // buffers grow to size
        // The counter covers the current thread only, so tests running on other threads cannot add
        // to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // Particles are advanced directly, which keeps the rest of the host's frame out of the
            // measurement.
            fx.Simulate(1f / 60f);
            SceneRenderer.Draw(host.context, recorder);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Without this, a renderer that drew nothing would pass.
        Assert.True(recorder.commands.Count > 50);
    }
}
