/*
 * Checks the track files and the objects built from them. The first tests work on parsed TrackData
 * alone: the set of names, the extent of each course, the variety between courses, the refusal of
 * broken files and the height between points. The later ones install the content in a host,
 * instantiate a track template and step once before looking at map data, layers and colliders.
 * Ground points are [x, y] pairs with rising x, and TrackData.GroundY gives the surface height the
 * physics checks measure from.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game.Tests;

public class TrackFileTests
{
    public static TheoryData<string> Names() => new(TrackLoader.Tracks.Keys.Order());

    [Fact]
    public void Every_catalogue_track_has_a_file_and_no_file_is_left_over()
    {
        // Fourteen names in all: six USA, five JP and three UK, with the USA numbers starting at
        // 2. A new track file has to be added here too.
        var catalogue = new[] { 2, 3, 4, 5, 6, 7 }.Select(n => $"track_{n}_USA")
            .Concat(new[] { 1, 2, 3, 4, 5 }.Select(n => $"track_{n}_JP"))
            .Concat(new[] { 1, 2, 3 }.Select(n => $"track_{n}_UK"));
        Assert.Equal(catalogue.Order(), TrackLoader.Tracks.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_track_is_a_full_course(string name)
    {
        var t = TrackLoader.Tracks[name];
        // The map code is also the end of the name, and the two must agree.
        Assert.EndsWith("_" + t.map, name);
        Assert.InRange(t.expectedSeconds, 40f, 120f);
        // The ground has to start before x = 0 and run on past the finish, so there is surface
        // under a car at either end.
        Assert.True(t.ground[0][0] < 0f && t.ground[^1][0] > t.finish, "ground under the whole course");
        Assert.True(t.spawns.Length >= 8, $"{t.spawns.Length} spawn points");
        // One spawn point lies exactly on the start line, and the next check keeps the rest from
        // falling behind it.
        Assert.Equal(0f, t.spawns.Min());
        Assert.All(t.spawns, x => Assert.InRange(x, 0f, t.finish));
        // Hills: the course climbs and falls by several units.
        var heights = t.ground.Where(p => p[0] >= 0 && p[0] <= t.finish).Select(p => p[1]).ToArray();
        Assert.True(heights.Max() - heights.Min() > 6f);
    }

    [Fact]
    public void The_courses_have_boosts_kill_zones_hazards_and_safe_surfaces()
    {
        var all = TrackLoader.Tracks.Values.ToArray();
        // Doubling the count avoids integer division: 7 of 14 passes, 6 does not.
        Assert.True(all.Count(t => t.boosts.Count > 0) * 2 >= all.Length, "boost pads on at least half of them");
        Assert.Contains(all, t => t.killZones.Count > 0);
        Assert.Contains(all, t => t.hazards.Count > 0);
        Assert.Contains(all, t => t.safe.Length > 0);
        // Compares the first sixty heights as text, so two courses may not open with the same
        // profile even if they differ later.
        Assert.Equal(all.Length, all.Select(t => string.Join(",", t.ground.Take(60).Select(p => p[1]))).Distinct().Count());
    }

    /// <summary>
    /// Each text breaks a single rule and is otherwise valid, so the message must name that rule: x
    /// going from 5 back to 3, no spawn point, a finish at 300 on ground ending at 200, ground
    /// starting at 0, and a point with one number.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"t","map":"USA","expectedSeconds":50,"finish":100,"spawns":[0],"ground":[[-10,0],[5,0],[3,1],[200,0]]}""", "x must increase")]
    [InlineData("""{"name":"t","map":"USA","expectedSeconds":50,"finish":100,"spawns":[],"ground":[[-10,0],[200,0]]}""", "spawn point")]
    [InlineData("""{"name":"t","map":"USA","expectedSeconds":50,"finish":300,"spawns":[0],"ground":[[-10,0],[200,0]]}""", "finish")]
    [InlineData("""{"name":"t","map":"USA","expectedSeconds":50,"finish":100,"spawns":[0],"ground":[[0,0],[200,0]]}""", "before the start")]
    [InlineData("""{"name":"t","map":"USA","expectedSeconds":50,"finish":100,"spawns":[0],"ground":[[-10,0],[200]]}""", "[x, y]")]
    public void A_broken_track_file_is_refused_with_its_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => TrackData.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Between (0, 0) and (10, 1) the slope is 0.1, so x = 7.5 gives 0.75. At -20 and 500, outside
    /// the points, the height is that of the nearest end point.
    /// </summary>
    [Theory]
    [InlineData(-20f, 0f)]
    [InlineData(5f, 0.5f)]
    [InlineData(7.5f, 0.75f)]
    [InlineData(15f, 0f)]
    [InlineData(500f, 0f)]
    public void Ground_height_is_linear_between_points_and_flat_beyond(float x, float y)
    {
        var t = TrackData.Parse("""{"name":"t","map":"USA","expectedSeconds":50,"finish":20,"spawns":[0],"ground":[[-10,0],[0,0],[10,1],[15,0],[40,0]]}""");
        Assert.Equal(y, t.GroundY(x), 4);
    }

    [Fact]
    public void A_track_template_holds_its_pieces_on_their_layers()
    {
        using var host = new SimulationHost(0.02f);
        RaceContent.Install();
        var t = TrackLoader.Tracks["track_3_USA"];
        var go = EngineObject.Instantiate(Resources.Load(TrackLoader.PathOf(t))!);
        host.Step();
        var map = go.GetComponent<MapController>()!;
        Assert.Equal(t.finish, map.getMapWidth(), 3);
        // findDistance measures what is left to the finish, so it shrinks as x grows.
        Assert.Equal(t.finish - 100f, map.findDistance(100f), 3);
        Assert.Equal(t.spawns.Length, map.spawnList.Count);
        // The spawn list must come out in ascending x whatever order the file has.
        Assert.Equal(t.spawns.Order(), map.spawnList.Select(s => s.transform.position.X));
        Assert.Equal(LayerMask.NameToLayer("Finish_Area"), map.finishPos!.gameObject.layer);
        // Each boost, kill zone and hazard in the file must give exactly one component of its
        // kind.
        Assert.Equal(t.boosts.Count, go.GetComponentsInChildren<BoostItemScript>().Count);
        Assert.Equal(t.killZones.Count, go.GetComponentsInChildren<KillZoneScript>().Count);
        Assert.Equal(t.hazards.Count, go.GetComponentsInChildren<RotateWheel>().Count);
        // The ground is solid: a point a unit below the surface is inside it.
        foreach (var x in new[] { 10f, 100f, 300f })
        {
            // Both ground layers are in the mask because any of these places may lie on a safe
            // stretch.
            Assert.NotNull(Physics2D.OverlapPoint(new Vector2(x, t.GroundY(x) - 1f), LayerMask.GetMask("Track", "Safe_Track")));
            // Just above the surface nothing on those layers may be found, which shows that the
            // solid does not stick out over the profile.
            Assert.Null(Physics2D.OverlapPoint(new Vector2(x, t.GroundY(x) + 0.3f), LayerMask.GetMask("Track", "Safe_Track")));
        }
    }

    /// <summary>
    /// Wheels roll on the profile as one surface: lines on "Track" and "Safe_Track" laid end to end
    /// through every profile point, each knowing the point beyond its ends, so no join between two
    /// segments or two layers is a corner; the solid below them (for the probes) stops nothing.
    /// </summary>
    [Theory]
    [InlineData("track_4_USA")]
    [InlineData("track_2_JP")]
    public void The_ground_surface_is_one_line_along_the_profile_over_a_solid_that_stops_nothing(string name)
    {
        using var host = new SimulationHost(0.02f);
        RaceContent.Install();
        var t = TrackLoader.Tracks[name];
        var go = EngineObject.Instantiate(Resources.Load(TrackLoader.PathOf(t))!);
        host.Step();
        // Sorted by first x, the lines follow the course, which the joining below depends on.
        var lines = go.GetComponentsInChildren<EdgeCollider2D>().OrderBy(l => l.points[0].X).ToArray();
        // A second layer may appear only when the track has safe stretches.
        Assert.Equal(t.safe.Length > 0, lines.Select(l => l.gameObject.layer).Distinct().Count() == 2);
        var profile = t.ground.Select(p => new Vector2(p[0], p[1])).ToArray();
        var joined = new List<Vector2>(lines[0].points);
        for (int i = 1; i < lines.Length; i++)
        {
            // Neighbouring lines share their joint point exactly; it is skipped when appending so
            // that the joined list can equal the profile point for point.
            Assert.Equal(joined[^1], lines[i].points[0]);
            joined.AddRange(lines[i].points.Skip(1));
        }
        Assert.Equal(profile, joined);
        for (int i = 0; i < lines.Length; i++)
        {
            var pts = lines[i].points;
            // Finds the line's place in the profile. Rising x makes each point unique, so IndexOf
            // cannot hit an earlier twin.
            int first = Array.IndexOf(profile, pts[0]), last = first + pts.Length - 1;
            // Only the outer ends of the whole course have no neighbour; every inner end must
            // carry the profile point beyond it, which lets physics treat the joint as smooth.
            Assert.Equal(first > 0, lines[i].useAdjacentStartPoint);
            if (first > 0) Assert.Equal(profile[first - 1], lines[i].adjacentStartPoint);
            Assert.Equal(last < profile.Length - 1, lines[i].useAdjacentEndPoint);
            if (last < profile.Length - 1) Assert.Equal(profile[last + 1], lines[i].adjacentEndPoint);
        }
        // The solid: found by the probes, but a body falling into it is stopped by the line alone.
        var solids = go.GetComponentsInChildren<PolygonCollider2D>().Where(p => p.GetComponent<EdgeCollider2D>() is not null).ToArray();
        // A solid shares its object with a line, so there is one for each ground layer in use;
        // other polygon colliders of the track are filtered out.
        Assert.Equal(t.safe.Length > 0 ? 2 : 1, solids.Length);
        float x = t.spawns[3];
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(x, t.GroundY(x) - 1f), LayerMask.GetMask("Track", "Safe_Track")));
        // With the lines off, only the solid is left to stop the ball.
        foreach (var line in lines) line.enabled = false;
        // Put on the wheel layer so that it meets the ground under the same collision rules as a
        // car's wheels.
        var ball = new GameObject("ball") { layer = LayerMask.NameToLayer("Wheel") };
        ball.transform.position = new Vector3(x, t.GroundY(x) + 1f, 0f);
        ball.AddComponent<CircleCollider2D>().radius = 0.3f;
        ball.AddComponent<Rigidbody2D>();
        host.RunFor(1f);
        // A ball held by the solid would rest about 0.3 above the surface, its own radius; being
        // more than 1 below proves that it passed through.
        Assert.True(ball.transform.position.Y < t.GroundY(x) - 1f, "fell through the solid");
    }

    [Fact]
    public void Safe_stretches_are_ground_on_the_safe_layer()
    {
        using var host = new SimulationHost(0.02f);
        RaceContent.Install();
        // Takes the first track with a safe stretch and throws if there is none, so the test
        // cannot pass without checking anything.
        var t = TrackLoader.Tracks.Values.First(tr => tr.safe.Length > 0);
        EngineObject.Instantiate(Resources.Load(TrackLoader.PathOf(t))!);
        host.Step();
        float mid = (t.safe[0][0] + t.safe[0][1]) / 2;
        // No layer mask is given, so the layer of the collider found is a result of the query and
        // not a condition of it.
        var hit = Physics2D.OverlapPoint(new Vector2(mid, t.GroundY(mid) - 0.5f));
        Assert.Equal("Safe_Track", LayerMask.LayerToName(hit!.gameObject.layer));
    }
}
