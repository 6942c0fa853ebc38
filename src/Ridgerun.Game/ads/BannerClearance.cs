using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Keeps a dialog's panel clear of the bottom banner's strip: a panel reaching into it is moved up
/// and, when it is too tall for the room left, shrunk (never grown). Sits on the dialog's root,
/// after its animator, so that it works on the scale the show and hide animation gives the panel.
/// </summary>
internal sealed class BannerClearance : MonoBehaviour
{
    /// <summary>Least room kept above the panel.</summary>
    internal const float TopMargin = 16f;

    public RectTransform? panel;
    private Vector2 designedAt;
    private Vector3 animated = Vector3.One, written = Vector3.One;

    /// <summary>Adds the clearance to a dialog root for its child "Panel" (when it has one).</summary>
    internal static void AddTo(GameObject dialogRoot)
    {
        if (dialogRoot.transform.Find("Panel") is not RectTransform panel || dialogRoot.GetComponent<BannerClearance>() is not null) return;
        var clearance = dialogRoot.AddComponent<BannerClearance>();
        clearance.panel = panel;
        clearance.designedAt = panel.anchoredPosition;
    }

    protected override void LateUpdate()
    {
        if (panel is null || panel.parent is not RectTransform room) return;
        // The animator writes the panel's scale while it plays; between clips the scale is ours.
        if (panel.localScale != written) animated = panel.localScale;
        var (factor, lift) = Fit(room.rect.height, panel.rect.height, designedAt.Y, HouseBanner.Clearance);
        written = animated * factor;
        panel.localScale = written;
        panel.anchoredPosition = new Vector2(designedAt.X, designedAt.Y + lift);
    }

    /// <summary>
    /// For a centred panel of height <paramref name="panelHeight"/> at <paramref name="centreY"/> from the
    /// middle of a room <paramref name="roomHeight"/> tall: the scale and upward shift that keep its
    /// bottom at least <paramref name="clearance"/> above the room's bottom.
    /// </summary>
    internal static (float factor, float lift) Fit(float roomHeight, float panelHeight, float centreY, float clearance)
    {
        if (panelHeight <= 0f) return (1f, 0f);
        float bottom = roomHeight / 2f + centreY - panelHeight / 2f;
        if (bottom >= clearance) return (1f, 0f);
        // Shrunk only as far as the room between the clearance and the top margin asks.
        float factor = Math.Clamp((roomHeight - TopMargin - clearance) / panelHeight, 0.1f, 1f);
        float lift = clearance - (roomHeight / 2f + centreY - factor * panelHeight / 2f);
        return (factor, MathF.Max(0f, lift));
    }
}
