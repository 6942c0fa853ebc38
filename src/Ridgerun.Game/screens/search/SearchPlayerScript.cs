using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The rival search: the player's row and three rival rows, the points for each finishing place,
/// a progress bar. Picks a track of the selected map, asks for rivals, downloads their three
/// ghost runs one after another into the preference store and activates the race scene, which
/// has been loading in the background since the menu started. A rival request or download that
/// fails or does not answer in time closes the dialog with a message; a new search then starts
/// cleanly.
/// </summary>
public sealed class SearchPlayerScript : MonoBehaviour, IServerResponse
{
    public const string NoRivalsText = "Could not find rivals. Please try again.";

    public GameObject? prefPlayer;
    public Animator? animator;
    public GameObject? rootObject;
    /// <summary>Where the rows go (the dialog's row column).</summary>
    public Transform? rowParent;
    public Text? tvOnePoint, tvTwoPoint, tvThreePoint, tvFourPoint;
    public Slider? slider;
    public TextAlertDialog? alert;
    /// <summary>How long one request or download may take before the search gives up.</summary>
    public float callTimeoutSeconds = 25f;

    public SharedPref? pref;
    public SearchPlayerUIRow? myCarRow;
    public List<SearchPlayerUIRow>? playerUI;
    public List<PlayerPool>? rivals;
    public int downloadFileIndex;
    public string[] nickList = new string[4];
    public int[] rankList = [0, 1000, 1250, 1500];
    public int[] earnGemList = [40, 30, 20, 10];
    public int pointStep = 10;
    public float currentProgress;
    public float progressAddValue = 0.2f;
    public AsyncOperation? asyncOperation;
    internal System.Random random = new();

    private BootCall? current;
    private Coroutine? search, watchdog;
    internal bool isSearching;


    public void prepGameScreen()
    {
        pref ??= SharedPref.getInstance();
        playerUI ??= new List<SearchPlayerUIRow>();
        nickList = new string[4];
        if (pref.getRaceSettings()?.pointList is { Length: >= 4 } points) earnGemList = points;
        var parent = rowParent ?? transform;
        if (myCarRow) Destroy(myCarRow!.gameObject);
        myCarRow = NewRow(parent);
        // The player's own row stands out from the rivals'.
        if (myCarRow.GetComponent<Image>() is { } ownBackground) ownBackground.color = Palette.OwnRowTint;
        foreach (var row in playerUI) if (row) Destroy(row.gameObject);
        playerUI.Clear();
        for (int i = 0; i < 3; i++) playerUI.Add(NewRow(parent));
        if (SceneManager.IsRegistered(Scenes.GameScene)) asyncOperation = Scenes.LoadAsync(Scenes.GameScene);
        else Debug.LogWarning("No race scene in this build; the search cannot launch a race");
    }

    private SearchPlayerUIRow NewRow(Transform parent)
    {
        var go = Instantiate(prefPlayer!, parent);
        go.SetActive(true);
        return go.GetComponent<SearchPlayerUIRow>()!;
    }

    public void showSearchPlayerDialog()
    {
        if (isSearching) return;
        rootObject?.SetActive(true);
        changeAnimationState(true);
        search = StartCoroutine(startSearch());
    }

    /// <summary>The close control: the search stops where it is (late answers are dropped) and the next Play starts a new one.</summary>
    public void dismissLeaderboard()
    {
        if (!isSearching) { changeAnimationState(false); return; }
        Stop("closed by the player");
    }

    public void changeAnimationState(bool state) => animator?.SetBool(DialogAnimation.ShowParameter, state);

    public IEnumerator<object?> startSearch()
    {
        isSearching = true;
        var p = pref ??= SharedPref.getInstance();
        var user = p.getCurrentUser() ?? new User();
        myCarRow?.setValue(p.getCountryCode(), user.userName, user.point, p.getCurrentCar()?.carId ?? 1, false);
        fillText(user);
        var panel = rootObject?.transform.Find("Panel") ?? rootObject?.transform;
        // The panel's opening is waited for, at most a second (a panel reopened mid-animation may not report it).
        float openedBy = Time.unscaledTime + 1f;
        if (panel is not null) yield return new WaitUntil(() => panel.localScale.X >= 0.98f || Time.unscaledTime >= openedBy);
        var mapId = p.getCurrentMap();
        int trackId = GameUtils.generateRandomMapTrack(mapId);
        p.setTrackId(trackId);
        current = NewCall();
        if (ServerRequestBuilder.Instance is { } request) request.getRivals(mapId, trackId, user.point, current);
        else Failed("the backend client has not started");
    }

    private void fillText(User user)
    {
        var gems = calculeteGems(user.point);
        nickList[0] = user.userName ?? "";
        var labels = new[] { tvOnePoint, tvTwoPoint, tvThreePoint, tvFourPoint };
        for (int i = 0; i < 4; i++)
            if (labels[i] is { } l) l.text = gems[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The points for places one to four at the player's tier.</summary>
    public int[] calculeteGems(int userPoint)
    {
        int tier = rankList.Count(r => r <= userPoint) - 1;
        var gems = new int[4];
        for (int i = 0; i < 4; i++) gems[i] = tier * pointStep + earnGemList[i];
        return gems;
    }

    /// <summary>A name equal (case ignored) to one already taken becomes "Guest" and a number.</summary>
    public string addUserToList(string? username, int index)
    {
        var name = username ?? "";
        foreach (var taken in nickList)
        {
            if (string.IsNullOrEmpty(taken)) continue;
            if (string.Equals(taken.ToUpperInvariant(), name.ToUpperInvariant(), StringComparison.Ordinal))
            {
                name = "Guest" + random.Next(1000, 99999).ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            }
        }
        nickList[index] = name;
        return name;
    }

    public void downloadNext()
    {
        var local = FileUtils.PathToPersistentDataPathUriString(downloadFileIndex switch { 0 => Constants.ONE, 1 => Constants.TWO, _ => Constants.THREE });
        current = NewCall();
        if (ServerRequestBuilder.Instance is { } request) request.downloadFile(rivals![downloadFileIndex].fileName ?? "", local, current);
        else Failed("the backend client has not started");
    }

    public void startNow()
    {
        EndCall();
        currentProgress = 1f;
        if (asyncOperation is not null) asyncOperation.allowSceneActivation = true;
    }

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        if (type == ServerRequestType.GET_RIVALS && any is GetRivalsResponse answer)
        {
            EndCall();
            rivals = answer.playerPools ?? new List<PlayerPool>();
            if (rivals.Count >= 3)
            {
                downloadNext();
                currentProgress += progressAddValue;
            }
            else
            {
                pref!.removePlayerDatas();
                startNow();
            }
        }
        else if (type == ServerRequestType.DOWNLOAD_FILE)
        {
            EndCall();
            int i = downloadFileIndex;
            var row = playerUI![i];
            var player = rivals![i];
            var name = addUserToList(player.userName, i + 1);
            if (name != player.userName)
            {
                player.userName = name;
                player.country = CountryUtils.getRandomCountry();
            }
            // The race takes the car of the backend's slot, and holds the ghost back only when the
            // backend drew that it may (an odd randomId): the backend checks the place against it.
            pref!.setRival(i + 1, player.userName, player.country, player.carId, (player.randomId & 1) == 1);
            StartCoroutine(row.fillAsRival(player, false));
            currentProgress += progressAddValue;
            downloadFileIndex++;
            if (downloadFileIndex <= 2) downloadNext();
            else startNow();
        }
    }

    public void onRequestFail(ServerRequestType type, string message) => Failed(type.getMethodName() + " failed");

    public void onLoadingShow(ServerRequestType type, bool isShow) { }

    protected override void Update()
    {
        if (slider is not null && slider.value < currentProgress)
            slider.value = Mathf.Clamp01(slider.value + (currentProgress - slider.value) * 0.9f);
    }

    // ---- failure or closing: stop, (tell,) and be ready for a new search

    private BootCall NewCall()
    {
        BootCall? call = null;
        call = new BootCall(this, c => c == current);
        if (watchdog is not null) StopCoroutine(watchdog);
        watchdog = StartCoroutine(TimeOut(call));
        return call;
    }

    private void EndCall()
    {
        current = null;
        if (watchdog is not null) StopCoroutine(watchdog);
        watchdog = null;
    }

    private IEnumerator<object?> TimeOut(BootCall call)
    {
        yield return new WaitForSecondsRealtime(callTimeoutSeconds);
        if (call == current) { watchdog = null; Failed("no answer in time"); }
    }

    private void Failed(string why)
    {
        Stop(why);
        alert?.showDialog(NoRivalsText);
    }

    private void Stop(string why)
    {
        Debug.Log("Rival search stopped: " + why);
        EndCall();
        if (search is not null) StopCoroutine(search);
        search = null;
        changeAnimationState(false);
        isSearching = false;
        downloadFileIndex = 0;
        currentProgress = 0;
        if (slider is not null) slider.value = 0;
        rivals = null;
        nickList = new string[4];
        foreach (var row in playerUI ?? []) row.clear();
        // Half-downloaded ghosts must not race in a later search that finds fewer rivals.
        pref?.removePlayerDatas();
        StartCoroutine(HideLater());
    }

    private IEnumerator<object?> HideLater()
    {
        yield return new WaitForSeconds(TextAlertDialog.HideDelay);
        if (!isSearching) rootObject?.SetActive(false);
    }
}
