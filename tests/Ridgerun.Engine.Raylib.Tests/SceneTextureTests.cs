using Ridgerun.Engine;

namespace Ridgerun.Engine.RaylibTests;

/// <summary>A window's GL textures follow its scenes: a replaced scene's pictures are freed before the next one draws.</summary>
public sealed class SceneTextureTests
{
    private static void Pictures(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("picture " + i);
            go.transform.position = new Vector3(i - count / 2f, 0, 0);
            go.AddComponent<SpriteRenderer>().sprite = new Sprite(new Texture2D(16, 16), pixelsPerUnit: 16);
        }
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5f;
    }

    [SkippableFact]
    public void Replacing_a_scene_frees_its_textures_before_the_next_scene_is_drawn()
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);

        using var host = new GameHost(new RaylibPlatform(320, 240, vsync: false, msaa: false));
        host.context.application.targetFrameRate = 0;
        var renderer = ((RaylibPlatform)host.platform).raylibRenderer;
        int uploadedAtOpen = renderer.textureCount;
        SceneManager.Register("six", _ => Pictures(6));
        SceneManager.Register("two", _ => Pictures(2));
        SceneManager.Register("none", _ => { });

        // Counted at the end of a frame: after its draws, before the next frame frees anything.
        host.LoadSceneNow("six");
        for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
        Assert.Equal(uploadedAtOpen + 6, renderer.textureCount);
        SceneManager.LoadScene("two");
        host.RunFrame(1f / 60f); // the load happens at the end of this frame
        host.RunFrame(1f / 60f);
        Assert.Equal(uploadedAtOpen + 2, renderer.textureCount);
        SceneManager.LoadScene("none");
        host.RunFrame(1f / 60f);
        host.RunFrame(1f / 60f);
        Assert.Equal(uploadedAtOpen, renderer.textureCount);
    }
}
