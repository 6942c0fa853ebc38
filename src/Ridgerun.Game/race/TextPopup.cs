/*
 * Create takes an instance from the pool, and Setup writes the count, refills the timer and resets
 * the scale. FixedUpdate then runs the timer down, first growing the object, then lowering
 * textColor.a until resetTransform deactivates it. textDisappearTimerTemp, filled in Awake, keeps
 * the full lifetime that Setup and resetTransform restore.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The "+n" pop-up where a backflip was counted: it grows for the first half of its life, then
/// fades out and goes back to its pool.
/// </summary>
public sealed class TextPopup : MonoBehaviour, IPooledObject
{
    public TextMesh? textMesh;
    /// <summary>Lifetime in seconds; the template may set it.</summary>
    public float textDisappearTimer = 5f;
    /// <summary>Growth of the scale per second.</summary>
    public float scaleMultipy = 2f;
    public Color textColor = Color.white;
    public float textDisappearTimerTemp;

    public string text => textMesh?.text ?? "";

    /// <summary>
    /// Gives null when there is no pooler, no item or no TextPopup on the item, so callers must
    /// allow for it.
    /// </summary>
    public static TextPopup? Create(Vector3 pos, int count)
    {
        var go = ObjectPooler.getInstance()?.getItem(Constants.POOL_TEXT_POPUP, pos, 0f);
        var popup = go?.GetComponent<TextPopup>();
        popup?.Setup(count);
        return popup;
    }

    protected override void Awake()
    {
        textMesh ??= GetComponentInChildren<TextMesh>(true);
        textDisappearTimerTemp = textDisappearTimer;
    }

    public void Setup(int rotateCount)
    {
        if (textMesh is not null)
        {
            textMesh.text = "+" + rotateCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            textColor = textMesh.color with { a = 1f };
            ApplyColor();
        }
        textDisappearTimer = textDisappearTimerTemp;
        transform.localScale = Vector3.One;
    }

    protected override void FixedUpdate()
    {
        float step = Time.fixedDeltaTime;
        // With the default values the scale climbs from 1 to about 6: 2 per second while the timer
        // runs from 5 to 2.5.
        if (textDisappearTimer > textDisappearTimerTemp * 0.5f)
        {
            float grow = scaleMultipy * step;
            transform.localScale += new Vector3(grow, grow, grow);
        }
        else
        {
            // Alpha drops by 3 per second, so the fade takes about a third of a second and alpha,
            // not the timer, ends the pop-up.
            textColor = textColor with { a = textColor.a - 3f * step };
            ApplyColor();
            if (textColor.a < 0f) resetTransform();
        }
        textDisappearTimer -= step;
    }

    public void resetTransform()
    {
        gameObject.SetActive(false);
        textColor = textColor with { a = 1f };
        ApplyColor();
        textDisappearTimer = textDisappearTimerTemp;
    }

    private void ApplyColor()
    {
        if (textMesh is null) return;
        textMesh.color = textColor;
        // The last fade step takes textColor.a below 0, hence the clamp for the outline.
        textMesh.outlineColor = textMesh.outlineColor with { a = Mathf.Clamp01(textColor.a) };
    }

    public void onObjectSpawn() { }
}
