using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>What one test drive came to.</summary>
public sealed record DriveResult(string map, int track, int car, bool finished, float seconds, int crashes, int flips, float expectedSeconds)
{
    public string Line => finished
        ? FormattableString.Invariant($"finished {map} {track} car {car} in {seconds:0.00} s, crashes {crashes}, flips {flips}")
        : FormattableString.Invariant($"not finished {map} {track} car {car} after {seconds:0.00} s, crashes {crashes}, flips {flips}");
}

/// <summary>
/// The test-drive scene: one car on one track with a following camera, driven by the player or by
/// the autopilot; it keeps count of the time, crashes and backflips.
/// </summary>
public static class TestDrive
{
    public const string SceneName = "TestDrive";

    /// <summary>What the next build of the scene drives.</summary>
    /// <param name="startAt">Start from the last spawn point at or before this x (0: the start line).</param>
    /// <param name="holdButton">The button held from start to finish instead of a driver (autopilot false).</param>
    public sealed record Setup(string map, int track, int car = 1, bool autopilot = false, int seed = 1, float startAt = 0f, bool holdButton = false);

    public static Setup next = new("USA", 2);

    public static void Register() => SceneManager.Register(SceneName, _ => Build(next));

    /// <summary>Builds the drive into the active scene and returns its monitor.</summary>
    public static DriveMonitor Build(Setup s)
    {
        RaceContent.Install();
        var data = TrackLoader.Find(s.map, s.track) ?? throw new ArgumentException($"no track {s.track} on map {s.map}");

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 2, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 6.5f;
        cam.backgroundColor = MapTheme.OrFirst(s.map).skyTop;

        var holder = new GameObject("AssetHelper").AddComponent<AssetHelper>();
        // Inside a scene build the holder wakes only after the builder: hand it the catalogue now.
        holder.resources ??= EngineObject.Instantiate(Resources.Load("GameAssets")!).GetComponent<GameAssets>();
        var assets = holder.getResources() ?? throw new InvalidOperationException("the asset catalogue did not load");
        var pool = new GameObject("ObjectPooler").AddComponent<ObjectPooler>();
        pool.poolTypeList.Add(new ObjectPooler.Pool { tag = Constants.POOL_CAR_CRASH, template = Resources.MakeTemplate(RaceTemplates.Crash), poolSize = 3 });
        pool.poolTypeList.Add(new ObjectPooler.Pool { tag = Constants.POOL_TEXT_POPUP, template = Resources.MakeTemplate(PopupTemplate), poolSize = 3 });

        var background = assets.getMapBG(s.map) is { } bgTemplate ? EngineObject.Instantiate(bgTemplate) : null;
        var trackTemplate = assets.getRandomTrack(s.map, s.track) ?? throw new ArgumentException($"no template for track {s.track} on map {s.map}");
        var trackGo = EngineObject.Instantiate(trackTemplate);
        // The background's layers move in step with the camera's progress towards the finish.
        background?.GetComponent<MapCanvasScript>()?.setFinishPoint(trackGo.GetComponent<MapController>()?.finishPos);
        var carTemplate = assets.getCarByID(s.car) ?? throw new ArgumentException($"no car {s.car}");
        var start = Vector3.Zero;
        if (s.startAt > 0f)
        {
            float x = data.spawns.Where(sx => sx <= s.startAt).DefaultIfEmpty(0f).Max();
            start = new Vector3(x, TrackLoader.SpawnHeight(data, x), 0);
        }
        var carGo = EngineObject.Instantiate(carTemplate, start, 0f);
        var car = carGo.GetComponent<CarController>()!;
        car.nitroBar = new GameObject("NitroBar").AddComponent<NitroBar>();
        car.setCarShop(CarTemplates.Handling(s.car));
        car.isPlayable = true;
        if (s.autopilot) carGo.AddComponent<CarAutopilot>().seed = s.seed;
        else if (s.holdButton && carGo.GetComponent<TouchController>() is { } touch) touch.heldByAutopilot = true;

        camGo.transform.position = new Vector3(start.X, start.Y + 2, -10);
        camGo.AddComponent<DriveCamera>().target = car;
        var monitor = new GameObject("DriveMonitor").AddComponent<DriveMonitor>();
        monitor.Watch(car, s, data.expectedSeconds);
        return monitor;
    }

    private static GameObject PopupTemplate()
    {
        var go = new GameObject("TextPopup");
        go.AddComponent<TextPopup>();
        return go;
    }

    /// <summary>
    /// Drives headless with the autopilot until the car finishes or three times the track's expected
    /// time has passed. Deterministic: the frames and the wall clock are simulated.
    /// </summary>
    public static DriveResult RunHeadless(string map, int track, int carId = 1, int seed = 1, float timeFactor = 3f, bool autopilot = true, bool holdButton = false)
    {
        using var host = new SimulationHost(1f / 60f);
        var monitor = Build(new Setup(map, track, carId, autopilot, seed, holdButton: holdButton));
        host.Step();
        float limit = monitor.expectedSeconds * timeFactor;
        host.RunUntil(() => monitor.finishedAt is not null, limit);
        return monitor.Result();
    }
}

/// <summary>Keeps the tally of a test drive: start time, crashes, counted backflips and the finish.</summary>
public sealed class DriveMonitor : MonoBehaviour
{
    public CarController? car;
    public TestDrive.Setup setup = null!;
    public float expectedSeconds;
    public float startedAt;
    public float? finishedAt;
    public int crashes, flips;

    internal void Watch(CarController c, TestDrive.Setup s, float expected)
    {
        car = c;
        setup = s;
        expectedSeconds = expected;
        c.crashed += _ => crashes++;
        c.finished += _ => finishedAt ??= Time.time;
        c.GetComponent<SpinCounter>()!.flipCounted += _ => flips++;
    }

    protected override void Start() => startedAt = Time.time;

    public float elapsed => (finishedAt ?? Time.time) - startedAt;

    public DriveResult Result() => new(setup.map, setup.track, setup.car, finishedAt is not null, elapsed, crashes, flips, expectedSeconds);
}

/// <summary>Keeps the car in view, a little ahead of it.</summary>
internal sealed class DriveCamera : MonoBehaviour
{
    public CarController? target;
    public Vector2 offset = new(4f, 1.5f);

    protected override void LateUpdate()
    {
        if (target is null || !target.gameObject.activeInHierarchy) return;
        var p = target.transform.position;
        var z = transform.position.Z;
        var want = new Vector3(p.X + offset.X, p.Y + offset.Y, z);
        transform.position = Vector3.Lerp(transform.position, want, Mathf.Clamp01(Time.deltaTime * 6f));
    }
}
