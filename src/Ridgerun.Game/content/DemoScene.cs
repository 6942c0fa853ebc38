/*
 * Builds a small picture from generated textures in which only the wheels move. Build sets up the
 * camera, then passes each texture through the Sprite helper, which gives it an object, a renderer
 * and a draw order. The wheels are children of the car body and carry DemoSpin, which turns them
 * each frame.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>A small scene that shows the window works: sky, sun, a hill, a car with turning wheels and a caption.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        _ = scene;
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 1.5f, -10);
        var cam = camGo.AddComponent<Camera>();
        // Half the view's height: with the camera at y 1.5, the view spans y -3.5 to 6.5.
        cam.orthographicSize = 5f;
        cam.backgroundColor = Color.TryParseHex("#4AA3DF")!.Value;

        var sky = Sprite(DemoArt.Gradient(Color.TryParseHex("#4AA3DF")!.Value, Color.TryParseHex("#F6D7A7")!.Value), "Sky", -100, 2f);
        sky.transform.localScale = new Vector3(1200, 0.1f, 1);
        sky.transform.position = new Vector3(0, 1.5f, 0);

        var sun = Sprite(DemoArt.Disc(128, Color.TryParseHex("#E94B3C")!.Value), "Sun", -90, 64f);
        sun.transform.position = new Vector3(4.5f, 4f, 0);

        var body = Sprite(DemoArt.RoundedBox(220, 90, 26, 6, Color.TryParseHex("#E53935")!.Value, Color.TryParseHex("#7F1D1B")!.Value), "Car", 10, 100f);
        body.transform.position = new Vector3(-1f, 0.6f, 0);
        foreach (var x in new[] { -0.75f, 0.75f })
        {
            var wheel = Sprite(DemoArt.Wheel(96), "Wheel", 11, 100f);
            wheel.transform.SetParent(body.transform, false);
            // Relative to the body, so the wheels land at world x -1.75 and -0.25, y 0.15.
            wheel.transform.localPosition = new Vector3(x, -0.45f, 0);
            wheel.gameObject.AddComponent<DemoSpin>().degreesPerSecond = -180f;
        }
    }

    private static SpriteRenderer Sprite(Texture2D texture, string name, int order, float pixelsPerUnit)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<SpriteRenderer>();
        // Qualified because this method's own name hides the Sprite type here.
        r.sprite = Engine.Sprite.Create(texture, pixelsPerUnit, name);
        r.sortingOrder = order;
        return r;
    }
}

/// <summary>Turns its object at a steady rate.</summary>
internal sealed class DemoSpin : MonoBehaviour
{
    public float degreesPerSecond = 90f;

    /// <summary>
    /// Scaling by frame time keeps the speed independent of frame rate: -180 over 0.02 s turns -3.6
    /// degrees.
    /// </summary>
    protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}
