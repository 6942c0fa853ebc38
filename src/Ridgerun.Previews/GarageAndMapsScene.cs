/*
 * Sets up one menu screen at a time with a sample player and sample lists in place of backend
 * answers. Build first prepares the preferences, then the canvas and shared objects, and creates
 * only the screen that was asked for. It hands that screen to a MenuScreenOpener, whose Start
 * later shows it and feeds it the samples through the same handler that takes server answers. The
 * privacy dialog is the exception: it is created but not handed to the opener.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Previews;

/// <summary>
/// The garage, the map list and the two menu dialogs on their own, filled with sample answers and
/// no backend, to look at (<c>--scene Garage</c>, <c>Maps</c>, <c>Nickname</c>, <c>Privacy</c>).
/// They keep their preferences in a store of their own ("screens" in the data folder), so trying
/// them changes no real player.
/// </summary>
public static class GarageAndMapsScene
{
    public const string Garage = "Garage", Maps = "Maps", Nickname = "Nickname", Privacy = "Privacy";
    public static readonly string[] Names = [Garage, Maps, Nickname, Privacy];

    /// <summary>
    /// A name that matches no case still gives the background, caption, map button and alert, just
    /// without a screen.
    /// </summary>
    public static void Build(string which)
    {
        ArtCatalog.RegisterAll();
        // Comes before any widget is built, so that code asking the context for its preferences
        // finds these, already filled with the sample player.
        var pref = ScratchPreferences();
        var user = SampleUser();
        pref.setCurrentUser(user);
        pref.setCurrentUserDiamond(user.diamond);
        pref.setCurrentUserAdsDiamond(user.adsDiamond);
        pref.setUserid("sample-player");

        var canvas = UiKit.Canvas("Canvas");
        var root = canvas.transform;
        var sky = UiKit.Rect("Background", root, Vector2.Zero, Vector2.Zero).Fill().gameObject.AddComponent<RawImage>();
        sky.texture = Gradient(MapTheme.Of("USA").skyTop, MapTheme.Of("USA").skyHorizon);
        sky.raycastTarget = false;
        UiKit.Label("Caption", root, "Ridgerun", 72, Color.white, new Vector2(0, 440), new Vector2(900, 100), outline: true);

        var globals = new GameObject("GlobalVars").AddComponent<GlobalVars>();
        globals.currentUser = user;
        // Its fields are filled below, after the component is added, which works because they are
        // first read in Start. At most one of the garage, maps and nickname fields is set, and the
        // null checks there pick the screen by it.
        var opener = new GameObject("Opener").AddComponent<MenuScreenOpener>();
        opener.mapButton = MapListBuilder.CreateMapButton(root, new Vector2(-700, -380));
        switch (which)
        {
            case Garage: opener.garage = GarageBuilder.Create(root); break;
            case Maps: opener.maps = MapListBuilder.Create(root, opener.mapButton); break;
            case Nickname: opener.nickname = PlayerDialogsBuilder.CreateNicknameDialog(root); break;
            case Privacy:
                // The store outlives a run, so an answer given earlier is cleared before the
                // dialog is created.
                pref.setPrivacyChecked(0);
                PlayerDialogsBuilder.CreatePrivacyDialog(root);
                break;
        }
        // Created last under the root, so it comes after the chosen screen among the siblings and
        // is drawn over it.
        globals.alert = TextAlertDialog.Create(root);
    }

    private static Texture2D Gradient(Color top, Color bottom)
    {
        var t = new Texture2D(1, 256) { name = "screens_sky" };
        // Dividing by 255 makes row 0 exactly the top colour and row 255 exactly the bottom one.
        for (int y = 0; y < 256; y++) t.SetPixel(0, y, Color.Lerp(top, bottom, y / 255f));
        return t;
    }

    internal static SharedPref ScratchPreferences()
    {
        var ctx = EngineContext.Current;
        // A SharedPref already installed in this context is returned as it is, wherever its store
        // lies. The "screens" folder is used only when there is none, and the new one is installed
        // so that later calls get the same object.
        if (ctx.GetService<SharedPref>() is { } open) return open;
        var folder = Path.Combine(ctx.application.persistentDataPath, "screens");
        var settings = GameSettings.Current;
        var store = EncryptedPrefStore.Open(Path.Combine(folder, EncryptedPrefStore.DefaultFileName),
            settings.Require(GameSettings.PrefPassword), settings.Require(GameSettings.PrefSalt), ctx.log);
        var pref = new SharedPref(store);
        SharedPref.Install(ctx, pref);
        return pref;
    }

    /// <summary>
    /// Chosen to fit the sample lists: 420 points reach Japan (300) but not the United Kingdom
    /// (800). The 640 diamonds pay for Rallye (400) but fall 10 short of Ridgeback (650), and the
    /// 36 ad diamonds fall 4 short of Rallye's 40.
    /// </summary>
    internal static User SampleUser() => new()
    {
        userName = "Speedy_42", country = "DE", diamond = 640, adsDiamond = 36, point = 420,
        ownedCars = [1, 2], sCar = 2, reachedMaps = ["USA", "JP"], sMap = "JP", nickCount = 0,
    };

    /// <summary>The backend's catalogue as it answers today.</summary>
    internal static List<CarsShop> SampleCars()
    {
        (string name, int diamond, int ads, float force, float speed)[] rows =
        [
            ("Sunn", 0, 0, 15, 9.0f), ("Dusty", 200, 20, 16.5f, 9.6f), ("Rallye", 400, 40, 17.5f, 10.2f),
            ("Ridgeback", 650, 0, 19, 10.0f), ("Thunder", 900, 80, 21, 11.2f), ("Bigfoot", 1300, 0, 23, 10.6f),
            ("Hauler", 1800, 150, 22, 11.6f), ("Apex", 2400, 0, 24, 12.6f), ("Tuk", 3200, 0, 25, 12.2f), ("Roadster", 4500, 0, 27, 13.2f),
        ];
        // Ids and photo names follow the row order from 1, so Sunn is car 1 with "car_1" and
        // Roadster is car 10. Reordering the rows changes which cars the sample user owns, since
        // SampleUser refers to 1 and 2.
        return rows.Select((r, i) => new CarsShop
        {
            carId = i + 1, carName = r.name, carPhoto = "car_" + (i + 1), diamond = r.diamond, adsDiamond = r.ads,
            addForceValue = r.force, topSpeed = r.speed,
        }).ToList();
    }

    internal static List<Map> SampleMaps() =>
    [
        new Map { mapId = "USA", mapName = "USA", needRank = 0 },
        new Map { mapId = "JP", mapName = "Japan", needRank = 300 },
        new Map { mapId = "UK", mapName = "United Kingdom", needRank = 800 },
    ];
}

/// <summary>Opens the sample screen once everything has woken (an animator starts afresh when enabled).</summary>
internal sealed class MenuScreenOpener : MonoBehaviour
{
    public ChangeMapButtonScript? mapButton;
    public CarListScript? garage;
    public MapListScript? maps;
    public ChangeNicknameDialog? nickname;

    protected override void Start()
    {
        mapButton?.updateMap();
        if (garage is not null)
        {
            Show(garage.carListMenu!);
            garage.updateDiamondText();
            // Calls the answer handler directly with a status of 1, so the list is filled without
            // a request being sent from here.
            garage.onRequestSuccess(ServerRequestType.GET_CAR_LIST, new GetCarsResponse { status = 1, cars = GarageAndMapsScene.SampleCars() });
        }
        if (maps is not null)
        {
            Show(maps.mapListMenu!);
            maps.onRequestSuccess(ServerRequestType.GET_MAP_LIST, new GetMapListResponse { status = 1, maps = GarageAndMapsScene.SampleMaps() });
        }
        if (nickname is not null)
        {
            nickname.showDialog();
            // Set after showDialog, so the sample name replaces whatever the dialog put in the
            // field on opening.
            nickname.etNick!.text = "Speedy_42";
        }
    }

    private static void Show(GameObject panel)
    {
        // Activation must come first: the animator starts afresh when enabled, so a parameter set
        // before that would be lost.
        panel.SetActive(true);
        panel.GetComponent<Animator>()!.SetBool(DialogAnimation.ShowParameter, true);
    }
}
