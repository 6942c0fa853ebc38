using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The main menu's two reward buttons: the timed gift (a gift box with its countdown under it and
/// the diamond icons that fly to the counter) and the ad diamonds (a gem with a play badge and
/// "FREE", with the "+N" pop above it).
/// </summary>
public static class RewardButtons
{
    public const int GemIcons = 6;

    /// <summary>
    /// The gift button at <paramref name="position"/> in <paramref name="parent"/>; the icons fly
    /// to <paramref name="target"/> and the balance is shown in the given labels.
    /// </summary>
    public static EarnGiftScript Gift(Transform parent, Vector2 position, Transform? target, Text? diamond1 = null, Text? diamond2 = null, float size = 150)
    {
        var (button, gift) = HiddenButton<EarnGiftScript>("Gift", parent, Palette.Red, position, size);
        UiKit.Icon("Icon", button.transform, "gift", new Vector2(0, 10), new Vector2(size * 0.66f, size * 0.66f));

        var pill = UiKit.Image("TimerPill", button.transform, new Vector2(0, -size / 2 - 28), new Vector2(size + 70, 56), UiSprites.Rounded(Palette.Night.Alpha(0.72f), 26));
        pill.raycastTarget = false;
        var timer = gift.tvTimer = UiKit.Label("tvTimer", pill.transform, "", 32, Color.white, new Vector2(0, 1), new Vector2(size + 56, 50), outline: true);
        timer.resizeTextForBestFit = true;
        timer.resizeTextMinSize = 18;
        timer.resizeTextMaxSize = 32;
        gift.loading = LoadingSpinner.Build("Loading", pill.transform, Vector2.Zero, 48, Color.white);
        gift.loading.SetActive(false);

        var gems = UiKit.Rect(EarnGiftScript.GemsChild, button.transform, Vector2.Zero, new Vector2(size, size));
        for (int i = 0; i < GemIcons; i++)
        {
            float a = i * MathF.Tau / GemIcons;
            var gem = UiKit.Icon("Gem" + i, gems, "gem", new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * 0.3f, new Vector2(64, 64));
            gem.gameObject.SetActive(false);
        }

        gift.targetTransform = target;
        (gift.txtDiamond1, gift.txtDiamond2) = (diamond1, diamond2);
        return Shown(button, gift, gift.earnCoin);
    }

    /// <summary>A hidden gold "+N" pop text at <paramref name="position"/>, shown by <see cref="EarnCoinTextAnim.startAnim"/>.</summary>
    public static EarnCoinTextAnim Pop(Transform parent, Vector2 position, int fontSize = 64)
    {
        var pop = UiKit.Label("txtEarnAnimation", parent, "", fontSize, Palette.Gold, position, new Vector2(fontSize * 4, fontSize * 1.4f), outline: true);
        pop.fontStyle = FontStyle.Bold;
        pop.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        var anim = pop.gameObject.AddComponent<EarnCoinTextAnim>();
        pop.gameObject.SetActive(false);
        return anim;
    }

    /// <summary>The ad-diamond button; its "+N" pop shows above it and the balance in the given labels.</summary>
    public static EarnDiamondAdsScript AdsDiamond(Transform parent, Vector2 position, TextAlertDialog? alert, Text? adsDiamond1 = null, Text? adsDiamond2 = null, float size = 150)
    {
        var (button, ads) = HiddenButton<EarnDiamondAdsScript>("EarnAdsDiamond", parent, Palette.Green, position, size);
        ads.alert = alert;
        ads.imgLogo = UiKit.Icon("imgLogo", button.transform, "gem_ad", new Vector2(0, 16), new Vector2(size * 0.6f, size * 0.6f));
        ads.txtFree = UiKit.Label("txtFree", button.transform, "FREE", (int)(size * 0.2f), Color.white, new Vector2(0, -size * 0.3f), new Vector2(size - 10, size * 0.26f), outline: true);
        ads.txtFree.fontStyle = FontStyle.Bold;
        ads.loading = LoadingSpinner.Build("Loading", button.transform, new Vector2(0, 4), size * 0.5f, Color.white);
        ads.loading.SetActive(false);

        ads.txtEarnAnimation = Pop(button.transform, new Vector2(0, size / 2 + 50));
        (ads.txtAdsDiamond1, ads.txtAdsDiamond2) = (adsDiamond1, adsDiamond2);
        return Shown(button, ads, ads.earnAdsCoin);
    }

    /// <summary>The round button with its script, hidden while it is put together so that the script wakes with its parts set, as a scene's would.</summary>
    private static (Button button, T script) HiddenButton<T>(string name, Transform parent, Color colour, Vector2 position, float size) where T : MonoBehaviour, new()
    {
        var button = UiKit.Button(name, parent, "", colour, position, new Vector2(size, size));
        button.gameObject.SetActive(false);
        return (button, button.gameObject.AddComponent<T>());
    }

    private static T Shown<T>(Button button, T script, Action click)
    {
        button.onClick.AddListener(click);
        button.gameObject.SetActive(true);
        return script;
    }
}
