using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The arrows at the ends of a sideways strip: each shows while more cards lie beyond its end, and
/// a press moves the strip by one card that way. Without them a strip that fits four cards of ten
/// reads as the whole list.
/// </summary>
internal sealed class StripArrows : MonoBehaviour
{
    public ScrollRect? scroll;
    public GameObject? left, right;
    /// <summary>How far one press moves the strip: a card and its gap.</summary>
    public float step = 400;

    internal float overflow => scroll?.content is { } content ? content.rect.width - scroll.viewRect.rect.width : 0;

    protected override void Update()
    {
        if (scroll is null) return;
        bool scrolls = overflow > 1;
        float at = scroll.horizontalNormalizedPosition;
        Show(left, scrolls && at > 0.01f);
        Show(right, scrolls && at < 0.99f);
    }

    public void Move(int direction)
    {
        if (scroll is null || overflow <= 1) return;
        scroll.StopMovement();
        scroll.horizontalNormalizedPosition = Math.Clamp(scroll.horizontalNormalizedPosition + direction * step / overflow, 0f, 1f);
    }

    private static void Show(GameObject? arrow, bool on)
    {
        if (arrow is not null && arrow.activeSelf != on) arrow.SetActive(on);
    }
}
