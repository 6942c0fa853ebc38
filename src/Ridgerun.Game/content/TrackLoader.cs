using System.Reflection;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Turns the track files (embedded as "tracks/&lt;file&gt;") into track templates registered under
/// "Maps/&lt;map&gt;/&lt;name&gt;": solid ground, start and finish, spawn points, boost pads, kill zones,
/// rotating hazards, and a <see cref="MapController"/> on the root. Public for the backend, which
/// checks uploaded runs against the same tracks: only <see cref="Find"/> is.
/// </summary>
public static class TrackLoader
{
    private static readonly Lazy<Dictionary<string, TrackData>> all = new(LoadEmbedded);

    /// <summary>Every track file, by template name.</summary>
    internal static IReadOnlyDictionary<string, TrackData> Tracks => all.Value;

    /// <summary>The track file of a map's track, or null when the map has no such track.</summary>
    public static TrackData? Find(string map, int track) =>
        Tracks.GetValueOrDefault($"track_{track}_{map}");

    internal static void RegisterAll()
    {
        foreach (var t in Tracks.Values)
        {
            var data = t;
            Resources.RegisterTemplate(PathOf(data), () => Build(data));
        }
    }

    internal static string PathOf(TrackData t) => "Maps/" + t.map + "/" + t.name;

    private static Dictionary<string, TrackData> LoadEmbedded()
    {
        var asm = typeof(TrackLoader).Assembly;
        var result = new Dictionary<string, TrackData>(StringComparer.Ordinal);
        foreach (var res in asm.GetManifestResourceNames().Where(n => n.StartsWith("tracks/", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var s = asm.GetManifestResourceStream(res)!;
            using var r = new StreamReader(s);
            var t = TrackData.Parse(r.ReadToEnd());
            result.Add(t.name, t);
        }
        return result;
    }

    /// <summary>The template object of one track.</summary>
    internal static GameObject Build(TrackData t)
    {
        var root = new GameObject(t.name);
        var map = root.AddComponent<MapController>();
        root.AddComponent<TrackProfile>().data = t;

        AddGround(root, "ground", t, safe: false);
        if (t.safe.Length > 0) AddGround(root, "safeGround", t, safe: true);
        TrackLooks.Ground(root, t);

        var start = new GameObject("start", root.transform);
        start.transform.localPosition = new Vector3(t.startX, t.GroundY(t.startX), 0);
        map.startPos = start.transform;

        var finish = new GameObject("finish", root.transform) { layer = LayerMask.NameToLayer(Constants.FINISH_AREA), tag = Constants.FINISH_ITEM_TAG };
        finish.transform.localPosition = new Vector3(t.finish, t.GroundY(t.finish), 0);
        var line = finish.AddComponent<BoxCollider2D>();
        line.isTrigger = true;
        line.size = new Vector2(1f, 40f);
        line.offset = new Vector2(0f, 18f);
        map.finishPos = finish.transform;
        TrackLooks.Finish(finish);

        int k = 0;
        foreach (var x in t.spawns)
        {
            var sp = new GameObject("spawn_" + k++, root.transform) { tag = Constants.SPAWN_TAG, layer = LayerMask.NameToLayer(Constants.SPAWN_POINT) };
            sp.transform.localPosition = new Vector3(x, SpawnHeight(t, x), 0);
        }

        k = 0;
        foreach (var b in t.boosts)
        {
            float slope = t.SlopeDegrees(b.x, b.width / 2);
            var go = new GameObject("boost_" + k++, root.transform) { tag = Constants.BOOST_ITEM_TAG, layer = LayerMask.NameToLayer(Constants.BOOST_LAYER) };
            go.transform.localPosition = new Vector3(b.x, t.GroundY(b.x), 0);
            go.transform.localRotation = slope;
            var box = go.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(b.width, 1.8f);
            box.offset = new Vector2(0f, 0.9f);
            go.AddComponent<AreaEffector2D>();
            var pad = go.AddComponent<BoostItemScript>();
            pad.angle = b.angle ?? slope + 8f;
            pad.speedIncrease = b.speedIncrease;
            TrackLooks.BoostPad(go, b.width);
        }

        k = 0;
        foreach (var z in t.killZones)
        {
            var go = new GameObject("kill_" + k++ + "_" + z.look, root.transform) { tag = Constants.KILL_AREA_TAG };
            go.transform.localPosition = new Vector3(z.x, z.y, 0);
            var box = go.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(z.width, z.height);
            go.AddComponent<KillZoneScript>();
            TrackLooks.KillZone(go, z);
        }

        k = 0;
        foreach (var h in t.hazards)
        {
            var go = new GameObject("hazard_" + k++ + "_" + h.look, root.transform);
            go.transform.localPosition = new Vector3(h.x, t.GroundY(h.x) + h.height, 0);
            var poly = go.AddComponent<PolygonCollider2D>();
            poly.isTrigger = true;
            if (h.look == "wheel")
            {
                var ring = go.AddComponent<ArcCollider2D>();
                ring.radius = h.radius;
                ring.thickness = 0.35f;
            }
            else
            {
                var blades = go.AddComponent<StarCollider2D>();
                blades.points = 4;
                blades.radiusA = 0.3f;
                blades.radiusB = h.radius;
            }
            var spin = go.AddComponent<RotateWheel>();
            spin.rotateSpeed = h.speed;
            spin.direction = h.direction;
            TrackLooks.Hazard(root, go, h, t.GroundY(h.x));
        }
        return root;
    }

    /// <summary>Where a car is put back: clear of the ground under both of its wheels.</summary>
    internal static float SpawnHeight(TrackData t, float x) => t.SpawnHeight(x);

    /// <summary>
    /// The ground on "Track" or, for the safe stretches, on "Safe_Track". Bodies roll on a line along
    /// the surface: lines that know their neighbouring points, so a wheel passes from one profile
    /// segment to the next without meeting a corner (separate solid pieces side by side catch a slow
    /// wheel on their shared sides). Below it a solid that makes no contacts, a four-sided piece
    /// per segment (convex since x increases), for the probes that ask whether a point is in the
    /// ground (the wheels' ground probes, the roof sensor).
    /// </summary>
    private static void AddGround(GameObject root, string name, TrackData t, bool safe)
    {
        var go = new GameObject(name, root.transform) { layer = LayerMask.NameToLayer(safe ? Constants.SAFE_TRACK_LAYER : Constants.TRACK_LAYER) };
        var g = t.ground;
        bool Mine(int segment) => t.IsSafe((g[segment][0] + g[segment + 1][0]) / 2) == safe;
        for (int i = 0; i + 1 < g.Length; i++)
        {
            if (!Mine(i)) continue;
            int j = i;
            while (j + 2 < g.Length && Mine(j + 1)) j++;
            var line = go.AddComponent<EdgeCollider2D>();
            line.friction = GroundFriction;
            var points = new Vector2[j - i + 2];
            for (int k = 0; k < points.Length; k++) points[k] = Point(g[i + k]);
            line.points = points;
            if (i > 0) { line.adjacentStartPoint = Point(g[i - 1]); line.useAdjacentStartPoint = true; }
            if (j + 2 < g.Length) { line.adjacentEndPoint = Point(g[j + 2]); line.useAdjacentEndPoint = true; }
            i = j;
        }

        var solid = go.AddComponent<PolygonCollider2D>();
        solid.excludeLayers = ~0;
        float bottom = g.Min(p => p[1]) - t.groundDepth;
        var paths = new List<Vector2[]>();
        for (int i = 0; i + 1 < g.Length; i++)
        {
            if (!Mine(i)) continue;
            var a = g[i];
            var b = g[i + 1];
            paths.Add([new(a[0], bottom), new(b[0], bottom), new(b[0], b[1]), new(a[0], a[1])]);
        }
        solid.pathCount = paths.Count;
        for (int i = 0; i < paths.Count; i++) solid.SetPath(i, paths[i]);
    }

    private const float GroundFriction = 0.9f;

    private static Vector2 Point(float[] p) => new(p[0], p[1]);
}

/// <summary>The track's ground profile, for whoever needs to look ahead along the course (the autopilot).</summary>
public sealed class TrackProfile : MonoBehaviour
{
    public TrackData data = null!;
}
