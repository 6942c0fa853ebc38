/*
 * Pins down the orthographic camera's mapping between world, viewport and screen, and how
 * Camera.main is chosen. The test framework builds a new instance for each case, so the host field
 * gives every case a fresh engine that is open before MakeCamera runs and is closed by Dispose.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public sealed class CameraTests : IDisposable
{
    private readonly SimulationHost host = new();

    public void Dispose() => host.Dispose();

    private static Camera MakeCamera(Vector3 at, float size, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.position = at;
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    [Theory]
    // window, orthographic size, camera centre, world point -> expected screen pixel (origin bottom-left)
    [InlineData(1280, 720, 5f, 0f, 0f, 0f, 0f, 640f, 360f)]
    [InlineData(1280, 720, 5f, 0f, 0f, 0f, 5f, 640f, 720f)]
    [InlineData(1280, 720, 5f, 0f, 0f, -8.888889f, -5f, 0f, 0f)]
    [InlineData(1920, 1080, 10f, 3f, 2f, 3f, 12f, 960f, 1080f)]
    [InlineData(800, 800, 2f, -1f, 0f, 1f, 1f, 800f, 600f)]
    [InlineData(720, 1280, 5f, 0f, 0f, 2.8125f, 0f, 720f, 640f)]
    public void World_points_map_to_pixels_by_window_size_and_orthographic_size(
        int w, int h, float size, float cx, float cy, float wx, float wy, float sx, float sy)
    {
        host.SetScreenSize(w, h);
        var cam = MakeCamera(new Vector3(cx, cy, -10), size);
        // The scale is h / (2 * size) pixels per unit. For the 800 x 800 window with size 2 that
        // is 200, so a point 2 right of and 1 above the camera lands at 400 + 400 = 800 and 400 +
        // 200 = 600.
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        // Z carries the distance from the camera, here from z = -10 to z = 0.
        Assert.Equal(10f, s.Z, 4);
    }

    [Theory]
    [InlineData(1280, 720, 5f)]
    [InlineData(1920, 1080, 7.5f)]
    [InlineData(640, 960, 3f)]
    public void Screen_to_world_undoes_world_to_screen(int w, int h, float size)
    {
        host.SetScreenSize(w, h);
        var cam = MakeCamera(new Vector3(12.5f, -3f, -10), size);
        // With sizes 5 and 3 the last point is outside the view, so the round trip must hold off
        // screen too.
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(14, -1, 0), new Vector3(5.5f, -9, 0) })
        {
            var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
    }

    [Fact]
    public void Viewport_runs_from_zero_at_bottom_left_to_one_at_top_right()
    {
        host.SetScreenSize(1600, 900);
        var cam = MakeCamera(new Vector3(0, 0, -10), 4.5f);
        var view = cam.viewBounds;
        // The height is 2 * 4.5 = 9, and the width is 9 * 1600 / 900 = 16.
        Assert.Equal(16f, view.size.X, 4);
        Assert.Equal(9f, view.size.Y, 4);
        var v = cam.WorldToViewportPoint(view.max);
        Assert.Equal(1f, v.X, 4);
        Assert.Equal(1f, v.Y, 4);
        v = cam.WorldToViewportPoint(view.min);
        Assert.Equal(0f, v.X, 4);
        Assert.Equal(0f, v.Y, 4);
    }

    [Fact]
    public void Main_is_the_camera_tagged_main_else_the_first_enabled_one()
    {
        var first = MakeCamera(Vector3.Zero, 5, tag: "Untagged");
        Assert.Same(first, Camera.main);
        var tagged = MakeCamera(Vector3.Zero, 5);
        Assert.Same(tagged, Camera.main);
        // Deactivated but not destroyed: a tagged camera that is inactive must not win, here or in
        // the null check at the end.
        tagged.gameObject.SetActive(false);
        Assert.Same(first, Camera.main);
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(Camera.main);
    }
}
