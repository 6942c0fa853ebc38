using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The race controller: builds the race from the stored state (map background, track, the
/// player's car and up to three ghosts with their name tags), runs it from the countdown to the
/// finish, keeps the rank, and hands the result to the main menu. Three failed network checks in
/// a row abandon the race.
/// </summary>
public sealed partial class GameController : MonoBehaviour, IGameListener, IRankListener
{
    public const string MapNotAvailable = "This map is not available yet.";
    public const string CarNotAvailable = "This car is not available yet.";
    /// <summary>Sorting order of the player's chassis, above every ghost's parts.</summary>
    public const int PlayerChassisOrder = 99;

    public MapController? currentMap;
    public MapCanvasScript? mapBackgroundScript;
    public Transform? bgCanvas, headerArea;
    public SharedPref? pref;
    public NitroBar? nitroBar;
    public CarController? humanPlayer;
    public StartCounterScript? startCounter;
    public GameObject? btnRespawn, txtRank;
    public string currentMapName = "";
    public int currentMapTrackId;
    public int tempIndex;
    public CarController?[] rivalCarList = new CarController?[3];
    public GameObject? wifiAlert;
    public CameraController? cameraController;
    public Image? bottomBgImage;
    public RankScript? rankScript;
    public int currentRank;
    public int lostInternetCount;
    public AsyncOperation? asyncOperation;
    /// <summary>The scene's message box (shown when the race cannot be built).</summary>
    public TextAlertDialog? alertDialog;

    /// <summary>The race is built (cars, track and background exist).</summary>
    public bool isBuilt { get; private set; }
    /// <summary>Game time when the countdown ended, and the player's time from then to the finish.</summary>
    public float raceStartedAt, raceTime;
    /// <summary>Raised once at the player's finish with the place counted from 0.</summary>
    public event Action<int>? playerFinished;

    private static readonly string[] RankTexts = ["0", "1", "2", "3", "4"];

    protected override void Awake()
    {
        // No assets to release and no vertical sync to switch off here: assets are made by code
        // per scene and the window paces itself; the frame rate is the race's 60.
        Application.targetFrameRate = 60;
        AdsManager.IfAny?.showBanner();
    }

    protected override void Start()
    {
        rankScript?.setListener(this);
        Screen.sleepTimeout = Screen.SleepNeverSleep;
        AudioManager.instance?.Stop(Constants.AUDIO_MENU_MUSIC);
        if (!initGameNow()) return;
        TextPopup.Create(new Vector3(-100f, -100f, 0f), 0);
    }

    /// <summary>Builds the race; false (and the message box) when the map, track or car has no assets.</summary>
    public bool initGameNow()
    {
        rivalCarList = new CarController?[3];
        tempIndex = 0; // a build fills a fresh list from its first place
        pref = SharedPref.getInstance();
        bgCanvas = transform.Find("BGCanvas");
        headerArea = bgCanvas?.Find("Header");
        startCounter = bgCanvas?.gameObject.GetComponentInChildren<StartCounterScript>(true);
        nitroBar = headerArea?.Find("NitroBar")?.gameObject.GetComponent<NitroBar>();

        if (!initMap()) { notAvailable(MapNotAvailable); return false; }
        if (!initMyCar()) { notAvailable(CarNotAvailable); return false; }
        initRivals();
        initFlagAndNick();

        startCounter?.setCurrentPlayer(humanPlayer!);
        mapBackgroundScript?.setFinishPoint(currentMap?.finishPos);
        isBuilt = true;
        return true;
    }

    private GameAssets? Catalogue => AssetHelper.instance?.getResources();

    public bool initMap()
    {
        string map = pref!.getCurrentMap();
        int track = pref.getTrackId();
        // Analytics only once the backend clients are open (not in a race on its own or a test).
        if (BackendServices.IfOpen(EngineContext.Current) is not null) AnalyticsHelper.GameStarted(map, track);
        currentMapName = map;
        currentMapTrackId = track;
        if (bottomBgImage is not null) bottomBgImage.color = GameUtils.getBottomColor(map);

        var bgTemplate = Catalogue?.getMapBG(map);
        var trackTemplate = Catalogue?.getRandomTrack(map, track);
        if (bgTemplate is null || trackTemplate is null)
        {
            Debug.LogWarning($"No assets for map {map} track {track}");
            return false;
        }
        var bg = Instantiate(bgTemplate, Vector3.Zero, 0f, bgCanvas);
        bg.transform.SetSiblingIndex(0);
        mapBackgroundScript = bg.GetComponent<MapCanvasScript>();

        var trackGo = Instantiate(trackTemplate, transform);
        trackGo.transform.SetSiblingIndex(1);
        currentMap = trackGo.GetComponent<MapController>();
        return true;
    }

    /// <summary>The built-in car record of a player who has none stored.</summary>
    internal static CarsShop DefaultCar() => new()
    {
        carId = 1, carName = "Sunn", carPhoto = "car_1", diamond = 1, adsDiamond = 0, addForceValue = 15,
        mass = 1, maxAngularVelocity = 400, rotateTorque = 50, topSpeed = 9, stickWayForce = 40,
    };

    public bool initMyCar()
    {
        currentRank = 0;
        var car = pref!.getCurrentCar();
        if (car is null)
        {
            car = DefaultCar();
            pref.setCurrentCar(car);
        }
        var template = Catalogue?.getCarByID(car.carId);
        if (template is null)
        {
            Debug.LogWarning($"No template for car {car.carId}");
            return false;
        }
        var go = Instantiate(template, StartPosition(), 0f, transform);
        go.transform.SetSiblingIndex(0);
        humanPlayer = go.GetComponent<CarController>()!;
        // Drawn in front of the ghosts, wheels included: the chassis at 99, every other part as far above its ghost twin.
        var picture = go.GetComponent<SpriteRenderer>();
        int lift = picture is not null ? PlayerChassisOrder - picture.sortingOrder : 0;
        foreach (var part in go.GetComponentsInChildren<Renderer>(true))
            if (part.sortingLayerName == SortingLayer.DefaultName) part.sortingOrder += lift;
        go.AddComponent<PlayerSerializer>();
        watchFinish(humanPlayer);
        humanPlayer.gameListener = this;
        humanPlayer.nitroBar = nitroBar;
        humanPlayer.setCarShop(car);
        if (cameraController is not null) cameraController.target = go.transform;
        currentMap ??= GetComponentInChildren<MapController>();
        return true;
    }

    /// <summary>Where the cars are put down: just above the track's start.</summary>
    private Vector3 StartPosition()
    {
        var start = currentMap?.startPos?.position ?? Vector3.Zero;
        return new Vector3(start.X, start.Y + 1.3f, 0f);
    }

    public void initRivals()
    {
        for (int slot = 0; slot < 3; slot++)
        {
            var data = slot switch
            {
                0 => PlayerSerializer.getRival1Data(),
                1 => PlayerSerializer.getRival2Data(),
                _ => PlayerSerializer.getRival3Data(),
            };
            if (data is null) continue;
            var name = slot switch { 0 => pref!.getR1(), 1 => pref!.getR2(), _ => pref!.getR3() };
            var parts = name.Split('|');
            data.userName = parts[0];
            data.countryCode = parts.Length > 1 ? parts[1] : "";
            // The slot's car, which the backend verified, rather than the one the run file names.
            if (parts.Length > 2 && int.TryParse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var carId))
                data.carId = carId;
            bool? holdable = parts.Length > 3 ? parts[3] == "1" : null;
            initRivals(data, slot, holdable);
        }
    }

    /// <summary>Puts a ghost in the race; <paramref name="holdable"/>, when the backend drew it, says whether it may be held back.</summary>
    public void initRivals(SaveData data, int siblingIndex, bool? holdable = null)
    {
        // A run names its car; one the catalogue does not know leaves the slot empty.
        var template = Catalogue?.getCarByID(data.carId);
        if (template is null)
        {
            Debug.LogWarning($"Rival {siblingIndex + 1} drives car {data.carId}, which has no template: slot left empty");
            return;
        }
        var go = Instantiate(template, StartPosition(), 0f, transform);
        go.transform.SetSiblingIndex(siblingIndex);
        var car = go.GetComponent<CarController>()!;
        watchFinish(car);
        car.gameListener = this;
        car.setBotData(data);
        var spin = go.GetComponent<SpinCounter>();
        if (spin is not null) Destroy(spin);
        var touch = go.GetComponent<TouchController>();
        if (touch is not null) Destroy(touch);
        car.isHuman = false;
        // A ghost is put back on its recorded path ten times a second; sweeping its chassis for
        // tunnelling between steps would cost as much as the rest of its physics.
        car.myRigitBody.collisionDetectionMode = CollisionDetectionMode2D.Discrete;
        var serializer = go.AddComponent<PlayerSerializer>();
        serializer.finishXPoint = currentMap?.finishPos?.position.X ?? 0f;
        if (holdable is { } hold) serializer.isNeedWin = hold;
        rivalCarList[tempIndex++] = car;
    }

    public void initFlagAndNick()
    {
        if (humanPlayer is not null) NicknameAndFlagArea.Create(humanPlayer);
        foreach (var rival in rivalCarList)
            if (rival is not null) NicknameAndFlagArea.Create(rival);
    }

    /// <summary>The race cannot be built: the message box, and back to the main menu when it is closed.</summary>
    private void notAvailable(string message)
    {
        AssetHelper.release();
        // No race to count down to.
        startCounter?.gameObject.SetActive(false);
        if (alertDialog is null)
        {
            Debug.LogWarning(message);
            backToMenu();
            return;
        }
        alertDialog.setListener(new BackToMenu(this));
        alertDialog.showDialog(message);
    }

    private sealed class BackToMenu(GameController controller) : IAlertDialogDelegate
    {
        public void onContinueClickListener() => controller.backToMenu();
    }

    private void backToMenu()
    {
        Scenes.resetParams();
        Scenes.Load(Scenes.MainMenu);
    }

    /// <summary>The countdown has ended: race music, and the respawn button and rank a second later.</summary>
    public void startPlayable()
    {
        raceStartedAt = Time.time;
        AudioManager.instance?.Play(Constants.AUDIO_GAME_BG);
        StartCoroutine(ShowRaceControls());
    }

    private IEnumerator<object?> ShowRaceControls()
    {
        yield return new WaitForSeconds(1f);
        btnRespawn?.SetActive(true);
        txtRank?.SetActive(true);
    }

    public CarController[] getCars() => GetComponentsInChildren<CarController>(true).ToArray();

    public MapController? getMap() => currentMap;
}
