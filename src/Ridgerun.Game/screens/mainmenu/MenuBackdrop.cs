using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The menus' living background: the map's sky, clouds, far and near layers over the whole
/// canvas, tiled sideways and drifting at parallax speeds, with a strip of the map's ground at
/// the bottom. The layers keep their aspect whatever the window's shape.
/// </summary>
public sealed class MenuBackdrop : MonoBehaviour
{
    private readonly List<(RawImage image, float heightShare, float speed)> layers = new();
    private RectTransform? area;

    public static MenuBackdrop Build(Transform canvas, string mapId)
    {
        ArtCatalog.RegisterAll();
        var map = ArtCatalog.Maps.Contains(mapId) ? mapId : "USA";
        var root = UiKit.Rect("Backdrop", canvas, Vector2.Zero, Vector2.Zero).Fill();
        var backdrop = root.gameObject.AddComponent<MenuBackdrop>();
        backdrop.area = root;
        backdrop.Add(root, ArtCatalog.BackgroundPath(map, "sky"), 1f, 0f, 0f);
        backdrop.Add(root, ArtCatalog.BackgroundPath(map, "clouds"), 0.35f, 0.004f, 0.62f);
        backdrop.Add(root, ArtCatalog.BackgroundPath(map, "far"), 0.62f, 0.006f, 0.1f);
        backdrop.Add(root, ArtCatalog.BackgroundPath(map, "near"), 0.55f, 0.014f, 0.05f);
        backdrop.Add(root, ArtCatalog.GroundPath(map, "ground_fill"), 0.09f, 0.03f, 0f, tileHeightShare: 0.09f);
        backdrop.Add(root, ArtCatalog.GroundPath(map, "ground_edge"), 0.03f, 0.03f, 0.075f, tileHeightShare: 0.03f);
        return backdrop;
    }

    private void Add(RectTransform root, string path, float heightShare, float speed, float bottomShare, float tileHeightShare = 0f)
    {
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is null) return;
        var rt = UiKit.Rect(path[(path.LastIndexOf('/') + 1)..], root, Vector2.Zero, Vector2.Zero);
        rt.anchorMin = new Vector2(0, bottomShare);
        rt.anchorMax = new Vector2(1, bottomShare + heightShare);
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        var image = rt.gameObject.AddComponent<RawImage>();
        image.texture = sprite.texture;
        image.texture.repeat = true;
        image.raycastTarget = false;
        layers.Add((image, tileHeightShare > 0 ? tileHeightShare : heightShare, speed));
        Fit();
    }

    protected override void Update() => Fit(Time.unscaledDeltaTime);

    /// <summary>Each layer shows as many widths of its picture as its height allows, so nothing stretches.</summary>
    private void Fit(float dt = 0f)
    {
        if (area is null) return;
        var size = area.rect.size;
        if (size.X <= 0 || size.Y <= 0) return;
        foreach (var (image, share, speed) in layers)
        {
            var tex = image.texture!;
            float shownHeight = size.Y * share;
            float widthInTiles = size.X / (shownHeight * tex.width / tex.height);
            var uv = image.uvRect;
            // Sideways the picture repeats; top and bottom stay a texel inside, so the repeat never
            // blends the opposite edge in as a line.
            float inset = 1.5f / tex.height;
            image.uvRect = new Rect((uv.x + speed * dt) % 1f, inset, widthInTiles, 1 - 2 * inset);
        }
    }
}
