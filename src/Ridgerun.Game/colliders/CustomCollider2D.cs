using Ridgerun.Engine;
namespace Ridgerun.Game;

/// <summary>
/// Base of the procedural collider shapes: each computes a polygon outline from a few
/// parameters and hands it to the polygon collider of its object whenever a parameter is set
/// through its property.
/// </summary>
public abstract class CustomCollider2D : MonoBehaviour
{
    /// <summary>Number of segments used for a full curve.</summary>
    public int smoothness = 24;

    private bool attached;

    /// <summary>The outline handed over last (null when the shape had none).</summary>
    public Vector2[]? outline { get; private set; }

    public int Smoothness { get => smoothness; set { smoothness = value; updateCollider(); } }

    /// <summary>The outline in order, or null when the shape cannot be built from its parameters.</summary>
    public abstract Vector2[]? getPoints();

    /// <summary>Recomputes the outline and gives it to the polygon collider of the same object.</summary>
    public void updateCollider()
    {
        if (!attached) return;
        outline = getPoints();
        (OutlineSink ?? SetPolygonPoints)(gameObject, outline);
    }

    protected override void Awake()
    {
        attached = true;
        updateCollider();
    }

    /// <summary>
    /// Where outlines go: the physics layer installs the step that sets the point list of the
    /// object's polygon collider.
    /// </summary>
    internal static Action<GameObject, Vector2[]?>? OutlineSink;

    /// <summary>The usual destination: the object's polygon collider (added when missing); no outline leaves it empty.</summary>
    private static void SetPolygonPoints(GameObject go, Vector2[]? outline)
    {
        var polygon = go.GetComponent<PolygonCollider2D>() ?? go.AddComponent<PolygonCollider2D>();
        polygon.points = outline ?? Array.Empty<Vector2>();
    }

    /// <summary>The point at <paramref name="degrees"/> on radius <paramref name="r"/> around <paramref name="c"/>.</summary>
    internal static Vector2 PointAt(Vector2 c, float r, float degrees)
    {
        float a = degrees * DegToRad;
        return new Vector2(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
    }

    internal const float DegToRad = 0.017453292f;
    internal const float RadToDeg = 57.29578f;

    /// <summary>Floating remainder with the sign of the dividend.</summary>
    internal static float Fmod(float x, float y) => x % y;
}
