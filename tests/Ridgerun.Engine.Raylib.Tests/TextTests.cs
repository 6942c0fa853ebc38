using Ridgerun.Engine;

namespace Ridgerun.Engine.RaylibTests;

/// <summary>Text in a real window: the font atlas, kept as one coverage byte a texel, blends as premultiplied white.</summary>
public sealed class TextTests
{
    /// <summary>Grabs the frame after a few have been drawn.</summary>
    private sealed class Grab : MonoBehaviour
    {
        public Texture2D? shot;
        protected override void Start() => StartCoroutine(Run());
        private IEnumerator<object?> Run()
        {
            for (int i = 0; i < 3; i++) yield return null;
            yield return WaitForEndOfFrame.Instance;
            shot = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    private static void Line(Transform canvas, string text, int size, float top, Color ink)
    {
        var go = GameObject.CreateUI(text, canvas);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(10, -top);
        rt.sizeDelta = new Vector2(620, size * 1.5f);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = ink;
        t.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
    }

    [SkippableTheory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0.8f, 0f)]
    [InlineData(0.1f, 0.1f, 0.1f)]
    public void Glyphs_blend_their_colour_over_the_background_and_nothing_else(float r, float g, float b)
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);

        using var host = new GameHost(new RaylibPlatform(640, 300, vsync: false, msaa: false));
        host.context.application.targetFrameRate = 0;
        var renderer = ((RaylibPlatform)host.platform).raylibRenderer;
        if (OperatingSystem.IsLinux()) Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, renderer.fontFormat);
        var camGo = new GameObject("cam") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 0, -10);
        var background = new Color(0.2f, 0.4f, 0.9f);
        camGo.AddComponent<Camera>().backgroundColor = background;
        var ink = new Color(r, g, b);
        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        // Large, baked and small sizes: magnified, one to one and from the atlas's mipmaps.
        Line(canvas.transform, "Race finished", 64, 10, ink);
        Line(canvas.transform, "Kenji_R 1:10.44", 24, 110, ink);
        Line(canvas.transform, "Watch an ad to double your diamonds", 12, 160, ink);
        var grab = new GameObject("grab").AddComponent<Grab>();
        for (int i = 0; i < 20 && grab.shot is null; i++) host.RunFrame(1f / 60f);
        var shot = grab.shot;
        Assert.NotNull(shot);

        // Every pixel is the background, the ink or a blend of the two (one coverage for all three
        // channels); glyphs sampled with a wrong alpha would leave dark boxes or fringes instead.
        int[] back = Channels(background), fore = Channels(ink);
        // The coverage of a pixel is read from the channel the two colours differ in most.
        int lead = Enumerable.Range(0, 3).MaxBy(c => Math.Abs(fore[c] - back[c]));
        int inked = 0, worst = 0;
        for (int y = 0; y < shot.height; y++)
            for (int x = 0; x < shot.width; x++)
            {
                var p = Channels(shot.GetPixel(x, y));
                float k = Math.Clamp((p[lead] - back[lead]) / (float)(fore[lead] - back[lead]), 0f, 1f);
                if (k > 0.5f) inked++;
                for (int c = 0; c < 3; c++)
                    worst = Math.Max(worst, (int)MathF.Round(MathF.Abs(p[c] - (back[c] + k * (fore[c] - back[c])))));
            }
        Assert.True(worst <= 6, $"a pixel is {worst}/255 away from any blend of the ink and the background");
        Assert.InRange(inked, 2000, shot.width * shot.height / 4);
    }

    private static int[] Channels(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return [r, g, b];
    }
}
