using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The house banner: a standard-size strip at the bottom centre of the screen, hidden until shown.</summary>
internal sealed class HouseBanner : IBannerAd
{
    public const int SortingOrder = 900;
    /// <summary>Canvases drawn over the banner: the message box, whose dark overlay covers it too.</summary>
    public const int OverBannerOrder = SortingOrder + 10;
    /// <summary>Standard banner size in reference units (1920 x 1080 canvas).</summary>
    public static readonly Vector2 Size = new(960, 150);
    /// <summary>Gap between the strip and the bottom of the screen.</summary>
    public const float BottomGap = 6f;
    /// <summary>How far from the bottom of the screen controls and the race's HUD start (reference units): the strip and a margin.</summary>
    public static float Clearance => BottomGap + Size.Y + 10f;

    private readonly GameObject canvas;

    private HouseBanner(GameObject canvas) => this.canvas = canvas;

    internal GameObject canvasObject => canvas;

    internal static HouseBanner Create(string unitId, HouseCreative creative)
    {
        var c = UiKit.Canvas("HouseBanner", SortingOrder);
        EngineObject.DontDestroyOnLoad(c.gameObject);
        var strip = UiKit.Image("Banner", c.transform, Vector2.Zero, Size, UiSprites.Rounded(creative.accent, 18));
        strip.rectTransform.AnchorTo(new Vector2(0.5f, 0), new Vector2(0, BottomGap));
        var icon = UiKit.Image("Icon", strip.transform, new Vector2(-400, 0), new Vector2(110, 110), Resources.Load<Sprite>(ArtCatalog.IconPath(creative.icon)));
        icon.preserveAspect = true;
        UiKit.Label("Title", strip.transform, creative.title, 44, Color.white, new Vector2(60, 26), new Vector2(760, 60), outline: true);
        UiKit.Label("Line", strip.transform, creative.line, 28, Color.white, new Vector2(60, -30), new Vector2(760, 44), outline: true);
        var badge = UiKit.Image("AdBadge", strip.transform, Vector2.Zero, new Vector2(64, 36), UiSprites.Rounded(Palette.Gold, 8));
        badge.rectTransform.AnchorTo(new Vector2(1, 1), new Vector2(-10, -10));
        UiKit.Label("Text", badge.transform, "Ad", 24, Palette.TextDark, Vector2.Zero, new Vector2(60, 34));
        // It has no action: a tap on it reaches whatever is under it.
        foreach (var g in c.gameObject.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        _ = unitId;
        c.gameObject.SetActive(false);
        return new HouseBanner(c.gameObject);
    }

    public bool isVisible => canvas && canvas.activeSelf;

    public void Show() { if (canvas) canvas.SetActive(true); }

    public void Hide() { if (canvas) canvas.SetActive(false); }

    public void Destroy() { if (canvas) EngineObject.Destroy(canvas); }
}
