namespace Ridgerun.Engine;

/// <summary>
/// Fades and gates a whole subtree: alpha multiplies down nested groups; a non-interactable group
/// makes the selectables below it ignore input (they still block the pointer); a group that does
/// not block raycasts lets the pointer through to what lies beneath.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Start afresh here instead of multiplying with the groups above.</summary>
    public bool ignoreParentGroups;

    /// <summary>The combined state of the groups on and above <paramref name="go"/>.</summary>
    internal static (float alpha, bool interactable, bool blocksRaycasts) Effective(GameObject go)
    {
        float a = 1f;
        bool inter = true, blocks = true;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
            {
                if (c is not CanvasGroup g || g.isDestroyed || !g.enabled) continue;
                a *= g.alpha;
                inter &= g.interactable;
                blocks &= g.blocksRaycasts;
                if (g.ignoreParentGroups) return (a, inter, blocks);
            }
            if (t.gameObject.GetComponent<Canvas>() is { } canvas && canvas.isRootCanvas) break;
        }
        return (a, inter, blocks);
    }
}
