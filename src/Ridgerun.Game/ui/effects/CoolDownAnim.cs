using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A radial fill that grows clockwise to full, then shrinks anticlockwise to empty, and again:
/// a busy ring whose head runs round and whose tail catches up.
/// </summary>
public sealed class CoolDownAnim : MonoBehaviour
{
    /// <summary>Fill gained or lost per second.</summary>
    public float coolDownAmountSpeed = 0.7f;
    public Image? img;
    public bool isClockWise = true;

    protected override void Awake() => img ??= GetComponent<Image>();

    protected override void Update()
    {
        if (img is null) return;
        img.fillClockwise = isClockWise;
        float step = coolDownAmountSpeed * Time.deltaTime;
        if (isClockWise)
        {
            img.fillAmount = Math.Clamp(img.fillAmount + step, 0f, 1f);
            if (img.fillAmount >= 1f) isClockWise = false;
        }
        else
        {
            if (img.fillAmount <= 0f) isClockWise = true;
            img.fillAmount = Math.Clamp(img.fillAmount - step, 0f, 1f);
        }
    }
}
