using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The "+N" pop of the reward screens: the text grows for the first half of its life, then fades
/// out and hides itself. Runs on physics steps.
/// </summary>
public sealed class EarnCoinTextAnim : MonoBehaviour
{
    /// <summary>Life of one pop in seconds; during a pop, the time left.</summary>
    public float textDisappearTimer = 2f;
    public float textDisappearTimerTemp;
    /// <summary>Growth of the scale per second.</summary>
    public float scaleMultipy = 1f;
    public Color textColor;
    public Color realColor;

    private Text? text;
    private bool colorTaken;

    protected override void Awake() => textDisappearTimerTemp = textDisappearTimer;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        TakeRealColor();
    }

    private void TakeRealColor()
    {
        if (colorTaken || text is null) return;
        realColor = text.color;
        colorTaken = true;
    }

    public void startAnim(int value)
    {
        gameObject.SetActive(true);
        Setup(value);
    }

    public void Setup(int rotateCount)
    {
        text ??= GetComponent<Text>();
        TakeRealColor();
        if (text is not null)
        {
            text.text = "+" + rotateCount.ToString(CultureInfo.InvariantCulture);
            textColor = text.color with { a = 1f };
            // A pop started again while the last one fades shows at full strength at once.
            text.color = textColor;
        }
        textDisappearTimer = textDisappearTimerTemp;
        transform.localScale = Vector3.One;
    }

    public void resetTransform()
    {
        gameObject.SetActive(false);
        if (text is not null) text.color = realColor;
        textColor = textColor with { a = 1f };
        textDisappearTimer = textDisappearTimerTemp;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        if (textDisappearTimer > textDisappearTimerTemp / 2f)
        {
            float grow = scaleMultipy * dt;
            transform.localScale += new Vector3(grow, grow, grow);
        }
        else
        {
            textColor = textColor with { a = textColor.a - 3f * dt };
            if (text is not null) text.color = textColor;
            if (textColor.a < 0f) resetTransform();
        }
        textDisappearTimer -= dt;
    }
}
