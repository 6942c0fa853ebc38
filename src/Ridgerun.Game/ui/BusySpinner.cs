using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A busy indicator: a ring that fills round and empties again (<see cref="CoolDownAnim"/>), over
/// an optional shade that takes the pointer, so nothing under it can be pressed while busy.
/// </summary>
public static class BusySpinner
{
    /// <summary>Fill per second: a full turn in about 0.9 s.</summary>
    public const float FillSpeed = 1.1f;

    /// <summary>The indicator over the parent, hidden until shown.</summary>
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
        ring.fillAmount = 0f;
        ring.raycastTarget = false;
        var fill = ring.gameObject.AddComponent<CoolDownAnim>();
        fill.img = ring;
        fill.coolDownAmountSpeed = FillSpeed;
        root.gameObject.SetActive(false);
        return root.gameObject;
    }
}
