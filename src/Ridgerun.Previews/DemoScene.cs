/*
 * Builds a self-contained demo picture in code, with no files to load: textures come from DemoArt
 * and map colours from MapTheme. Build creates the objects from back to front, and their sorting
 * orders run from -100 for the sky to 100 for the texts. Profile samples a height function into
 * points, and the hill function passed to it also sets the car's height. Sprite wraps a texture in
 * a new object, and DemoSpin then turns the wheels on each Update.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Previews;

/// <summary>A small scene that shows the window works: sky, sun, a hill, a car with turning wheels and a caption.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        _ = scene;
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        // With an orthographic size of 5 the view is 10 units high, so from y = 1.5 it shows y
        // from -3.5 to 6.5. The bottoms of the mountains (-4) and the hill (-6) lie below that and
        // stay out of sight.
        camGo.transform.position = new Vector3(0, 1.5f, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = MapTheme.Of("USA").skyTop;

        // 128 rows at 2 pixels per unit and a y scale of 0.1 give a sky 6.4 units high, less than
        // the view's 10. The camera's background has the gradient's top colour, so the sky carries
        // on above it.
        var sky = Sprite(DemoArt.Gradient(MapTheme.Of("USA").skyTop, MapTheme.Of("USA").skyHorizon), "Sky", -100, 2f);
        sky.transform.localScale = new Vector3(1200, 0.1f, 1);
        sky.transform.position = new Vector3(0, 1.5f, 0);

        var sun = Sprite(DemoArt.Disc(128, Color.TryParseHex("#E94B3C")!.Value), "Sun", -90, 64f);
        sun.transform.position = new Vector3(4.5f, 4f, 0);

        // Far mountains, then the near hill with a lighter grass edge along its top.
        var far = new GameObject("Mountains").AddComponent<ShapeRenderer>();
        far.points = Profile(-16, 16, 0.5f, x => 1.2f + MathF.Abs(MathF.Sin(x * 0.35f)) * 2.2f, -4f);
        far.color = MapTheme.Of("USA").far;
        far.sortingOrder = -50;

        // Shared by the ground, its grass edge and the car's height, so a change here moves all
        // three together. The sines keep it between -1.3 and 0.9, below the mountains, which start
        // at 1.2.
        Func<float, float> hill = x => -0.2f + MathF.Sin(x * 0.4f) * 0.6f + MathF.Sin(x * 0.13f + 1) * 0.5f;
        var ground = new GameObject("Hill").AddComponent<ShapeRenderer>();
        ground.points = Profile(-16, 16, 0.25f, hill, -6f);
        ground.color = MapTheme.Of("USA").groundFill;
        ground.texture = DemoArt.Speckle(64, Color.white, new Color(0.82f, 0.78f, 0.74f));
        ground.textureScale = new Vector2(2, 2);
        ground.sortingOrder = 0;
        var edge = ground.gameObject.AddComponent<StripRenderer>();
        // The null bottom leaves the line open, so the strip follows only the surface. Range and
        // step must match the ground's for the points to coincide.
        edge.points = Profile(-16, 16, 0.25f, hill, null);
        edge.width = 0.18f;
        edge.alignment = -0.6f;
        edge.color = MapTheme.Of("USA").groundEdge;
        edge.sortingOrder = 1;

        var caption = new GameObject("Caption").AddComponent<TextMesh>();
        caption.transform.position = new Vector3(0, 5.6f, 0);
        caption.text = "Ridgerun";
        caption.characterSize = 1.1f;
        caption.outlineWidth = 0.05f;
        caption.outlineColor = Color.TryParseHex("#1E2A38")!.Value;
        caption.sortingOrder = 100;

        var body = Sprite(DemoArt.RoundedBox(220, 90, 26, 6, Palette.Red, Color.TryParseHex("#7F1D1B")!.Value), "Car", 10, 100f);
        foreach (var x in new[] { -0.75f, 0.75f })
        {
            var wheel = Sprite(DemoArt.Wheel(96), "Wheel", 11, 100f);
            // The wheel takes its place relative to the body, so positioning the body later
            // carries the wheels along.
            wheel.transform.SetParent(body.transform, false);
            wheel.transform.localPosition = new Vector3(x, -0.45f, 0);
            wheel.gameObject.AddComponent<DemoSpin>().degreesPerSecond = -180f;
        }
        // The wheels reach 0.45 + 0.48 = 0.93 below the body's centre, so 0.95 leaves them just
        // above the hill's height at x = -1.
        body.transform.position = new Vector3(-1f, hill(-1f) + 0.95f, 0);

        var nameTag = new GameObject("NameTag").AddComponent<TextMesh>();
        nameTag.transform.SetParent(body.transform, false);
        nameTag.transform.localPosition = new Vector3(0, 0.95f, 0);
        nameTag.text = "GamerHere";
        nameTag.characterSize = 0.36f;
        nameTag.shadowOffset = new Vector2(0.03f, -0.03f);
        nameTag.sortingOrder = 100;

        var dust = new GameObject("Dust").AddComponent<ParticleSystem>();
        dust.transform.SetParent(body.transform, false);
        dust.transform.localPosition = new Vector3(-1.1f, -0.8f, 0);
        dust.simulationSpace = ParticleSimulationSpace.World;
        dust.emitAngle = 60f;
        dust.spreadAngle = 40f;
        dust.rateOverTime = 30f;
        dust.startSpeed = new FloatRange(0.6f, 1.4f);
        dust.startLifetime = new FloatRange(0.6f, 1.1f);
        dust.startSize = new FloatRange(0.15f, 0.35f);
        dust.gravityModifier = -0.03f;
        dust.startColor = Color.TryParseHex("#E8D3B0")!.Value;
        dust.colorOverLifetimeEnd = Color.white.WithAlpha(0f);
        dust.sizeOverLifetimeEnd = 2.2f;
        // Between the grass edge (1) and the car body (10), so the dust passes behind the car but
        // in front of the hill.
        dust.sortingOrder = 9;
    }

    /// <summary>Points along y = f(x) from left to right, closed along a flat bottom when one is given.</summary>
    private static Vector2[] Profile(float from, float to, float step, Func<float, float> f, float? bottom)
    {
        var pts = new List<Vector2>();
        // The small tolerance keeps the last point when repeated addition drifts slightly past the
        // end. From -16 to 16 in steps of 0.5 gives 65 points. The step must be positive, or the
        // loop never ends.
        for (float x = from; x <= to + 1e-4f; x += step) pts.Add(new Vector2(x, f(x)));
        // Right corner first, then left, so the outline runs on round the shape without crossing
        // itself.
        if (bottom is { } b) { pts.Add(new Vector2(to, b)); pts.Add(new Vector2(from, b)); }
        return pts.ToArray();
    }

    private static SpriteRenderer Sprite(Texture2D texture, string name, int order, float pixelsPerUnit)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<SpriteRenderer>();
        // The Engine prefix is needed because plain Sprite means this method inside the class.
        r.sprite = Engine.Sprite.Create(texture, pixelsPerUnit, name);
        r.sortingOrder = order;
        return r;
    }
}

/// <summary>Turns its object at a steady rate.</summary>
internal sealed class DemoSpin : MonoBehaviour
{
    public float degreesPerSecond = 90f;

    protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}
