/*
 * Checks the geometry, texture coordinates and colours that shapes, strips, lines and world text
 * turn into when a frame is drawn. Each test adds one component to a new object, steps the host
 * once so that the hook set in the constructor draws into the recorder, and measures the recorded
 * triangles or text commands. Extents and total area are compared instead of exact vertex lists,
 * so most cases do not depend on how a polygon is cut into triangles. Host and recorder are new
 * for each test.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

/// <summary>Polygons, strips, lines and world text drawn headless through the recording renderer.</summary>
public sealed class ShapeRendererTests : IDisposable
{
    private readonly SimulationHost host = new();
    private readonly RecordingRenderer recorder = new(1280, 720);

    public ShapeRendererTests()
    {
        host.headless.renderHook = ctx => SceneRenderer.Draw(ctx, recorder);
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5f;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Fails on a second command of the kind as well as on none, so it also proves that the whole
    /// outline went out in one draw.
    /// </summary>
    private DrawCommand Only(DrawKind kind) => Assert.Single(recorder.commands, c => c.kind == kind);

    /// <summary>
    /// Adds up half the absolute cross product of each three vertices, so winding does not matter.
    /// Overlapping triangles are counted twice, which makes an overlap show up as too large an
    /// area.
    /// </summary>
    private static double Area(ReadOnlySpan<Vector2> tris)
    {
        double sum = 0;
        for (int i = 0; i < tris.Length; i += 3)
            sum += Math.Abs(((double)tris[i + 1].X - tris[i].X) * (tris[i + 2].Y - tris[i].Y) - ((double)tris[i + 1].Y - tris[i].Y) * (tris[i + 2].X - tris[i].X)) / 2;
        return sum;
    }

    [Fact]
    public void A_concave_shape_draws_its_area_at_its_transform()
    {
        var go = new GameObject("hill");
        go.transform.position = new Vector3(-3, -2, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        var shape = go.AddComponent<ShapeRenderer>();
        shape.points = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)]; // an L of area 5
        shape.color = new Color(0.3f, 0.6f, 0.2f);
        host.Step();
        var cmd = Only(DrawKind.Triangles);
        var tris = recorder.VerticesOf(cmd);
        Assert.Equal(10.0, Area(tris), 3); // doubled in x
        Assert.Equal(new Color(0.3f, 0.6f, 0.2f), cmd.color);
        Assert.Equal(-3f, tris.ToArray().Min(v => v.X), 4);
        // The widest point is local x 3, scaled to 6 and moved by -3; the highest is local y 3,
        // moved by -2 to 1.
        Assert.Equal(3f, tris.ToArray().Max(v => v.X), 4);
        Assert.Equal(1f, tris.ToArray().Max(v => v.Y), 4);
        Assert.True(shape.isVisible);
    }

    [Fact]
    public void A_textured_shape_tiles_its_texture_by_local_units()
    {
        var shape = new GameObject("ground").AddComponent<ShapeRenderer>();
        shape.points = [new(0, 0), new(4, 0), new(4, 2), new(0, 2)];
        var tex = new Texture2D(8, 8);
        shape.texture = tex;
        shape.textureScale = new Vector2(2, 2);
        host.Step();
        var cmd = Only(DrawKind.Triangles);
        Assert.True(cmd.texture.isValid);
        // The coordinates below go past one copy of the texture, so it has to be set to repeat or
        // the rest of the shape would not be tiled.
        Assert.True(tex.repeat);
        var uvs = recorder.uvs.GetRange(cmd.firstVertex, cmd.vertexCount);
        Assert.Equal(2f, uvs.Max(u => u.X), 4);  // 4 units wide, 2 units per repeat
        Assert.Equal(-1f, uvs.Min(u => u.Y), 4); // v falls as y rises
    }

    [Fact]
    public void A_strip_hangs_below_its_line_with_the_texture_along_it()
    {
        var strip = new GameObject("edge").AddComponent<StripRenderer>();
        strip.points = [new(-4, 0), new(0, 0), new(4, 0)];
        strip.width = 0.5f;
        // At -1 the whole width lies on the lower side of this left-to-right line, giving y
        // -0.5..0; the corner test below leaves alignment alone and gets a strip centred on its
        // line.
        strip.alignment = -1f;
        strip.textureLength = 2f;
        strip.texture = new Texture2D(4, 4);
        host.Step();
        var cmd = Only(DrawKind.Triangles);
        var v = recorder.VerticesOf(cmd).ToArray();
        Assert.Equal(12, v.Length); // two segments, two triangles each
        Assert.Equal(0f, v.Max(p => p.Y), 4);
        Assert.Equal(-0.5f, v.Min(p => p.Y), 4);
        // Area divided by width gives the length back, which holds only if the two segments
        // neither overlap nor leave a gap.
        Assert.Equal(8.0, Area(v) / 0.5, 3); // 8 units long
        var uvs = recorder.uvs.GetRange(cmd.firstVertex, cmd.vertexCount);
        // The texture coordinate follows the distance along the line: 8 units at 2 per repeat end
        // at 4.
        Assert.Equal(4f, uvs.Max(u => u.X), 4);
    }

    [Fact]
    public void A_strip_keeps_its_width_round_a_corner()
    {
        var strip = new GameObject("edge").AddComponent<StripRenderer>();
        strip.points = [new(-2, 0), new(0, 0), new(0, 2)];
        strip.width = 0.2f;
        host.Step();
        var v = recorder.VerticesOf(Only(DrawKind.Triangles)).ToArray();
        // The mitred corner sits on the diagonal, 0.1 * sqrt(2) from the bend on each side.
        Assert.Contains(v, p => Vector2.Distance(p, new Vector2(-0.1f, 0.1f)) < 1e-4f);
        Assert.Contains(v, p => Vector2.Distance(p, new Vector2(0.1f, -0.1f)) < 1e-4f);
    }

    [Fact]
    public void A_line_renderer_draws_its_world_points_with_its_width()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.transform.position = new Vector3(100, 100, 0); // ignored: world-space points
        line.SetPositions([new Vector3(-1, 1, 0), new Vector3(1, 1, 0)]);
        line.startWidth = line.endWidth = 0.4f;
        line.startColor = line.endColor = Color.red;
        host.Step();
        var v = recorder.VerticesOf(Only(DrawKind.Triangles)).ToArray();
        // Half of 0.4 lies on each side of y 1. The area of 0.8 is 2 long by 0.4 wide, so the ends
        // are not extended past the points.
        Assert.Equal(1.2f, v.Max(p => p.Y), 4);
        Assert.Equal(0.8f, v.Min(p => p.Y), 4);
        Assert.Equal(0.8, Area(v), 3);
        // Visibility has to come from the points as well: the transform at (100, 100) is far
        // outside the view.
        Assert.True(line.isVisible);
    }

    [Fact]
    public void A_looped_line_closes_with_mitred_corners()
    {
        var line = new GameObject("frame").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0)]);
        line.startWidth = line.endWidth = 0.2f;
        line.loop = true;
        host.Step();
        var v = recorder.VerticesOf(Only(DrawKind.Triangles)).ToArray();
        Assert.Equal(4 * 6, v.Length); // four sides, the last one back to the start
        // A 2.2 square frame minus a 1.8 square hole.
        Assert.Equal(2.2 * 2.2 - 1.8 * 1.8, Area(v), 3);
        // Mitring carries each outer corner 0.1 past its point in both x and y; the inner corners
        // sit at 0.9, which makes the 1.8 hole.
        Assert.Equal(1.1f, v.Max(p => p.X), 4);
        Assert.Equal(-1.1f, v.Min(p => p.Y), 4);
    }

    [Fact]
    public void A_line_with_two_colours_steps_from_one_to_the_other()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-3, 0, 0), new Vector3(0, 0, 0), new Vector3(3, 0, 0)]);
        line.startColor = Color.black;
        line.endColor = Color.white;
        host.Step();
        var colours = recorder.commands.Where(c => c.kind == DrawKind.Triangles).Select(c => c.color.r).ToList();
        // A triangle draw takes a single tint, so each segment becomes a command of its own with
        // the colour at its middle: a quarter and three quarters of the way from black to white.
        Assert.Equal([0.25f, 0.75f], colours);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAlignment.Left, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, TextAlignment.Center, -1.1f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, TextAlignment.Right, -2.2f, 1f)]
    public void World_text_is_placed_by_its_anchor(TextAnchor anchor, TextAlignment align, float left, float top)
    {
        var go = new GameObject("tag");
        go.transform.position = new Vector3(0, 0, 0);
        var text = go.AddComponent<TextMesh>();
        text.text = "Rival"; // 5 characters at 0.55 of the size each: 2.75 wide at size 1
        text.characterSize = 1f;
        text.anchor = anchor;
        text.alignment = align;
        host.Step();
        var cmd = Only(DrawKind.Text);
        Assert.Equal("Rival", cmd.text);
        Assert.Equal(1f, cmd.size, 4);
        float width = 5 * RecordingRenderer.CharAdvance;
        // The left values are written for a text 2.2 wide. Dividing by 2.2 leaves the share of the
        // width that lies left of the anchor, 0, -0.5 or -1, and the recorder's own advance turns
        // that into units.
        Assert.Equal(left / 2.2f * width, cmd.rect.x, 3);
        // World y points up, so yMax is the top edge. One line of size 1 has its top at 0, 0.5 or
        // 1 for an upper, middle or lower anchor.
        Assert.Equal(top, cmd.rect.yMax, 3);
    }

    [Fact]
    public void World_text_outline_and_shadow_draw_behind_the_text()
    {
        var text = new GameObject("pop").AddComponent<TextMesh>();
        text.text = "+100";
        text.color = Color.yellow;
        text.outlineWidth = 0.05f;
        text.shadowOffset = new Vector2(0.1f, -0.1f);
        host.Step();
        var texts = recorder.commands.Where(c => c.kind == DrawKind.Text).ToList();
        // One shadow, eight outline copies and the text itself. The text must come last or the
        // copies would cover it.
        Assert.Equal(1 + 8 + 1, texts.Count);
        Assert.Equal(Color.yellow, texts[^1].color);
        Assert.All(texts.Take(9), c => Assert.NotEqual(Color.yellow, c.color));
    }

    [Fact]
    public void Lines_of_world_text_are_aligned_within_the_block()
    {
        var text = new GameObject("t").AddComponent<TextMesh>();
        text.text = "ab\nabcd";
        text.characterSize = 1f;
        text.anchor = TextAnchor.UpperLeft;
        text.alignment = TextAlignment.Right;
        host.Step();
        var lines = recorder.commands.Where(c => c.kind == DrawKind.Text).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal(lines[1].rect.xMax, lines[0].rect.xMax, 4);
        // Each line is a command of its own; the second starts one line height, here 1, below the
        // anchor at 0.
        Assert.Equal(-1f, lines[1].rect.yMax, 4);
    }
}
