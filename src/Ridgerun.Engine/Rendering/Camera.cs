namespace Ridgerun.Engine;

/// <summary>
/// An orthographic camera looking down -z at the world: its position is the centre of the
/// view, <see cref="orthographicSize"/> is half the view's height in world units and the width
/// follows the window's aspect. Rotation is not applied to the view.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>Layers this camera draws, as a bit mask.</summary>
    public int cullingMask = ~0;
    public bool orthographic => true;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? main => RenderWorld.Of(EngineContext.Current).Main;

    public static Camera[] allCameras => RenderWorld.Of(EngineContext.Current).cameras.ToArray();

    protected override void OnEnable() => RenderWorld.Of(EngineContext.Current).Add(this);
    protected override void OnDisable() => RenderWorld.Of(EngineContext.Current).Remove(this);

    public int pixelWidth => Math.Max(1, Screen.width);
    public int pixelHeight => Math.Max(1, Screen.height);
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>The world rectangle the camera shows.</summary>
    public Bounds viewBounds => ViewBounds(pixelWidth, pixelHeight);

    internal Bounds ViewBounds(int w, int h)
    {
        float halfH = orthographicSize;
        float halfW = halfH * Math.Max(1, w) / Math.Max(1, h);
        var p = transform.position;
        return new Bounds(new Vector3(p.X, p.Y, 0), new Vector3(halfW * 2, halfH * 2, 0));
    }

    /// <summary>World point to viewport: (0,0) bottom-left to (1,1) top-right; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = transform.position;
        float halfH = orthographicSize, halfW = halfH * aspect;
        return new Vector3((world.X - p.X) / (2 * halfW) + 0.5f, (world.Y - p.Y) / (2 * halfH) + 0.5f, world.Z - p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = transform.position;
        float halfH = orthographicSize, halfW = halfH * aspect;
        return new Vector3(p.X + (viewport.X - 0.5f) * 2 * halfW, p.Y + (viewport.Y - 0.5f) * 2 * halfH, p.Z + viewport.Z);
    }

    /// <summary>World point to screen pixels, origin bottom-left.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Screen pixels (origin bottom-left) to world; z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);
}
