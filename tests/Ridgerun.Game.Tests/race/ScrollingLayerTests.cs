using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.racing;

/// <summary>The two texture-scrolling background layers against a camera moved by hand, one physics step a frame.</summary>
public sealed class ScrollingLayerTests : IDisposable
{
    private readonly SimulationHost sim = new(0.02f);
    private readonly Camera cam;

    public ScrollingLayerTests() => cam = RaceTestKit.MainCamera(sim);

    public void Dispose() => sim.Dispose();

    private static WorldRawImage Quad(GameObject go)
    {
        var image = go.AddComponent<WorldRawImage>();
        image.Setup(new Texture2D(4, 4), 20f, 5f, new Vector2(-10f, 0f));
        return image;
    }

    [Theory]
    [InlineData(0f, 0.05f)]     // standing: half the speed
    [InlineData(10f, 0.1f)]     // moving right: the full speed
    [InlineData(-10f, -4.95f)]  // moving left fast: backwards, (v + h) / 2
    public void The_continuous_layer_creeps_by_the_cameras_speed(float cameraSpeed, float perStep)
    {
        var go = new GameObject("clouds");
        var image = Quad(go);
        go.AddComponent<ContiniousRawImageParallaxAnim>().horizontalSpeed = 0.1f;
        sim.Step();
        float before = image.uvRect.x;
        for (int i = 1; i <= 10; i++)
        {
            cam.transform.position = new Vector3(cameraSpeed * 0.02f * i, 0f, -10f);
            sim.Step();
        }
        Assert.Equal(perStep * 10, image.uvRect.x - before, 3);
    }

    [Fact]
    public void The_texture_layer_scrolls_its_distance_over_the_way_to_the_finish_and_not_when_the_camera_goes_back()
    {
        var go = new GameObject("far");
        var image = Quad(go);
        var layer = go.AddComponent<OffsetRawImageBackground>();
        var finish = new GameObject("finish").transform;
        finish.position = new Vector3(50f, 0f, 0f);
        layer.setFinishPoint(finish);
        sim.Step();
        float distance = layer.distance;
        Assert.True(distance < 0f);

        cam.transform.position = new Vector3(10f, 0f, -10f);
        sim.Step();
        float afterTen = image.uvRect.x;
        Assert.Equal(-(10f * distance / 50f) * 0.02f, afterTen, 4);
        cam.transform.position = new Vector3(4f, 0f, -10f);
        sim.Step();
        Assert.Equal(afterTen, image.uvRect.x);

        for (int x = 11; x <= 60; x++)
        {
            cam.transform.position = new Vector3(x, 0f, -10f);
            sim.Step();
        }
        Assert.Equal(-distance * 0.02f, image.uvRect.x, 3);
        Assert.Equal(0f, layer.distance, 3);
    }
}

/// <summary>The map backgrounds' repeating layers as the race builds them.</summary>
public sealed class BackgroundLayerTests
{
    /// <summary>
    /// A repeating layer's texture wraps top to bottom too: a layer that shows its top or bottom
    /// row within half a texel of the wrap filters in the opposite row, a thin line along its edge
    /// (the far silhouettes drew one across the sky).
    /// </summary>
    [Theory]
    [InlineData("USA")]
    [InlineData("JP")]
    [InlineData("UK")]
    public void No_repeating_layer_shows_the_rows_where_its_texture_wraps(string map)
    {
        using var sim = new SimulationHost(0.02f);
        RaceTestKit.MainCamera(sim);
        RaceContent.Install();
        var bg = EngineObject.Instantiate(Resources.Load($"Maps/{map}/bg_{map}")!);
        sim.Step(5);
        var layers = bg.GetComponentsInChildren<WorldRawImage>();
        Assert.True(layers.Count >= 2);
        foreach (var layer in layers)
        {
            float halfTexel = 0.5f / layer.shapeRenderer.texture!.height;
            var uv = layer.uvRect;
            Assert.True(uv.y >= halfTexel && uv.y + uv.height <= 1f - halfTexel, $"{layer.name}: rows {uv.y}..{uv.y + uv.height} of a texture {layer.shapeRenderer.texture.height} high");
        }
    }
}
