using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The map backgrounds "Maps/XX/bg_XX" of USA, JP and UK, built from the map's art layers and
/// carried with the camera, back to front: the sky; high clouds that keep creeping
/// (<see cref="ContiniousRawImageParallaxAnim"/>); a row of clouds drifting back and recycled
/// (<see cref="BackgroundMover"/>); the far silhouettes scrolling their texture
/// (<see cref="OffsetRawImageBackground"/>); the near scenery sliding as one image
/// (<see cref="ParallaxBackground"/>). Units are world units relative to the camera's centre.
/// </summary>
internal static class MapBackgrounds
{
    public const string SortingLayerName = "Background";
    public static readonly string[] Maps = ["USA", "JP", "UK"];

    public static void RegisterAll()
    {
        foreach (var m in Maps)
        {
            var map = m;
            Resources.RegisterTemplate($"Maps/{map}/bg_{map}", () => Build(map));
        }
    }

    private static Sprite Layer(string map, string layer) =>
        Resources.Load<Sprite>(ArtCatalog.BackgroundPath(map, layer)) ?? throw new InvalidOperationException($"no art for {map} {layer}");

    internal static GameObject Build(string map)
    {
        var root = new GameObject("bg_" + map);
        root.AddComponent<CameraFollower>();
        root.AddComponent<MapCanvasScript>();

        // Sky: one stretched picture covering the widest view.
        var sky = new GameObject("sky", root.transform);
        sky.transform.localPosition = new Vector3(0f, -16f, 0f);
        sky.transform.localScale = new Vector3(7f, 6.4f, 1f);
        Renderer(sky.AddComponent<SpriteRenderer>(), -100).sprite = Layer(map, "sky");

        // High clouds, small and pale, always creeping.
        var clouds = Layer(map, "clouds");
        var high = new GameObject("highClouds", root.transform);
        var highImage = high.AddComponent<WorldRawImage>();
        highImage.Setup(clouds.texture, 80f, 5f, new Vector2(-40f, 7.5f));
        // Inset from the texture's top and bottom rows, so the repeat never bleeds a line along the edges.
        highImage.uvRect = new Rect(0, 0.02f, 80f / 20f, 0.96f);
        Renderer(highImage.shapeRenderer, -95).color = Color.white.Alpha(0.35f);
        high.AddComponent<ContiniousRawImageParallaxAnim>().horizontalSpeed = 0.0008f;

        // A row of cloud tiles drifting back at 30 % of the camera's speed, recycled to the right.
        var row = new GameObject("cloudRow", root.transform);
        var follower = row.AddComponent<CameraFollower>();
        follower.follow = new Vector2(0.7f, 1f);
        follower.offset = new Vector2(0f, 1.6f);
        float tile = clouds.size.X * 1.4f;
        // A piece stands CloudLead units right of its picture: the row recycles a piece by where it
        // stands, so its picture has left the widest view before it goes.
        const float CloudLead = 20f;
        for (int i = 0; i < 9; i++)
        {
            var piece = new GameObject("cloud_" + i, row.transform);
            piece.transform.localPosition = new Vector3(-4f * tile + i * tile + CloudLead, 0f, 0f);
            var picture = new GameObject("picture", piece.transform);
            picture.transform.localPosition = new Vector3(-CloudLead, 0f, 0f);
            picture.transform.localScale = new Vector3(1.4f, 1.4f, 1f);
            Renderer(picture.AddComponent<SpriteRenderer>(), -90).sprite = clouds;
        }
        row.AddComponent<BackgroundMover>();

        // Far silhouettes: the texture scrolls slowly; the ground colour of the layer fills below it.
        var farSprite = Layer(map, "far");
        var far = new GameObject("far", root.transform);
        var farImage = far.AddComponent<WorldRawImage>();
        const float farTileW = 26f, farH = 13f;
        farImage.Setup(farSprite.texture, 96f, farH, new Vector2(-48f, -7.5f));
        // Inset by a texel top and bottom: the texture repeats, and its filtered top row would take
        // in the solid bottom row above the silhouettes as a thin line across the sky.
        float texel = 1f / farSprite.texture.height;
        farImage.uvRect = new Rect(0, texel, 96f / farTileW, 1f - 2f * texel);
        Renderer(farImage.shapeRenderer, -80);
        far.AddComponent<OffsetRawImageBackground>();
        Base(far.transform, BottomColour(map, "far", farSprite), -7.5f, -81);

        // Near scenery: one wide image sliding against the camera, sinking a little as it climbs.
        var nearSprite = Layer(map, "near");
        var near = new GameObject("near", root.transform);
        near.transform.localPosition = new Vector3(40f, -8.5f, 0f);
        near.transform.localScale = new Vector3(2.3f, 2.3f, 1f);
        var nearRenderer = Renderer(near.AddComponent<SpriteRenderer>(), -70);
        nearRenderer.sprite = nearSprite;
        nearRenderer.drawMode = SpriteDrawMode.Tiled;
        nearRenderer.size = new Vector2(nearSprite.size.X * 6f, nearSprite.size.Y);
        near.AddComponent<ParallaxBackground>().barImage = nearRenderer;
        Base(near.transform, BottomColour(map, "near", nearSprite), 0f, -71, 1f / 2.3f);
        return root;
    }

    private static T Renderer<T>(T r, int order) where T : Renderer
    {
        r.sortingLayerName = SortingLayerName;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>A block of the layer's bottom colour below it, so a layer lifted by the camera never shows its lower edge.</summary>
    private static void Base(Transform layer, Color colour, float top, int order, float unit = 1f)
    {
        var go = new GameObject("base", layer);
        var shape = Renderer(go.AddComponent<ShapeRenderer>(), order);
        float w = 200f * unit, depth = 40f * unit, y = top + 0.02f * unit;
        shape.SetPoints([new(-w, y - depth), new(w, y - depth), new(w, y), new(-w, y)]);
        shape.color = colour;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string map, string layer), Color> bottomColours = new();

    /// <summary>
    /// The colour at the middle of the layer's bottom row, read once per process: a race without a
    /// window (a seeding race) then never draws the picture only to read one pixel.
    /// </summary>
    private static Color BottomColour(string map, string layer, Sprite s) => bottomColours.GetOrAdd((map, layer), _ => BottomColour(s));

    private static Color BottomColour(Sprite s)
    {
        var t = s.texture;
        int x = t.width / 2, y = t.height - 1;
        int i = (y * t.width + x) * 4;
        var p = t.pixels;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, 1f);
    }
}
