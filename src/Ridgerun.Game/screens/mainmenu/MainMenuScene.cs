using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The main menu scene "MainMenu": the map backdrop; the player's flag, name and tournament badge
/// top left; the counters top right; the game's name, the current car and the big play control in
/// the middle; the map card; the buttons of the garage, maps, leaderboard, gift, ads diamonds and
/// settings; and, hidden until needed, the rival search, the results screen, the tournament-over
/// panel, a busy indicator and the message box. The intro animation fades the menu in and tells
/// <see cref="MainCanvasScript"/> at its end.
/// </summary>
public static class MainMenuScene
{
    public const float IntroSeconds = 0.6f;

    public static void Register() => SceneManager.Register(Scenes.MainMenu, _ => Build());

    public static MainMenu Build()
    {
        ArtCatalog.RegisterAll();
        if (AudioManager.instance is null) AudioManager.Create();
        var pref = SharedPref.getInstance();
        var user = pref.getCurrentUser() ?? new User();
        var mapId = pref.getCurrentMap();

        new GameObject("GlobalVars").AddComponent<GlobalVars>();
        var canvas = UiKit.Canvas("Canvas");
        var root = canvas.transform;
        MenuBackdrop.Build(root, mapId);

        var menuGo = new GameObject("MainMenu");
        menuGo.SetActive(false);
        var menu = menuGo.AddComponent<MainMenu>();

        // The menu panel, faded in by the intro animation.
        var panel = UiKit.Rect("MainPanel", root, Vector2.Zero, Vector2.Zero).Fill();
        panel.gameObject.AddComponent<CanvasGroup>();
        menu.mainMenu = panel.gameObject;
        var badge = PlayerCard(panel, user, pref.getCountryCode());
        Counters(panel, menu);

        MenuLook.Logo(panel, new Vector2(0, 330), 0.8f);
        var car = UiKit.Image("Car", panel, new Vector2(-40, 40), new Vector2(640, 320), GameUtils.getCarMenuSprite("car_" + (pref.getCurrentCar()?.carId ?? 1)));
        car.preserveAspect = true;
        car.raycastTarget = false;
        var play = UiKit.Button("Play", panel, "PLAY", Palette.Green, new Vector2(0, -250), new Vector2(520, 170), menu.startGame);
        play.GetComponentInChildren<Text>()!.fontSize = 72;
        play.GetComponentInChildren<Text>()!.resizeTextMaxSize = 72;
        play.gameObject.AddComponent<Pulse>();

        var mapCard = MapCard(panel, menu, mapId);
        SideButtons(panel, menu);

        var loading = LoadingSpinner.Build("LoadingBar", root, Vector2.Zero, 90, Color.white);
        ((RectTransform)loading.transform).AnchorTo(new Vector2(0.5f, 1), new Vector2(0, -130));
        loading.SetActive(false);
        menu.loadingBar = loading;

        // The message box on a canvas of its own over the banner: its dark overlay covers the banner too.
        var alert = TextAlertDialog.Create(UiKit.Canvas("MessageCanvas", HouseBanner.OverBannerOrder).transform);
        menu.textAlertDialog = alert;
        menu.upDownAreaScript = badge;
        menu.searchPlayerScript = SearchDialogBuilder.Build(root, alert);
        menu.afterGameScript = ResultsScreenBuilder.Build(root, alert, menu, badge);
        menu.tournamentCompleteScript = ResultsScreenBuilder.TournamentPanel(root);
        MenuScreens(root, menu, car, mapCard);

        var intro = canvas.gameObject.AddComponent<Animator>();
        intro.runtimeAnimatorController = IntroController();
        intro.updateMode = Animator.UpdateMode.UnscaledTime;
        canvas.gameObject.AddComponent<MainCanvasScript>().mainAnimation = menuGo;
        menuGo.SetActive(true);
        menu.InvokeRepeating(menu.CheckNetwork, 5f, 5f);
        return menu;
    }

    private static AnimatorController IntroController()
    {
        var clip = new AnimationClip("menu_intro")
            .SetCurve("MainPanel", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Linear(0, 0, IntroSeconds * 0.6f, 1, IntroSeconds, 1))
            .SetCurve("MainPanel/Play", AnimatedProperty.LocalScale, AnimationCurve.Smooth(0, 0.6f, IntroSeconds * 0.7f, 1.08f, IntroSeconds, 1f))
            .AddEvent(IntroSeconds, nameof(MainCanvasScript.OnFirstLoadAnimationCompleted));
        var c = new AnimatorController();
        c.AddState("Intro", clip);
        c.AddState("Idle", null);
        c.AddExitTransition("Intro", "Idle");
        return c;
    }

    /// <summary>Top left: flag, name, and the tournament badge under them.</summary>
    private static UpDownAreaScript PlayerCard(Transform panel, User user, string country)
    {
        var card = UiKit.Image("PlayerCard", panel, Vector2.Zero, new Vector2(560, 120), UiSprites.Rounded(Palette.PanelDark, 30));
        card.rectTransform.AnchorTo(new Vector2(0, 1), new Vector2(24, -20));
        card.raycastTarget = false;
        MenuLook.Flag("Flag", card.transform, new Vector2(-200, 0), new Vector2(105, 70), country.Length > 0 ? country : "none");
        var name = UiKit.Label("Name", card.transform, user.userName ?? "", 46, Color.white, new Vector2(70, 0), new Vector2(380, 90), TextAnchor.MiddleLeft, outline: true);
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 24;
        name.resizeTextMaxSize = 46;

        var badgeImg = UiKit.Image("UpDownArea", panel, Vector2.Zero, new Vector2(300, 80), UiSprites.Rounded(Palette.PanelDark, 26));
        badgeImg.rectTransform.AnchorTo(new Vector2(0, 1), new Vector2(24, -156));
        badgeImg.raycastTarget = false;
        var trophy = UiKit.Image("Trophy", badgeImg.transform, new Vector2(-105, 0), new Vector2(64, 64), Resources.Load<Sprite>(ArtCatalog.IconPath("trophy")));
        trophy.preserveAspect = true;
        var badge = badgeImg.gameObject.AddComponent<UpDownAreaScript>();
        badge.textArea = UiKit.Label("Rank", badgeImg.transform, "", 42, Color.white, new Vector2(10, 0), new Vector2(150, 70), outline: true);
        badge.arrow = UiKit.Image("Arrow", badgeImg.transform, new Vector2(110, 0), new Vector2(52, 52));
        badge.arrow.preserveAspect = true;
        badgeImg.gameObject.SetActive(false);
        return badge;
    }

    /// <summary>Top right: points, diamonds, ad diamonds (with a plus that earns more).</summary>
    private static void Counters(Transform panel, MainMenu menu)
    {
        var counters = UiKit.Rect("Counters", panel, Vector2.Zero, new Vector2(820, 80)).AnchorTo(Vector2.One, new Vector2(-24, -30));
        menu.point = UiKit.Counter("Points", counters, ArtCatalog.IconPath("star"), "0", new Vector2(-370, 0), 250);
        menu.diamond = UiKit.Counter("Diamonds", counters, ArtCatalog.IconPath("gem"), "0", new Vector2(-90, 0), 250);
        menu.adsDiamond1 = UiKit.Counter("AdsDiamonds", counters, ArtCatalog.IconPath("gem_ad"), "0", new Vector2(190, 0), 250);
    }

    /// <summary>
    /// The garage, the map list, the nickname dialog, the privacy notice and the settings, opened by the menu's
    /// controls; the garage's purchases also move the menu's counters and car, a map change its map card.
    /// </summary>
    private static void MenuScreens(Transform root, MainMenu menu, Image car, (ChangeMapButtonScript button, Text name) mapCard)
    {
        var garage = GarageBuilder.Create(root);
        garage.txtDiamond2 = menu.diamond;
        garage.txtAdsDiamond2 = menu.adsDiamond1;
        garage.selectedCarChanged = c => car.sprite = GameUtils.getCarMenuSprite(c.carPhoto ?? "");
        menu.garage = garage.showCarListClicked;

        var maps = MapListBuilder.Create(root, mapCard.button);
        LeaderboardAndRewards.Plug(root, menu);
        menu.maps = maps.showCarListClicked;
        void ShowMapName() => mapCard.name.text = MapName(GlobalVars.Instance?.currentUser?.sMap ?? SharedPref.getInstance().getCurrentMap());
        menu.mapButton = () =>
        {
            mapCard.button.updateMap();
            ShowMapName();
        };
        maps.mapChanged = ShowMapName;

        var nickname = PlayerDialogsBuilder.CreateNicknameDialog(root);
        menu.nicknameDialog = listener =>
        {
            nickname.listener = listener;
            nickname.showDialog();
        };
        PlayerDialogsBuilder.CreatePrivacyDialog(root);

        // Settings, with the rating and contact dialogs; the results screen opens the same rating dialog.
        var dialogs = SettingsDialogs.Create(root, menu.textAlertDialog);
        menu.settingsDialog = dialogs.settings.showDialog;
        if (menu.afterGameScript is { } results) results.rateUsScript = dialogs.rateUs.showDialog;
    }

    /// <summary>Right: the selected map's card with its name, opening the map selection.</summary>
    private static (ChangeMapButtonScript button, Text name) MapCard(Transform panel, MainMenu menu, string mapId)
    {
        var card = UiKit.Image("MapCard", panel, Vector2.Zero, new Vector2(330, 290), UiSprites.Rounded(Palette.PanelDark, 30));
        card.rectTransform.AnchorTo(new Vector2(1, 0.5f), new Vector2(-40, 40));
        var button = card.gameObject.AddComponent<Button>();
        button.onClick.AddListener(menu.openMaps);
        // The card takes the press; the map button inside it only shows the map.
        var mapButton = MapListBuilder.CreateMapButton(card.transform, new Vector2(0, 30), size: new Vector2(290, 193),
            picture: GameUtils.getMapHome(mapId), pressable: false);
        var name = UiKit.Label("MapName", card.transform, MapName(mapId), 40, Color.white, new Vector2(0, -105), new Vector2(300, 56), outline: true);
        UiKit.Icon("Pin", card.transform, "map_pin", new Vector2(-130, -105), new Vector2(48, 48));
        return (mapButton, name);
    }

    internal static string MapName(string mapId) => mapId switch
    {
        "USA" => "USA",
        "JP" => "Japan",
        "UK" => "Britain",
        "FR" => "France",
        _ => mapId,
    };

    /// <summary>Left column: garage, leaderboard, gift; bottom right: settings.</summary>
    private static void SideButtons(Transform panel, MainMenu menu)
    {
        var left = UiKit.Rect("LeftButtons", panel, Vector2.Zero, new Vector2(170, 640)).AnchorTo(new Vector2(0, 0.5f), new Vector2(40, -40));
        MenuLook.IconButton("Garage", left, "garage", "Garage", Palette.Blue, new Vector2(0, 220), menu.openGarage);
        MenuLook.IconButton("Leaderboard", left, "leaderboard", "Ranks", Palette.Blue, new Vector2(0, 10), menu.openLeaderboardButton);
        var settings = UiKit.Rect("SettingsArea", panel, Vector2.Zero, new Vector2(130, 130)).AnchorTo(new Vector2(1, 0), new Vector2(-40, 60));
        MenuLook.IconButton("Settings", settings, "settings", "", Palette.Blue, Vector2.Zero, menu.showSettingsDialog, 120);
    }
}

/// <summary>A gentle breathing of the play control, so the eye finds it.</summary>
internal sealed class Pulse : MonoBehaviour
{
    private float t;
    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        if (t < MainMenuScene.IntroSeconds + 0.1f) return;
        float s = 1f + 0.035f * MathF.Sin((t - MainMenuScene.IntroSeconds) * 3.2f);
        transform.localScale = new Vector3(s, s, 1);
    }
}
