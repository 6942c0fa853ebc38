using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The HUD's nitro bar. It owns the race's <see cref="Nitro"/>; the mask "bg/barMask" shows the fill
/// by its width and the striped bar "bg/barMask/bar" scrolls, faster while nitro is available.
/// </summary>
public sealed class NitroBar : MonoBehaviour, INitroDelegate
{
    public Nitro nitro = null!;
    public Transform? barImage;
    public RectTransform? barMaskRect;
    public float barMaskWidth;
    public float increaseTimeMultiply = 900f;
    /// <summary>The bar texture's rectangle in bar widths; its x runs on as the stripes move.</summary>
    public Rect barUvRect = new(0, 0, 1, 1);
    /// <summary>The part of the stripes picture the bar shows: half of it, whose pattern repeats across the other half.</summary>
    internal const float StripeWindow = 0.5f;
    private RawImage? stripes;

    protected override void Awake()
    {
        barImage = transform.Find("bg/barMask/bar");
        barMaskRect = transform.Find("bg/barMask") as RectTransform;
        stripes = barImage?.gameObject.GetComponent<RawImage>();
        if (barMaskRect is not null)
        {
            barMaskWidth = barMaskRect.sizeDelta.X;
            barMaskRect.sizeDelta = new Vector2(0, barMaskRect.sizeDelta.Y);
        }
        // A bar used before its first frame (set up in the same frame as the race) still has nitro.
        nitro ??= new Nitro();
    }

    protected override void Start() => nitro = new Nitro();

    protected override void Update()
    {
        float step = Time.fixedDeltaTime;
        barUvRect = barUvRect with { x = (barUvRect.x + step * (getAdditionalSpeed() / 10f + 0.3f)) % 1f };
        // One bar width is the picture's shown window; kept within one window, it wraps without a seam.
        if (stripes is not null) stripes.uvRect = new Rect(barUvRect.x * StripeWindow % StripeWindow, 0, StripeWindow, 1);
        if (barMaskRect is null) return;
        float target = nitro.getNormalizedValue() * barMaskWidth;
        var size = barMaskRect.sizeDelta;
        barMaskRect.sizeDelta = new Vector2(Mathf.MoveTowards(size.X, target, step * increaseTimeMultiply), size.Y);
    }

    public void onNitroEarned() => nitro.earnNitro();

    public void onNitroSpend()
    {
        if (nitro.getUsable()) nitro.spendNitro();
    }

    public void setNitroIsUsable(bool val) => nitro.setUsable(val);
    public bool getNitroIsUsable() => nitro.getUsable();
    public float getAdditionalSpeed() => nitro.getAdditionalSpeed();
    public float getAdditionalForce() => nitro.getAdditionalForce();
}
