/*
 * Dresses track objects that the caller has already built: each builder adds child objects with
 * renderers and changes only those children, never the object it was handed. Pictures all go
 * through Load, which may give null; the ground then falls back to the map's theme colours, and
 * sprite pieces do without the picture's size. The order constants layer the results, and some
 * renderers sit one step above or below a constant, so moving one constant can reorder its
 * neighbours.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// What a track looks like: the ground as a filled, textured shape with its lighter top edge (stone on
/// the safe stretches), boost chevrons, water, spikes or lava in the kill zones, striped hazards on
/// posts, and a checkered arch at the finish. Pictures come from the art catalogue.
/// </summary>
internal static class TrackLooks
{
    // Draw order within the default sorting layer: backdrop below 0, cars at 10 and above.
    public const int GroundOrder = 0, EdgeOrder = 1, PieceOrder = 3, HazardOrder = 4, FinishOrder = 2;

    private static Sprite? Load(string path) => Resources.Load<Sprite>(path);

    /// <summary>
    /// Needs at least one ground point, or Min throws. Points are expected in track order, since
    /// the fill closes by dropping from the last one to a flat bottom and returning under the
    /// first. With a lowest point at -2 and a depth of 5, the bottom lies at -7.
    /// </summary>
    public static void Ground(GameObject root, TrackData t)
    {
        float bottom = t.ground.Min(p => p[1]) - t.groundDepth;
        var surface = t.ground.Select(p => new Vector2(p[0], p[1])).ToArray();

        var fill = new GameObject("groundLook", root.transform).AddComponent<ShapeRenderer>();
        fill.SetPoints([.. surface, new Vector2(surface[^1].X, bottom), new Vector2(surface[0].X, bottom)]);
        fill.texture = Load(ArtCatalog.GroundPath(t.map, "ground_fill"))?.texture;
        fill.textureScale = new Vector2(6f, 6f);
        fill.color = fill.texture is null ? MapTheme.Of(t.map).groundFill : Color.white;
        fill.sortingOrder = GroundOrder;

        var edge = new GameObject("groundEdge", root.transform).AddComponent<StripRenderer>();
        edge.points = surface;
        edge.width = 0.45f;
        edge.alignment = -0.7f;
        edge.textureLength = 2.5f;
        edge.texture = Load(ArtCatalog.GroundPath(t.map, "ground_edge"))?.texture;
        edge.color = edge.texture is null ? MapTheme.Of(t.map).groundEdge : Color.white;
        edge.sortingOrder = EdgeOrder;

        int k = 0;
        foreach (var s in t.safe)
        {
            var stone = new GameObject("safeLook_" + k++, root.transform).AddComponent<StripRenderer>();
            // Picks existing surface points and adds none at the ends, so with points at x 0, 4
            // and 8 a stretch from 3 to 8 gets stone only from 4. The 0.01 slack keeps end points
            // that rounding has moved slightly.
            stone.points = surface.Where(p => p.X >= s[0] - 0.01f && p.X <= s[1] + 0.01f).ToArray();
            stone.width = 0.5f;
            stone.alignment = -0.6f;
            stone.color = Palette.Hazard.Stone;
            stone.sortingOrder = EdgeOrder + 1;
        }
    }

    public static void BoostPad(GameObject pad, float width)
    {
        var look = new GameObject("look", pad.transform);
        look.transform.localPosition = new Vector3(0, 0.12f, 0);
        var r = look.AddComponent<SpriteRenderer>();
        r.sprite = Load(ArtCatalog.TrackPath("boost_pad"));
        if (r.sprite is not null) look.transform.localScale = new Vector3(width / r.sprite.size.X, 0.55f / r.sprite.size.Y, 1);
        r.sortingOrder = PieceOrder;
    }

    public static void KillZone(GameObject zone, TrackData.KillZone z)
    {
        var look = new GameObject("look", zone.transform);
        var r = look.AddComponent<SpriteRenderer>();
        r.sprite = Load(ArtCatalog.TrackPath("kill_" + z.look));
        r.drawMode = SpriteDrawMode.Tiled;
        float h = z.look == "spikes" ? 0.7f : z.height + 0.4f;
        // Tiled along the zone only: one row, stretched to the zone's height, surface on top.
        float rowHeight = r.sprite?.size.Y ?? 1f;
        r.size = new Vector2(z.width + 1.2f, rowHeight);
        look.transform.localScale = new Vector3(1f, h / rowHeight, 1f);
        // The offset cancels h, so with a centred sprite the bottom edge stays 0.3 below the
        // zone's own. For a zone of height 1, spikes get h 0.7 and span -0.8 to -0.1, while other
        // looks get 1.4 and span -0.8 to 0.6.
        look.transform.localPosition = new Vector3(0, h / 2 - z.height / 2 - 0.3f, 0);
        r.sortingOrder = PieceOrder;
    }

    public static void Hazard(GameObject root, GameObject hazard, TrackData.Hazard h, float groundY)
    {
        var look = new GameObject("look", hazard.transform);
        var r = look.AddComponent<SpriteRenderer>();
        r.sprite = Load(ArtCatalog.TrackPath(h.look == "wheel" ? "hazard_wheel" : "hazard_blades"));
        if (r.sprite is not null) look.transform.localScale = new Vector3(2.1f * h.radius / r.sprite.size.X, 2.1f * h.radius / r.sprite.size.Y, 1);
        r.sortingOrder = HazardOrder;

        // The post it turns on stays still.
        var post = new GameObject(hazard.name + "_post", root.transform).AddComponent<ShapeRenderer>();
        // Reads the hazard's local position as a position under root, so the hazard must already
        // be placed, as a child of root, before this runs.
        float top = hazard.transform.localPosition.Y, x = hazard.transform.localPosition.X;
        post.SetPoints([new(x - 0.12f, groundY - 0.5f), new(x + 0.12f, groundY - 0.5f), new(x + 0.08f, top), new(x - 0.08f, top)]);
        post.color = Palette.Hazard.Post;
        post.sortingOrder = HazardOrder - 1;
    }

    public static void Finish(GameObject finish)
    {
        var arch = new GameObject("arch", finish.transform);
        var r = arch.AddComponent<SpriteRenderer>();
        r.sprite = Load(ArtCatalog.TrackPath("finish_arch"));
        if (r.sprite is not null) arch.transform.localScale = new Vector3(4.2f / r.sprite.size.X, 4.6f / r.sprite.size.Y, 1);
        arch.transform.localPosition = new Vector3(0, -0.3f, 0);
        r.sortingOrder = FinishOrder;
    }
}
