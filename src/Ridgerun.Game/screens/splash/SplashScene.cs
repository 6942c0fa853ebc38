using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The boot scene "Splash": the map backdrop, the game's name and a car, the progress bar with
/// a line saying what the boot is doing, the version, and the message box; the boot itself is
/// <see cref="SplashScript"/>.
/// </summary>
public static class SplashScene
{
    public static void Register() => SceneManager.Register(Scenes.Splash, s => Build(s));

    public static SplashScript Build(Scene scene)
    {
        _ = scene;
        ArtCatalog.RegisterAll();
        if (AudioManager.instance is null) AudioManager.Create();
        var canvas = UiKit.Canvas("Canvas");
        var root = canvas.transform;
        MenuBackdrop.Build(root, "USA");
        MenuLook.Logo(root, new Vector2(0, 250), 1.15f);
        var car = UiKit.Image("Car", root, new Vector2(0, -40), new Vector2(620, 300), GameUtils.getCarMenuSprite("car_1"));
        car.preserveAspect = true;
        car.raycastTarget = false;

        var slider = UiKit.Slider("Progress", root, new Vector2(0, -300), 900, Palette.Green);
        slider.interactable = false;
        slider.handleRect!.gameObject.SetActive(false);
        var status = UiKit.Label("Status", root, "Starting", 38, Color.white, new Vector2(0, -370), new Vector2(900, 60), outline: true);
        var version = UiKit.Label("Version", root, "v" + Application.version, 30, Color.white, Vector2.Zero, new Vector2(300, 50), TextAnchor.LowerRight, outline: true);
        version.rectTransform.AnchorTo(new Vector2(1, 0), new Vector2(-24, 16));

        // Over the banner, like every message box.
        var alert = TextAlertDialog.Create(UiKit.Canvas("MessageCanvas", HouseBanner.OverBannerOrder).transform);
        var go = new GameObject("Splash");
        go.SetActive(false);
        var splash = go.AddComponent<SplashScript>();
        splash.slider = slider;
        splash.alertDialog = alert;
        splash.statusText = status;
        go.SetActive(true);
        return splash;
    }
}
