using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The recorder and replayer on every car of the race. On the human car it takes one sample of
/// the chassis every <see cref="countTotal"/> physics steps and saves the run at the finish; on a
/// ghost it hands the sample numbers to the car at the same pace and holds the ghost back when it
/// runs out of sight ahead of a player who is meant to win.
/// </summary>
public sealed class PlayerSerializer : MonoBehaviour
{
    public enum SerializerStatus { NONE = 0, RECORDING = 1, STOP_RECORD = 2, PLAYING = 3, STOP_PLAY = 4 }

    /// <summary>Samples made ready before the recording starts, so that taking one allocates nothing (five minutes).</summary>
    internal const int SampleStock = 3000;
    /// <summary>The first 6 s of a run are never held back.</summary>
    internal const int HoldBackFromTick = 60;
    /// <summary>Near the finish a ghost past the marker is pulled back this many samples at every sample.</summary>
    internal const int FinishPullBack = 20;

    public float finishXPoint;
    public GameObject? rightPoint;
    public int randomTick;
    public GameObject? player;
    public SaveData? saveData;
    public float savePeriodInSeconds = 0.1f;
    public int currentTick;
    public SerializerStatus mStatus = SerializerStatus.NONE;
    public int countTotal = 5;
    public int currentCounter;
    public IBotController? botController;
    public SharedPref? pref;
    public int humanRank;
    public Rigidbody2D? playerRigitbody;
    public bool stopTick;
    public bool isNeedWin;
    public int currentTempTick;
    public bool isTickDelayApplied;

    private PlayerPhysicsData[] stock = [];
    private int stockUsed;
    // The step that took sample 1 must not also count towards sample 2.
    private bool sampledThisStep;

    protected override void Awake()
    {
        player = gameObject;
        pref = SharedPref.getInstance();
        countTotal = (int)Math.Round(savePeriodInSeconds / Time.fixedDeltaTime, MidpointRounding.ToEven);
        saveData = new SaveData
        {
            savePeriot = MathF.Round(savePeriodInSeconds * 100f) / 100f,
            mapId = pref.getCurrentMap(),
            carId = pref.getCurrentCar()?.carId ?? 1,
            userName = pref.getUsername(),
            countryCode = pref.getCountryCode(),
        };
        playerRigitbody = GetComponent<Rigidbody2D>();
        isNeedWin = drawNeedWin(pref.getCurrentUser()?.playCount ?? 0, pref.getWinFirstPlayCount(), pref.getWinRatio(), RaceRandom.current);
    }

    /// <summary>
    /// Whether this ghost may be held back: always during a player's first races, afterwards when a
    /// draw from 0 … 99 is at most the ratio.
    /// </summary>
    internal static bool drawNeedWin(int playCount, int winFirstPlayCount, int winRatio, Random random)
    {
        if (playCount <= winFirstPlayCount) return true;
        return random.Next(0, 100) <= winRatio;
    }

    protected override void Start()
    {
        rightPoint = GameObject.Find("RightPoint");
        randomTick = RaceRandom.Range(20, 49);
    }

    protected override void FixedUpdate() => physicsStep();

    /// <summary>One physics step of the recorder or replayer.</summary>
    internal void physicsStep()
    {
        switch (mStatus)
        {
            case SerializerStatus.RECORDING:
                if (stopTick || !player) return;
                if (sampledThisStep) { sampledThisStep = false; return; }
                if (++currentCounter < countTotal) return;
                currentCounter = 0;
                currentTick += 1;
                saveData!.putPlayerData(takeSample(currentTick));
                break;
            case SerializerStatus.STOP_RECORD:
                stopTick = true;
                break;
            case SerializerStatus.PLAYING:
                if (sampledThisStep) { sampledThisStep = false; return; }
                if (++currentCounter < countTotal) return;
                currentCounter = 0;
                currentTick += 1;
                if (botController is null) return;
                applyHoldBack();
                botController.onTickReady(currentTick);
                break;
        }
    }

    /// <summary>
    /// Holds a ghost back that runs past the marker at the right edge of the view while the player,
    /// who is meant to win, is not leading: it loops over <see cref="randomTick"/> samples, and near
    /// the finish it is pulled back 2 s at every sample.
    /// </summary>
    internal void applyHoldBack()
    {
        if (currentTick <= HoldBackFromTick || !isNeedWin || humanRank <= 1) return;
        float x = transform.position.X;
        if (rightPoint is not null && x >= rightPoint.transform.position.X)
        {
            if (!isTickDelayApplied)
            {
                isTickDelayApplied = true;
                currentTempTick = currentTick;
            }
            if (currentTick >= currentTempTick + randomTick) currentTick = currentTempTick;
            if (x >= finishXPoint - 5f) currentTick -= FinishPullBack;
        }
        else
        {
            isTickDelayApplied = false;
        }
    }

    /// <summary>Starts the recording with sample 1 (the car stands on both wheels for the first time).</summary>
    public void recordData()
    {
        if (mStatus != SerializerStatus.NONE) return;
        if (stock.Length == 0)
        {
            stock = new PlayerPhysicsData[SampleStock];
            for (int i = 0; i < stock.Length; i++) stock[i] = new PlayerPhysicsData();
            saveData!.datas.Capacity = Math.Max(saveData.datas.Capacity, SampleStock);
        }
        currentTick = 1;
        saveData!.putPlayerData(takeSample(1));
        mStatus = SerializerStatus.RECORDING;
        sampledThisStep = Time.inFixedTimeStep;
    }

    private PlayerPhysicsData takeSample(int tick)
    {
        var rb = playerRigitbody ??= GetComponent<Rigidbody2D>()!;
        return stockUsed < stock.Length
            ? stock[stockUsed++].fill(tick, player!, rb)
            : PlayerPhysicsData.generateData(tick, player!, rb);
    }

    /// <summary>Ends the recording and saves the run (once).</summary>
    public void stopRecordData()
    {
        stopTick = true;
        if (mStatus != SerializerStatus.RECORDING) return;
        mStatus = SerializerStatus.STOP_RECORD;
        saveDataAsJSON();
    }

    /// <summary>Starts the replay of a ghost.</summary>
    public void playNow()
    {
        if (mStatus == SerializerStatus.NONE) mStatus = SerializerStatus.PLAYING;
    }

    /// <summary>
    /// Starts the replay of a ghost by handing over sample 1 at once, the way <see cref="recordData"/>
    /// takes it: every later sample then falls on the physics step it was recorded in.
    /// </summary>
    public void playFromFirstSample()
    {
        if (mStatus != SerializerStatus.NONE) return;
        mStatus = SerializerStatus.PLAYING;
        currentTick = 1;
        currentCounter = 0;
        sampledThisStep = Time.inFixedTimeStep;
        botController?.onTickReady(1);
    }

    public void setHumanRank(int rank) => humanRank = rank;
    public void setFinishPoint(float xPos) => finishXPoint = xPos;

    public void releaseAll()
    {
        player = null;
        saveData = null;
    }

    /// <summary>Stores the run as JSON under OUR_GAME; a failure is logged and leaves the stored run as it was.</summary>
    public void saveDataAsJSON()
    {
        try
        {
            var json = JsonMapper.ToJson(saveData);
            (pref ?? SharedPref.getInstance()).setOurGame(json);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.Log("Error Save Data: :" + e.Message);
        }
    }

    // ---- the rival slots

    public static SaveData? getRival1Data() => loadDataFromPref(Constants.ONE);
    public static SaveData? getRival2Data() => loadDataFromPref(Constants.TWO);
    public static SaveData? getRival3Data() => loadDataFromPref(Constants.THREE);

    public static string getRival1Path() => Path.Combine(Application.persistentDataPath, Constants.ONE);
    public static string getRival2Path() => Path.Combine(Application.persistentDataPath, Constants.TWO);
    public static string getRival3Path() => Path.Combine(Application.persistentDataPath, Constants.THREE);

    /// <summary>
    /// The run stored for the slot whose file name <paramref name="fileName"/> contains; none for an
    /// empty slot. Runs come from other players: one that the reader refuses is logged in one line
    /// and leaves the slot empty.
    /// </summary>
    public static SaveData? loadDataFromPref(string fileName)
    {
        var pref = SharedPref.getInstance();
        string text = fileName.Contains(Constants.ONE, StringComparison.Ordinal) ? pref.getRival1()
            : fileName.Contains(Constants.TWO, StringComparison.Ordinal) ? pref.getRival2()
            : fileName.Contains(Constants.THREE, StringComparison.Ordinal) ? pref.getRival3()
            : "";
        if (string.IsNullOrEmpty(text)) return null;
        if (GhostRunReader.TryRead(text, out var run, out var problem)) return run;
        Debug.LogWarning($"Rival run {Path.GetFileName(fileName)} refused: {problem}");
        return null;
    }
}
