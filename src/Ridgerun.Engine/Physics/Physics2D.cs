namespace Ridgerun.Engine;

/// <summary>
/// Global physics settings and queries. Queries look at the active scene's world and then at the
/// world of the objects kept across scene loads. Triggers are hit unless <see cref="queriesHitTriggers"/> is off.
/// </summary>
public static class Physics2D
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static PhysicsSettings S => PhysicsSettings.Of(EngineContext.Current);

    public static Vector2 gravity { get => S.gravity; set => S.gravity = value; }

    public static bool queriesHitTriggers { get => S.queriesHitTriggers; set => S.queriesHitTriggers = value; }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => LayerMask.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => LayerMask.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Brings transforms moved by game code into the simulation now (queries and steps do this themselves).</summary>
    public static void SyncTransforms()
    {
        ActiveWorld?.SyncTransforms();
        PersistentWorld?.SyncTransforms();
    }

    private static PhysicsWorld? ActiveWorld => EngineContext.Current.scenes.Active.PhysicsIfAny;
    private static PhysicsWorld? PersistentWorld => EngineContext.Current.scenes.persistent.PhysicsIfAny;

    /// <summary>A collider overlapping the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) =>
        ActiveWorld?.queries.OverlapCircle(point, radius, layerMask, null)
        ?? PersistentWorld?.queries.OverlapCircle(point, radius, layerMask, null);

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider2D>();
        OverlapCircle(point, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the circle; returns the count.</summary>
    public static int OverlapCircle(Vector2 point, float radius, List<Collider2D> results, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        ActiveWorld?.queries.OverlapCircle(point, radius, layerMask, results);
        PersistentWorld?.queries.OverlapCircle(point, radius, layerMask, results);
        return results.Count;
    }

    /// <summary>A collider whose shape contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        ActiveWorld?.queries.OverlapPoint(point, layerMask, null)
        ?? PersistentWorld?.queries.OverlapPoint(point, layerMask, null);

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider2D>();
        ActiveWorld?.queries.OverlapPoint(point, layerMask, list);
        PersistentWorld?.queries.OverlapPoint(point, layerMask, list);
        return list.ToArray();
    }

    /// <summary>The nearest collider along the ray (shapes the ray starts inside are not hit).</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var a = ActiveWorld?.queries.Raycast(origin, direction, distance, layerMask) ?? default;
        var b = PersistentWorld?.queries.Raycast(origin, direction, distance, layerMask) ?? default;
        if (!b) return a;
        if (!a) return b;
        return a.distance <= b.distance ? a : b;
    }

    /// <summary>The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        return Raycast(start, d, d.Length(), layerMask);
    }
}
