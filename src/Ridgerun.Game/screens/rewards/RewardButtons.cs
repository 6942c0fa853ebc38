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
        var button = UiKit.Button("Gift", parent, "", Palette.Red, position, new Vector2(size, size));
        // Fields before the gift starts, as a scene would have them set.
        button.gameObject.SetActive(false);
        var icon = UiKit.Image("Icon", button.transform, new Vector2(0, 10), new Vector2(size * 0.66f, size * 0.66f), Resources.Load<Sprite>(ArtCatalog.IconPath("gift")));
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        var pill = UiKit.Image("TimerPill", button.transform, new Vector2(0, -size / 2 - 28), new Vector2(size + 70, 56), UiSprites.Rounded(Palette.Night.Alpha(0.72f), 26));
        pill.raycastTarget = false;
        var timer = UiKit.Label("tvTimer", pill.transform, "", 32, Color.white, new Vector2(0, 1), new Vector2(size + 56, 50), outline: true);
        timer.resizeTextForBestFit = true;
        timer.resizeTextMinSize = 18;
        timer.resizeTextMaxSize = 32;
        var loading = LoadingSpinner.Build("Loading", pill.transform, Vector2.Zero, 48, Color.white);
        loading.SetActive(false);

        var gems = UiKit.Rect(EarnGiftScript.GemsChild, button.transform, Vector2.Zero, new Vector2(size, size));
        for (int i = 0; i < GemIcons; i++)
        {
            float a = i * MathF.Tau / GemIcons;
            var gem = UiKit.Image("Gem" + i, gems, new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * 0.3f, new Vector2(64, 64), Resources.Load<Sprite>(ArtCatalog.IconPath("gem")));
            gem.preserveAspect = true;
            gem.raycastTarget = false;
            gem.gameObject.SetActive(false);
        }

        var gift = button.gameObject.AddComponent<EarnGiftScript>();
        gift.tvTimer = timer;
        gift.loading = loading;
        gift.targetTransform = target;
        gift.txtDiamond1 = diamond1;
        gift.txtDiamond2 = diamond2;
        button.onClick.AddListener(gift.earnCoin);
        button.gameObject.SetActive(true);
        return gift;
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
        var button = UiKit.Button("EarnAdsDiamond", parent, "", Palette.Green, position, new Vector2(size, size));
        button.gameObject.SetActive(false);
        var logo = UiKit.Image("imgLogo", button.transform, new Vector2(0, 16), new Vector2(size * 0.6f, size * 0.6f), Resources.Load<Sprite>(ArtCatalog.IconPath("gem_ad")));
        logo.preserveAspect = true;
        logo.raycastTarget = false;
        var free = UiKit.Label("txtFree", button.transform, "FREE", (int)(size * 0.2f), Color.white, new Vector2(0, -size * 0.3f), new Vector2(size - 10, size * 0.26f), outline: true);
        free.fontStyle = FontStyle.Bold;
        var loading = LoadingSpinner.Build("Loading", button.transform, new Vector2(0, 4), size * 0.5f, Color.white);
        loading.SetActive(false);

        var anim = Pop(button.transform, new Vector2(0, size / 2 + 50));

        var ads = button.gameObject.AddComponent<EarnDiamondAdsScript>();
        ads.loading = loading;
        ads.alert = alert;
        ads.imgLogo = logo;
        ads.txtFree = free;
        ads.txtAdsDiamond1 = adsDiamond1;
        ads.txtAdsDiamond2 = adsDiamond2;
        ads.txtEarnAnimation = anim;
        button.onClick.AddListener(ads.earnAdsCoin);
        button.gameObject.SetActive(true);
        return ads;
    }
}
