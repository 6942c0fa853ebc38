using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The race scene "GameScene", built by code: the camera, the catalogue holder, the pools, the race
/// controller with its HUD ("BGCanvas" holding "Header" with the nitro bar, the rank, the progress
/// strip, the respawn button, the countdown, the connection notice and the bottom strip), the
/// "RightPoint" marker and the timer that checks the network every 2 s.
/// </summary>
public static class GameScene
{
    /// <summary>How the next race is driven: by the player, by the autopilot with a seed, or with the button held throughout.</summary>
    public sealed record Setup(bool autopilot = false, int seed = 1, bool holdButton = false);

    private static readonly PerEngine<Setup> nextSetup = new();

    /// <summary>The running engine's own (engines side by side, as in parallel tests, never share it).</summary>
    public static Setup next
    {
        get => nextSetup.Value ?? new Setup();
        set => nextSetup.Value = value;
    }

    public static void Register()
    {
        SceneManager.Register(Scenes.GameScene, _ => Build(next));
    }

    /// <summary>Installs the race's templates and art in the running engine (idempotent per engine).</summary>
    internal static void InstallContent()
    {
        RaceContent.Install();
        SortingLayer.Define(MapBackgrounds.SortingLayerName, SortingLayer.DefaultName, NicknameAndFlagArea.CarSortingLayer);
    }

    /// <summary>Builds the scene into the scene being loaded (or the active one) and returns its controller.</summary>
    public static GameController Build(Setup setup)
    {
        InstallContent();
        var pref = SharedPref.getInstance();
        string map = pref.getCurrentMap();

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0f, 2f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 6.5f;
        cam.backgroundColor = MapTheme.OrFirst(map).skyHorizon;
        var follow = camGo.AddComponent<CameraController>();
        follow.offset = new Vector3(4f, 2.2f, 0f);

        new GameObject("AssetHelper").AddComponent<AssetHelper>();
        var pool = new GameObject("ObjectPooler").AddComponent<ObjectPooler>();
        pool.poolTypeList.Add(new ObjectPooler.Pool { tag = Constants.POOL_TEXT_POPUP, template = Resources.MakeTemplate(RaceTemplates.Popup), poolSize = 4 });
        pool.poolTypeList.Add(new ObjectPooler.Pool { tag = Constants.POOL_CAR_CRASH, template = Resources.MakeTemplate(RaceTemplates.Crash), poolSize = 4 });
        pool.poolTypeList.Add(new ObjectPooler.Pool { tag = Constants.PLAYER_AND_NICK_AREA, template = Resources.MakeTemplate(RaceTemplates.NameTag), poolSize = 4 });

        var root = new GameObject("GameController");
        var controller = root.AddComponent<GameController>();
        root.AddComponent<NameTagStack>().controller = controller;
        controller.cameraController = follow;
        RaceHud.Build(controller, root.transform);
        RacePause.Build(controller, root.transform);
        FirstRaceHint.BuildIfFirstRace(controller, root.transform);

        new GameObject("RightPoint").AddComponent<ViewEdgeMarker>();

        var timer = new GameObject("TimerEvent").AddComponent<TimerEvent>();
        timer.seconds = 2f;
        timer.sceneCalls.Add(controller.CheckNetwork);

        if (setup.autopilot) new GameObject("Autopilot").AddComponent<AutopilotOnPlayer>().seed = setup.seed;
        else if (setup.holdButton) new GameObject("HeldButton").AddComponent<HeldButtonOnPlayer>();
        return controller;
    }
}

/// <summary>Hands the player's car to the autopilot once the race controller has built it.</summary>
internal sealed class AutopilotOnPlayer : MonoBehaviour
{
    public int seed;

    protected override void Start()
    {
        var car = FindObjectOfType<GameController>()?.humanPlayer;
        if (car is not null && car.GetComponent<CarAutopilot>() is null) car.gameObject.AddComponent<CarAutopilot>().seed = seed;
    }
}

/// <summary>Holds the player's button from start to finish once the race controller has built the car (nobody steers).</summary>
internal sealed class HeldButtonOnPlayer : MonoBehaviour
{
    protected override void Start()
    {
        if (FindObjectOfType<GameController>()?.humanPlayer?.GetComponent<TouchController>() is { } touch) touch.heldByAutopilot = true;
    }
}
