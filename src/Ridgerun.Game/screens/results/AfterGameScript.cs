using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The results screen: reports the race, shows the place and the diamonds and points the backend
/// granted, uploads the player's run when the backend reserved a ghost slot for it and then
/// registers the slot (a failed upload is kept and tried again later, <see cref="PendingRunUpload"/>:
/// the backend pays the race when the run arrives), and offers doubled diamonds. The
/// home control is held back while the report is pending, 30 seconds at most.
/// </summary>
public sealed class AfterGameScript : MonoBehaviour, IServerResponse
{
    public const long HomeTimeoutMillis = 30001;

    public Text? tvRank, tvEarnGem, tvEarnStar;
    /// <summary>The disc behind the place: gold, silver, bronze, then plain.</summary>
    public Image? medal;
    public GameObject? btnHome, btnHomeEmpty, btnEarnX2;
    /// <summary>Opens the rate-us dialog (its screen plugs in here).</summary>
    public Action? rateUsScript;
    /// <summary>Whether this race asks for a rating (one good race in four, until the player has rated).</summary>
    internal Func<bool> wantsRating = GameUtils.isNeedShowRatingDialog;
    /// <summary>How long the results are shown before the rating prompt may cover them.</summary>
    public const float RatingDelay = 3f;
    public UpDownAreaScript? upDownAreaScript;
    public WinX2DiamondAfterGame? x2DiamondAfterGame;

    /// <summary>Half the distance between the home control and the double-diamonds control; the home control stands in the middle once the other has gone.</summary>
    public const float ButtonsApart = 250f;

    /// <summary>One line of the finishing order on the screen.</summary>
    public sealed record StandingRow(Image back, Image flag, Text name, Text time);

    public StandingRow[] standings = [];

    public int myRank;
    public long sendRequestTime;
    public PlayerPool? currentUploadedPlayerPool;

    private ServerRequestBuilder? request => ServerRequestBuilder.Instance;

    public void startRequest(string? userId, string? mapName, int trackId, int rank, int carId)
    {
        GC.Collect();
        Application.targetFrameRate = 60;
        btnHome?.SetActive(false);
        btnEarnX2?.SetActive(false);
        btnHomeEmpty?.SetActive(true);
        AudioManager.instance?.Play(Constants.AUDIO_SCORE);
        myRank = rank;
        AnalyticsHelper.GameCompleted(rank);
        if (tvRank is not null) tvRank.text = (rank + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (medal is not null) medal.color = Palette.Medals[Math.Clamp(rank, 0, Palette.Medals.Length - 1)];
        if (tvEarnGem is not null) tvEarnGem.text = "";
        if (tvEarnStar is not null) tvEarnStar.text = "";
        StopCoroutine(ratingPrompt);
        ratingPrompt = rank is 0 or 1 && rateUsScript is not null && wantsRating() ? StartCoroutine(PromptRating()) : null;
        request?.finishGameRequest(userId, mapName, trackId, rank, carId, this);
        sendRequestTime = DateUtils.currentMilis();
        Scenes.resetParams();
    }

    private Coroutine? ratingPrompt;

    /// <summary>The prompt waits until the results have been read, and while the doubled-diamonds ad or its payment runs.</summary>
    private IEnumerator<object?> PromptRating()
    {
        yield return new WaitForSeconds(RatingDelay);
        while (x2DiamondAfterGame is { isBusy: true }) yield return null;
        ratingPrompt = null;
        AnalyticsHelper.ShowRateUsDialog("AFTER_GAME");
        rateUsScript?.Invoke();
    }

    public void onEarnX2ClickListener() => x2DiamondAfterGame?.startEarn(myRank);

    /// <summary>Shows the race's finishing order (the player's line tinted); none hides the block.</summary>
    public void showStandings(IReadOnlyList<RaceStanding>? order)
    {
        if (standings.Length == 0) return;
        var block = standings[0].back.transform.parent!.gameObject;
        block.SetActive(order is { Count: > 0 });
        if (order is null) return;
        for (int i = 0; i < standings.Length; i++)
        {
            var row = standings[i];
            row.back.gameObject.SetActive(i < order.Count);
            if (i >= order.Count) continue;
            var car = order[i];
            row.back.color = car.isPlayer ? Palette.OwnRowTint : Palette.RowLight;
            row.flag.sprite = GameUtils.getFlagSprite(car.country.Length > 0 ? car.country.ToLowerInvariant() : "none") ?? GameUtils.getFlagSprite("none");
            row.name.text = car.name;
            row.time.text = car.result;
        }
    }

    protected override void Update()
    {
        // The home control moves to the middle once the double-diamonds offer has gone.
        bool offerGone = x2DiamondAfterGame is null || !x2DiamondAfterGame.gameObject.activeSelf;
        float homeX = offerGone ? 0f : -ButtonsApart;
        PlaceAt(btnHome, homeX);
        PlaceAt(btnHomeEmpty, homeX);
        if (sendRequestTime > 0 && DateUtils.currentMilis() - sendRequestTime >= HomeTimeoutMillis)
        {
            btnHomeEmpty?.SetActive(false);
            btnHome?.SetActive(true);
            sendRequestTime = 0;
        }
    }

    private static void PlaceAt(GameObject? control, float x)
    {
        if (control?.transform is RectTransform rt && rt.anchoredPosition.X != x) rt.anchoredPosition = rt.anchoredPosition with { X = x };
    }

    /// <summary>"+12" for a gain, "0" or "-3" without a sign.</summary>
    internal static string signed(int value) =>
        (value >= 1 ? "+" : "") + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        if (type == ServerRequestType.GAME_FINISHED && any is GameFinishResponse answer) OnReport(answer);
        else if (type == ServerRequestType.UPLOAD_FILE && currentUploadedPlayerPool is { } pool) request?.savePlayerPool(pool, this);
    }

    /// <summary>
    /// A failed upload keeps the run for a later try (the backend pays the race when its run
    /// arrives). A refused one never pays: the reward the report promised is taken back.
    /// </summary>
    public void onRequestFail(ServerRequestType type, string message)
    {
        if (type != ServerRequestType.UPLOAD_FILE || currentUploadedPlayerPool is not { } pool) return;
        if (message != ServerRequestBuilder.RunRefused) { PendingRunUpload.Keep(pool); return; }
        var pref = SharedPref.getInstance();
        var user = pref.getCurrentUser() ?? new User();
        user.diamond -= promised.gems;
        user.point -= promised.stars;
        user.playCount = Math.Max(0, user.playCount - 1);
        pref.setCurrentUser(user);
        promised = (0, 0);
        if (tvEarnGem is not null) tvEarnGem.text = signed(0);
        if (tvEarnStar is not null) tvEarnStar.text = signed(0);
        upDownAreaScript?.updateAreas();
    }

    /// <summary>What the report's answer added to the stored user, held until the run is taken.</summary>
    private (int gems, int stars) promised;

    public void onLoadingShow(ServerRequestType type, bool isShow) { }

    private void OnReport(GameFinishResponse answer)
    {
        sendRequestTime = 0;
        var pref = SharedPref.getInstance();
        var user = pref.getCurrentUser() ?? new User();
        user.diamond += answer.earnedGem;
        user.point += answer.earnedStar;
        // The backend counts the race when it pays it; the stored user follows until the next sign-in.
        user.playCount++;
        pref.setCurrentUser(user);
        promised = (answer.earnedGem, answer.earnedStar);
        if (tvRank is not null) tvRank.text = (myRank + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (tvEarnGem is not null) tvEarnGem.text = signed(answer.earnedGem);
        if (tvEarnStar is not null) tvEarnStar.text = signed(answer.earnedStar);
        if (answer.playerPool is { userName: not null } pool)
        {
            currentUploadedPlayerPool = pool;
            request?.uploadFile(pool.fileName ?? "", this);
        }
        if (answer.tournament is not null) TournamentUtils.findMyRankInTournament(answer.tournament);
        upDownAreaScript?.updateAreas();
        btnHomeEmpty?.SetActive(false);
        btnHome?.SetActive(true);
        btnEarnX2?.SetActive(true);
    }
}
