using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The map backgrounds "Maps/USA/bg_USA", "Maps/JP/bg_JP", "Maps/UK/bg_UK": the country's sky,
/// clouds, far silhouette and near scenery as separate layers, each a horizontally tiled picture,
/// so a camera script can move each at its own pace.
/// </summary>
internal static class MapBackgrounds
{
    public static readonly string[] Maps = ["USA", "JP", "UK"];

    /// <summary>Per layer: how strongly it follows the camera sideways (1 stays with the camera), its scale and height in the view.</summary>
    internal static readonly (string name, float follow, float scale, float bottom, int order)[] Layers =
    [
        ("sky", 1.0f, 2.8f, -0.5f, -100),
        ("clouds", 0.96f, 1.6f, 0.25f, -90),
        ("far", 0.9f, 1.7f, -0.5f, -80),
        ("near", 0.75f, 1.4f, -0.5f, -70),
    ];

    public static void RegisterAll()
    {
        foreach (var m in Maps)
        {
            var map = m;
            Resources.RegisterTemplate($"Maps/{map}/bg_{map}", () => Build(map));
        }
    }

    internal static GameObject Build(string map)
    {
        var root = new GameObject("bg_" + map);
        foreach (var (name, follow, scale, bottom, order) in Layers)
        {
            var layer = new GameObject(name, root.transform);
            layer.transform.localScale = new Vector3(scale, scale, 1);
            var r = layer.AddComponent<SpriteRenderer>();
            r.sprite = Resources.Load<Sprite>(ArtCatalog.BackgroundPath(map, name));
            r.drawMode = SpriteDrawMode.Tiled;
            if (r.sprite is not null) r.size = new Vector2(r.sprite.size.X * 4, r.sprite.size.Y);
            r.sortingOrder = order;
            var l = layer.AddComponent<BackdropLayer>();
            l.follow = follow;
            l.bottom = bottom;
        }
        return root;
    }
}

/// <summary>
/// One layer of a map background kept in the main camera's view: it stands at a fixed height of the
/// view and slides sideways more slowly than the camera, wrapping by whole tiles.
/// </summary>
public sealed class BackdropLayer : MonoBehaviour
{
    /// <summary>1 moves with the camera (no parallax), 0 stays with the world.</summary>
    public float follow = 1f;
    /// <summary>Bottom edge, as a fraction of the view's half height from its centre (-1 is the bottom of the view).</summary>
    public float bottom = -0.5f;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        var r = GetComponent<SpriteRenderer>();
        if (cam is null || r?.sprite is null) return;
        var c = cam.transform.position;
        float tile = r.sprite.size.X * transform.lossyScale.X;
        float drift = c.X * (1f - follow);
        float wrapped = drift - MathF.Floor(drift / tile) * tile;
        transform.position = new Vector3(c.X - wrapped, c.Y + bottom * cam.orthographicSize, transform.position.Z);
    }
}
