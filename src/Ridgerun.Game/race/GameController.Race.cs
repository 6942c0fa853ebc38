using Ridgerun.Engine;

namespace Ridgerun.Game;

public sealed partial class GameController
{
    protected override void FixedUpdate()
    {
        if (isBuilt) checkDistanceBetweenPlayer();
    }

    /// <summary>A rival's name tag fades out as it comes within one unit of the player.</summary>
    public void checkDistanceBetweenPlayer()
    {
        if (humanPlayer is null) return;
        var me = humanPlayer.transform.position;
        foreach (var rival in rivalCarList)
        {
            if (rival is null || !rival) continue;
            float d = Vector3.Distance(rival.transform.position, me);
            rival.changeNickAndFlagAlpha(MathF.Min(1f, d));
        }
    }

    /// <summary>
    /// The player's rank from positions: one plus the rivals that are not behind (a rival at the
    /// same remaining distance counts as ahead). Every rival is told the rank.
    /// </summary>
    public string updateRankText()
    {
        if (currentMap is null || humanPlayer is null) return "";
        float d = currentMap.findDistance(humanPlayer.transform.position.X);
        int present = 0, behind = 0;
        foreach (var rival in rivalCarList)
        {
            if (rival is null || !rival) continue;
            present++;
            if (currentMap.findDistance(rival.transform.position.X) > d) behind++;
        }
        int rank = 1 + present - behind;
        foreach (var rival in rivalCarList)
            if (rival is not null && rival) rival.setHumanRank(rank);
        return rank < RankTexts.Length ? RankTexts[rank] : rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Game time of the physics step in which the latest ghost finished.</summary>
    private float lastBotFinishAt = -1f;
    private int botsFinishedThatStep;

    public void onBotWasCompleted()
    {
        if (Time.time != lastBotFinishAt) { lastBotFinishAt = Time.time; botsFinishedThatStep = 0; }
        botsFinishedThatStep++;
        currentRank++;
    }

    public void onIWasCompleted()
    {
        btnRespawn?.SetActive(false);
        raceTime = Time.time - raceStartedAt;
        // Only ghosts that finished strictly before the player cost a place: one crossing the line
        // in the same physics step is level with the player.
        int ourRank = currentRank - (Time.time == lastBotFinishAt ? botsFinishedThatStep : 0);
        StartCoroutine(stopCar(ourRank));
        currentRank++;
        playerFinished?.Invoke(ourRank);
    }

    /// <summary>Game time at which each car crossed the finish.</summary>
    private readonly Dictionary<CarController, float> finishedAt = new();

    /// <summary>Notes the time each car finishes at, for the finishing order.</summary>
    internal void watchFinish(CarController car) => car.finished += c => finishedAt.TryAdd(c, Time.time);

    /// <summary>The four cars (or fewer) in their finishing order as it stands now.</summary>
    public List<RaceStanding> standings()
    {
        var cars = new List<RaceStanding>(4);
        if (humanPlayer is not null) cars.Add(Standing(humanPlayer, true));
        foreach (var rival in rivalCarList)
            if (rival is not null && rival) cars.Add(Standing(rival, false));
        return RaceStandings.Order(cars);
    }

    private RaceStanding Standing(CarController car, bool isPlayer)
    {
        string name, country;
        if (isPlayer)
        {
            var p = pref ?? SharedPref.getInstance();
            name = p.getCurrentUser()?.userName is { Length: > 0 } n ? n : p.getUsername() is { Length: > 0 } u ? u : "You";
            country = p.getCurrentUser()?.country ?? p.getCountryCode();
        }
        else
        {
            name = car.getBotData()?.userName ?? "";
            country = car.getBotData()?.countryCode ?? "";
        }
        float? seconds = finishedAt.TryGetValue(car, out var at) ? MathF.Max(0f, at - raceStartedAt) : null;
        float x = car.gameObject.activeSelf ? car.transform.position.X : car.crashPos.X;
        return new RaceStanding(name, country ?? "", isPlayer, seconds, seconds is null ? RaceStandings.Progress(currentMap, x) : 1f);
    }

    /// <summary>Leaves the race: the menu loads in the background, a second later time stops and the result is handed over.</summary>
    public IEnumerator<object?> stopCar(int ourRank)
    {
        AssetHelper.release();
        asyncOperation = Scenes.LoadAsync(Scenes.MainMenu);
        yield return new WaitForSeconds(1f);
        Time.timeScale = 0f;
        Scenes.resetParams();
        Scenes.setParam(Constants.MAP_ID, currentMapName);
        Scenes.setParam(Constants.GAME_RANK, ourRank);
        Scenes.setParam(Constants.TRACK_ID, currentMapTrackId);
        Scenes.setParam(Constants.OPEN_ENDGAME_SCREEN, true);
        Scenes.setParam(RaceStandings.Param, RaceStandings.ToText(standings()));
        asyncOperation.allowSceneActivation = true;
    }

    /// <summary>The connection check the scene's timer runs: the third failure in a row abandons the race.</summary>
    public void CheckNetwork()
    {
        if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            lostInternetCount = 0;
            wifiAlert?.SetActive(false);
            return;
        }
        lostInternetCount++;
        wifiAlert?.SetActive(true);
        if (lostInternetCount > 2) abandonRace();
    }

    /// <summary>
    /// Leaves the race for the main menu at once without a result (the connection lost, or the
    /// player leaving from the pause panel): nothing is reported, paid or stored as a finished race.
    /// </summary>
    public void abandonRace()
    {
        Time.timeScale = 1f;
        Scenes.resetParams();
        Scenes.Load(Scenes.MainMenu);
    }

    /// <summary>True once the player has crossed the finish line and the menu is on its way.</summary>
    public bool isFinishing => asyncOperation is not null;

    /// <summary>The respawn button: the player's car crashes on purpose and comes back at the spawn point behind it.</summary>
    public void onRespawnClickListener() => humanPlayer?.onDamageStart();

    protected override void OnDisable() => AssetHelper.release();
}
