using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A busy indicator: a ring that fills round and empties again, on unscaled time so it also turns
/// while the game is paused.
/// </summary>
public sealed class BusySpinner : MonoBehaviour
{
    public const float Period = 0.9f;
    public Image? ring;

    protected override void Update()
    {
        if (ring is null) return;
        float cycles = Time.unscaledTime / Period;
        // Odd cycles run the other way, so the ring grows, then its tail catches up.
        ring.fillClockwise = ((int)cycles & 1) == 0;
        float f = cycles - MathF.Floor(cycles);
        ring.fillAmount = ring.fillClockwise ? f : 1 - f;
    }

    /// <summary>
    /// A busy indicator over the parent: an optional shade that takes the pointer (so nothing under
    /// it can be pressed while busy) and the turning ring. Starts hidden.
    /// </summary>
    public static GameObject Create(string name, Transform parent, Vector2 position, float size, Color ringColor, Color? shade = null, Vector2? shadeSize = null)
    {
        var root = UiKit.Rect(name, parent, position, shadeSize ?? new Vector2(size, size));
        if (shade is { } s)
        {
            var cover = root.gameObject.AddComponent<Image>();
            cover.sprite = UiSprites.Rounded(Color.white, 24);
            cover.type = Image.Type.Sliced;
            cover.color = s;
        }
        var ring = UiKit.Image("Ring", root, Vector2.Zero, new Vector2(size, size), MenuSprites.Ring(), ringColor);
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.raycastTarget = false;
        root.gameObject.AddComponent<BusySpinner>().ring = ring;
        root.gameObject.SetActive(false);
        return root.gameObject;
    }
}
