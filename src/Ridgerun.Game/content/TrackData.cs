using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ridgerun.Game;

/// <summary>
/// One track as stored under content/tracks: a ground profile (x strictly increasing, y up, world
/// units), the finish, spawn points and the pieces placed along the course. The start is at x 0.
/// </summary>
public sealed class TrackData
{
    /// <summary>Template name, such as "track_2_USA".</summary>
    public string name = "";
    /// <summary>Map code: "USA", "JP" or "UK".</summary>
    public string map = "";
    /// <summary>Seconds a good driver needs from the start to the finish.</summary>
    public float expectedSeconds;
    /// <summary>Ground surface points [x, y], x strictly increasing; the ground is solid below them.</summary>
    public float[][] ground = [];
    /// <summary>Depth of the ground's bottom below the lowest profile point.</summary>
    public float groundDepth = 12f;
    public float finish;
    /// <summary>Spawn points by x; each stands a little above the ground there.</summary>
    public float[] spawns = [];
    public List<BoostPad> boosts = new();
    public List<KillZone> killZones = new();
    public List<Hazard> hazards = new();
    /// <summary>Stretches [from, to] of the ground a car may touch with its roof.</summary>
    public float[][] safe = [];

    public sealed class BoostPad
    {
        public float x;
        public float width = 4f;
        /// <summary>Direction of the push in world degrees; when absent, along the ground plus 8 degrees.</summary>
        public float? angle;
        public float speedIncrease = 20f;
    }

    /// <summary>A box that crashes a car whose chassis enters it: water, spikes or lava.</summary>
    public sealed class KillZone
    {
        public float x;
        public float y;
        public float width;
        public float height;
        public string look = "water";
    }

    /// <summary>A rotating obstacle: a striped wheel (a ring) or windmill blades (a star).</summary>
    public sealed class Hazard
    {
        public float x;
        /// <summary>Height of the hub above the ground at x.</summary>
        public float height;
        public float radius = 1.5f;
        public float speed = 200f;
        public float direction = 1f;
        public string look = "blades";
    }

    public float startX => 0f;

    /// <summary>Height of the ground surface at x (linear between profile points, flat beyond the ends).</summary>
    public float GroundY(float x)
    {
        var g = ground;
        if (g.Length == 0) return 0f;
        if (x <= g[0][0]) return g[0][1];
        if (x >= g[^1][0]) return g[^1][1];
        int lo = 0, hi = g.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (g[mid][0] <= x) lo = mid; else hi = mid;
        }
        float t = (x - g[lo][0]) / (g[hi][0] - g[lo][0]);
        return g[lo][1] + (g[hi][1] - g[lo][1]) * t;
    }

    /// <summary>Slope angle of the ground at x, in degrees.</summary>
    public float SlopeDegrees(float x, float span = 0.5f) =>
        MathF.Atan2(GroundY(x + span) - GroundY(x - span), 2 * span) * 57.29578f;

    /// <summary>Where a car is put back at a spawn point at x: clear of the ground under both of its wheels.</summary>
    public float SpawnHeight(float x)
    {
        float highest = MathF.Max(GroundY(x - 1f), MathF.Max(GroundY(x), GroundY(x + 1f)));
        return highest + 1.3f;
    }

    /// <summary>
    /// Share of <see cref="expectedSeconds"/> below which no run of this track can be driven: the
    /// fastest car of the garage with the autopilot needs about two thirds of it (docs/backend-rules.md).
    /// </summary>
    public const float MinimumShare = 0.5f;

    /// <summary>The shortest time from the start to the finish any car can drive this track in.</summary>
    public float minimumSeconds => expectedSeconds * MinimumShare;

    public bool IsSafe(float x)
    {
        foreach (var s in safe)
            if (x >= s[0] && x <= s[1]) return true;
        return false;
    }

    public static TrackData Parse(string json)
    {
        var t = JsonSerializer.Deserialize(json, TrackJsonContext.Default.TrackData)
            ?? throw new JsonException("a track file holds one JSON object");
        t.Validate();
        return t;
    }

    /// <summary>Refuses a track that cannot be built: a course that doubles back, nothing to spawn on, a finish off the ground.</summary>
    public void Validate()
    {
        if (string.IsNullOrEmpty(name)) throw new InvalidDataException("track without a name");
        if (ground.Length < 2) throw new InvalidDataException($"{name}: the ground needs at least two points");
        for (int i = 0; i < ground.Length; i++)
        {
            if (ground[i].Length != 2 || !float.IsFinite(ground[i][0]) || !float.IsFinite(ground[i][1]))
                throw new InvalidDataException($"{name}: ground point {i} is not a finite [x, y] pair");
            if (i > 0 && ground[i][0] <= ground[i - 1][0])
                throw new InvalidDataException($"{name}: ground x must increase (point {i})");
        }
        if (ground[0][0] > startX - 5) throw new InvalidDataException($"{name}: the ground must begin before the start");
        if (finish <= startX || finish + 10 > ground[^1][0]) throw new InvalidDataException($"{name}: the finish must lie on the ground, past the start");
        if (spawns.Length == 0) throw new InvalidDataException($"{name}: a track needs at least one spawn point");
        if (!(expectedSeconds > 0)) throw new InvalidDataException($"{name}: expectedSeconds must be positive");
        foreach (var s in safe)
            if (s.Length != 2 || s[1] <= s[0]) throw new InvalidDataException($"{name}: a safe stretch is [from, to] with from < to");
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(TrackData))]
internal sealed partial class TrackJsonContext : JsonSerializerContext
{
}
