using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The full-screen house ad: a feature card over a dark screen, an "Ad" badge, and either a close
/// control that appears after a few seconds (interstitial) or a visible countdown to the reward
/// (rewarded; closing early forfeits it). Counts unscaled time.
/// </summary>
internal sealed class HouseAdView : MonoBehaviour
{
    public const int SortingOrder = 1000;

    public float seconds;
    public bool rewarded;
    public Action? paid, closed;
    internal Text? countdown;
    internal GameObject? closeButton;
    private float elapsed;
    private bool rewardSent, isClosed;

    public float remaining => MathF.Max(0, seconds - elapsed);
    public bool canClose => closeButton is not null && closeButton.activeSelf;

    internal static HouseAdView Create(HouseCreative creative, bool rewarded, float seconds)
    {
        var canvas = UiKit.Canvas("HouseAd", SortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;
        var shade = UiKit.Rect("Shade", root, Vector2.Zero, Vector2.Zero).Fill().gameObject.AddComponent<Image>();
        shade.color = Palette.ShadeDeep;
        var accent = creative.accent;

        var card = UiKit.Panel("Card", root, new Vector2(0, 10), new Vector2(1280, 760));
        var band = UiKit.Image("Band", card.transform, new Vector2(0, 250), new Vector2(1200, 200), UiSprites.Rounded(accent, 28));
        band.raycastTarget = false;
        UiKit.Label("Title", band.transform, creative.title, 72, Color.white, new Vector2(90, 0), new Vector2(920, 120), outline: true);
        var icon = UiKit.Image("Icon", band.transform, new Vector2(-440, 0), new Vector2(150, 150), Resources.Load<Sprite>(ArtCatalog.IconPath(creative.icon)));
        icon.preserveAspect = true;
        var car = UiKit.Image("Car", card.transform, new Vector2(0, 10), new Vector2(560, 260), GameUtils.getCarMenuSprite("car_" + creative.carId));
        car.preserveAspect = true;
        UiKit.Label("Line", card.transform, creative.line, 44, Palette.TextDark, new Vector2(0, -190), new Vector2(1160, 80));
        UiKit.Label("Play", card.transform, "Ridgerun", 40, accent, new Vector2(0, -290), new Vector2(600, 60));

        var badge = UiKit.Image("AdBadge", card.transform, Vector2.Zero, new Vector2(96, 52), UiSprites.Rounded(Palette.Gold, 12));
        badge.rectTransform.AnchorTo(new Vector2(0, 1), new Vector2(24, -24));
        UiKit.Label("Text", badge.transform, "Ad", 32, Palette.TextDark, Vector2.Zero, new Vector2(90, 50));

        var view = canvas.gameObject.AddComponent<HouseAdView>();
        view.rewarded = rewarded;
        view.seconds = seconds;
        view.countdown = UiKit.Label("Countdown", root, "", 44, Color.white, Vector2.Zero, new Vector2(720, 70), TextAnchor.MiddleRight, outline: true);
        view.countdown.rectTransform.AnchorTo(new Vector2(1, 1), new Vector2(-150, -30));
        var close = UiKit.Button("Close", root, "X", Palette.Red, Vector2.Zero, new Vector2(110, 110), view.Close);
        close.GetComponent<RectTransform>()!.AnchorTo(new Vector2(1, 1), new Vector2(-24, -24));
        view.closeButton = close.gameObject;
        // Escape presses the close control while it shows, as on any dialog.
        canvas.gameObject.AddComponent<DialogKeys>().cancel = close;
        // A rewarded ad can be left at once (without the reward); an interstitial only after its wait.
        view.closeButton.SetActive(rewarded);
        view.Refresh();
        return view;
    }

    protected override void Update()
    {
        if (isClosed) return;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed >= seconds)
        {
            if (rewarded && !rewardSent)
            {
                rewardSent = true;
                paid?.Invoke();
            }
            closeButton?.SetActive(true);
        }
        Refresh();
    }

    private void Refresh()
    {
        if (countdown is null) return;
        int left = (int)MathF.Ceiling(remaining);
        countdown.text = rewarded
            ? (left > 0 ? $"Reward in {left} s" : "Reward earned!")
            : (left > 0 ? $"You can close in {left} s" : "");
    }

    /// <summary>The close control; also used when the ad object is thrown away.</summary>
    public void Close()
    {
        if (isClosed) return;
        isClosed = true;
        Destroy(gameObject);
        closed?.Invoke();
    }
}
