using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The boot: checks the backend services, looks the country up on the first run, waits for the
/// sign-in signal, fetches the configuration (and stops on the three configuration alerts),
/// creates or fetches the player, stores everything, starts push messaging and then activates
/// the main menu, which it has been loading in the background from its first frame. A sign-in,
/// configuration or player call that fails or does not answer in time is tried twice more with a
/// growing pause; after that a message box says so and quits on OK. The boot never waits forever.
/// A stored player whose account this device is not signed in to is recovered with the secret the
/// device kept, or else the player starts anew after a message; a kept sign-in the backend refuses
/// is replaced at once, not after the time-out.
/// </summary>
public sealed class SplashScript : MonoBehaviour, IServerResponse, IAuth, IGetCountryResult, IAlertDialogDelegate
{
    public const string ServicesMissingText = "Your device do not support Google Services. Please contact us.";
    public const string NoInternetText = "Internet not available, please check your internet connectivity and try again.";
    public const string ServerUnreachableText = "Could not reach the game server. Please check your connection and try again.";
    public const string NewPlayerText = "Your earlier player could not be restored on this device, so you start as a new player.";

    /// <summary>Tries of one step: the first and two retries.</summary>
    internal const int MaxTries = 3;
    /// <summary>How long one try may take before it counts as failed (longer than the client's own call time-out).</summary>
    public float stepTimeoutSeconds = 25f;
    /// <summary>Pause before the first retry; each further retry waits twice as long.</summary>
    public float retryPauseSeconds = 2f;
    public float networkCheckSeconds = 5f;

    public bool isAuthCompleted;
    public float currentProgress;
    public float timeVal = 0.8f;
    public Slider? slider;
    public AsyncOperation? asyncOperation;
    public TextAlertDialog? alertDialog;
    public ServerRequestBuilder? request;
    public SharedPref? pref;
    public GameControllerUtils? controller;
    /// <summary>The object that receives the push message handler.</summary>
    public GameObject? pushObject;
    /// <summary>The answer of the backend services' dependency check; our platform always has them unless a test says otherwise.</summary>
    public Func<bool> dependencyStatus = static () => true;
    /// <summary>Where the boot stands, for the loading line under the bar.</summary>
    public Text? statusText;

    internal enum Step { Services, SignIn, Config, Player, Switch, Stopped }
    private AuthClient? signIns;
    internal Step step = Step.Services;
    private int tries;
    private BootCall? current;
    private Coroutine? watchdog;
    private bool switching;

    internal int triesOfStep => tries;

    protected override void Awake()
    {
        // The ads manager starts with the app, so ads load while the game boots.
        _ = AdsManager.Instance;
    }

    protected override void Start()
    {
        if (alertDialog is not null) alertDialog.isSoundEnable = false;
        Screen.sleepTimeout = Screen.SleepNeverSleep;
        GC.Collect();
        pref = SharedPref.getInstance();
        controller = GameControllerUtils.getInstance();
        asyncOperation = Scenes.LoadAsync(Scenes.MainMenu);
        InvokeRepeating(CheckNetwork, networkCheckSeconds, networkCheckSeconds);
        StartCoroutine(CheckServices());
    }

    protected override void OnDestroy()
    {
        if (request is not null && request.authListener == this) request.authListener = null;
        if (signIns is not null) signIns.StateChanged -= OnSignInChanged;
        pref = null;
    }

    // ---- step 3: services

    private IEnumerator<object?> CheckServices()
    {
        // The check answers on a later frame, as the platform's does.
        yield return null;
        if (!dependencyStatus())
        {
            Stop();
            alertDialog?.showDialog(ServicesMissingText, true);
            yield break;
        }
        currentProgress += 0.1f;
        request = ServerRequestBuilder.Instance ?? StartBackendClient();
        request.authListener = this;
        signIns = request.auth ?? BackendServices.Current.auth;
        signIns.StateChanged += OnSignInChanged;
        // The client subscribes to its sign-in events when it starts; a kept session is restored
        // after that, so the decision whether to sign in waits for it.
        int frames = 0;
        while (request && request.auth is null && frames++ < 10) yield return null;
        step = Step.SignIn;
        tries = 0;
        BeginSignIn();
    }

    private static ServerRequestBuilder StartBackendClient()
    {
        var go = new GameObject(nameof(ServerRequestBuilder));
        DontDestroyOnLoad(go);
        return go.AddComponent<ServerRequestBuilder>();
    }

    private void BeginSignIn()
    {
        tries++;
        current = NewCall();
        Say("Signing in");
        Watch();
        // A client that is already signed in (the game restarted from the splash) sends no new signal.
        if (request!.isReady) { onAuthCompleted(); return; }
        // No country yet (or "none" from an earlier version): every start looks again until one is found.
        if (!GeoCountry.IsCountry(pref!.getCountryCode())) StartCountryLookup();
        // A stored country and a kept session: the client restores the sign-in by itself and signals it.
        // With no session to restore (its store was lost) nothing would ever signal: sign in afresh.
        else if (SessionMissing()) SignInAfresh();
    }

    /// <summary>The stored player's account when this device can prove it, else a new anonymous one.</summary>
    private void SignInAfresh()
    {
        var stored = pref!.getUserid();
        recovering = controller!.isUserCreatedBefore() && request!.canRecover(stored);
        if (recovering) request!.recoverNow(stored, current!);
        else request!.authNow(current!);
    }

    /// <summary>
    /// A kept session the backend refused is signed out by the client: sign in again at once (the
    /// stored player's account where it can be recovered) instead of waiting for a signal that never comes.
    /// </summary>
    private void OnSignInChanged(object? sender, EventArgs e)
    {
        if (step != Step.SignIn || isAuthCompleted || !SessionMissing()) return;
        Debug.Log("The kept sign-in was refused; signing in again");
        tries = Math.Max(0, tries - 1); // not a failed try of its own
        EndCall();
        BeginSignIn();
    }

    private void StartCountryLookup()
    {
        var geo = GetComponent<GeoCountry>() ?? gameObject.AddComponent<GeoCountry>();
        StartCoroutine(LookUpCountry(geo, current));
    }

    private bool countryAnswered;

    /// <summary>
    /// The lookup says nothing when its service cannot be reached; then the player signs in
    /// without a country (the backend records "none") rather than waiting for the time-out.
    /// </summary>
    private IEnumerator<object?> LookUpCountry(GeoCountry geo, BootCall? call)
    {
        countryAnswered = false;
        yield return geo.getDataNow(this);
        if (countryAnswered || call != current || step != Step.SignIn) yield break;
        Debug.Log("No country found; signing in without one");
        SignInAfterLookup();
    }

    private bool SessionMissing() => (request!.auth ?? BackendServices.Current.auth).CurrentUser is null;

    // ---- step 4: country lookup

    public void onCountryCodeRequestCompleted()
    {
        countryAnswered = true;
        if (step != Step.SignIn || current is null) return;
        SignInAfterLookup();
    }

    public void onCountryCodeRequestNotCompleted()
    {
        countryAnswered = true;
        if (step != Step.SignIn) return;
        StartCountryLookup();
    }

    /// <summary>A kept session is never replaced by a new anonymous account: its restore sends the signal.</summary>
    private void SignInAfterLookup()
    {
        if (SessionMissing()) SignInAfresh();
    }

    // ---- step 5: sign-in signal

    public void onAuthCompleted()
    {
        if (isAuthCompleted) return;
        currentProgress += 0.1f;
        isAuthCompleted = true;
        StartCoroutine(RequestConfigNextFrame());
    }

    private IEnumerator<object?> RequestConfigNextFrame()
    {
        yield return null;
        step = Step.Config;
        tries = 0;
        BeginConfig();
    }

    private void BeginConfig()
    {
        tries++;
        current = NewCall();
        Say("Loading the game");
        Watch();
        request!.getConfig(current);
    }

    // ---- steps 6 to 9: backend answers

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        if (type == ServerRequestType.AUTH)
        {
            // During the player step this was the recovery of the stored player: fetch it now.
            recovering = false;
            if (step == Step.Player && any is string && current is not null) { EndCall(); BeginPlayer(); }
            return; // otherwise the sign-in signal follows the token change
        }
        if (type == ServerRequestType.GET_CONFIG && any is GetConfigResponse config) OnConfig(config);
        else if (type == ServerRequestType.ADD_USER && any is AddUserResponse added) OnUserAdded(added);
        else if (type == ServerRequestType.GET_USER && any is GetUserResponse got) OnUserFetched(got);
    }

    public void onRequestFail(ServerRequestType type, string message)
    {
        Debug.Log("Boot call failed (" + type.getMethodName() + ")");
        // A refused recovery (the client then forgets the secret) is no network failure: that player is
        // lost to this device, so the boot goes on with a new one at once.
        if (type == ServerRequestType.AUTH && recovering && !request!.canRecover(pref!.getUserid()))
        {
            recovering = false;
            if (step == Step.Player) { StartAsNewPlayer(); return; }
            if (step == Step.SignIn && current is not null) { request.authNow(current); return; }
        }
        recovering = false;
        Failed();
    }

    public void onLoadingShow(ServerRequestType type, bool isShow) { }

    private void OnConfig(GetConfigResponse answer)
    {
        // An answer without a configuration record is no configuration: it would read as "switched off".
        if (answer.Config is null) { Failed(); return; }
        EndCall();
        currentProgress += 0.1f;
        pref!.setRaceSettings(answer.raceSettings);
        pref.setCurrentConfig(answer.Config);
        var c = controller!;
        if (!c.isGameActive())
        {
            Stop();
            alertDialog!.listener = null;
            alertDialog.showDialog(answer.Config.Message ?? "", true);
        }
        else if (c.isGameUpdated())
        {
            Stop();
            alertDialog!.listener = null;
            alertDialog.showDialog(answer.Config.updateMessage ?? "", false, true);
        }
        else if (c.isNewMessage())
        {
            step = Step.Player;
            alertDialog!.setListener(this);
            alertDialog.showDialog(answer.Config.Message ?? "", false, false);
        }
        else
        {
            StartPlayerStep();
        }
    }

    /// <summary>The configuration message was dismissed: the boot goes on with the player.</summary>
    public void onContinueClickListener()
    {
        if (step is Step.Stopped or Step.Switch) return;
        StartPlayerStep();
    }

    private void StartPlayerStep()
    {
        step = Step.Player;
        tries = 0;
        BeginPlayer();
    }

    private void BeginPlayer()
    {
        tries++;
        current = NewCall();
        Say("Loading your player");
        Watch();
        if (!controller!.isUserCreatedBefore()) { request!.addUserAsync(current); return; }
        var stored = pref!.getUserid();
        if (stored == SignedInUid()) request!.getMyUserAsync(stored, current);
        // The session belongs to another account than the stored player: take the stored one back
        // where this device can prove it, else start as a new player rather than ask for a stranger's.
        else if (request!.canRecover(stored) && !recoveryTried) { recoveryTried = recovering = true; request.recoverNow(stored, current); }
        else StartAsNewPlayer();
    }

    private bool recoveryTried, recovering;

    private string? SignedInUid() => (request!.auth ?? BackendServices.Current.auth).CurrentUser?.uid;

    /// <summary>The stored player cannot be had: say so once, forget it and create a player for this account.</summary>
    private void StartAsNewPlayer()
    {
        EndCall();
        Debug.LogWarning("The stored player could not be restored; starting as a new player");
        pref!.setUserid("");
        step = Step.Player;
        tries = 0;
        if (alertDialog is null) { BeginPlayer(); return; }
        alertDialog.needExit = false;
        alertDialog.setListener(this);
        alertDialog.showDialog(NewPlayerText, false, false);
    }

    private void OnUserAdded(AddUserResponse answer)
    {
        if (answer.status != 1 || answer.user is null) { Failed(); return; }
        EndCall();
        currentProgress += 0.3f;
        var p = pref!;
        var user = answer.user;
        p.setUserid(answer.userId);
        p.setUsername(user.userName);
        p.setTournamentId(user.tournamentID);
        long diff = answer.serverTime - DateUtils.currentMilis() + 100;
        p.setDateDiff((int)Math.Clamp(diff, int.MinValue, int.MaxValue));
        p.setNextAchieveDate(user.achiveCoinTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        p.setCurrentUserPoint(user.point);
        p.setCurrentUserDiamond(user.diamond);
        p.setCurrentUserAdsDiamond(user.adsDiamond);
        p.setCurrentUser(user);
        p.setCurrentTournament(answer.tournament);
        if (answer.tournament is not null) TournamentUtils.findMyRankInTournament(answer.tournament);
        StartPushMessaging();
        SwitchToMenu();
    }

    private void OnUserFetched(GetUserResponse answer)
    {
        // A refusal (no player for this account) is an answer, not a failure: retrying would only repeat it.
        if (answer.status == 0 && answer.user is null && !string.IsNullOrEmpty(answer.message)) { StartAsNewPlayer(); return; }
        if (answer.status != 1 || answer.user is null) { Failed(); return; }
        EndCall();
        currentProgress += 0.3f;
        var p = pref!;
        var user = answer.user;
        p.setCurrentUser(user);
        p.setCurrentUserPoint(user.point);
        p.setTournamentId(user.tournamentID);
        p.setNextAchieveDate(user.achiveCoinTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        p.setCurrentUserDiamond(user.diamond);
        p.setCurrentUserAdsDiamond(user.adsDiamond);
        p.setCurrentTournament(answer.tournament);
        if (answer.tournament is not null) TournamentUtils.findMyRankInTournament(answer.tournament);
        StartPushMessaging();
        SwitchToMenu();
    }

    private void StartPushMessaging()
    {
        // After a restart from the splash the handler of the first boot is still running.
        if (FindObjectOfType<PushMessageHandler>() is { } running && running) return;
        // Its own object: the handler keeps its object across scene loads, and the splash must go.
        var target = pushObject ??= new GameObject("PushMessages");
        target.AddComponent<PushMessageHandler>().startInit();
    }

    // ---- step 10: switch

    private void SwitchToMenu()
    {
        step = Step.Switch;
        switching = true;
        Say("Starting");
    }

    protected override void Update()
    {
        if (switching && asyncOperation is not null && !asyncOperation.isDone)
        {
            if (asyncOperation.progress > currentProgress) currentProgress = asyncOperation.progress;
            if (asyncOperation.progress >= 0.9f)
            {
                currentProgress = 1f;
                asyncOperation.allowSceneActivation = true;
            }
        }
        if (slider is not null && slider.value < currentProgress)
            slider.value = Mathf.Clamp01(slider.value + (currentProgress - slider.value) * timeVal);
    }

    // ---- failures: bounded retries, then the message box

    private BootCall NewCall()
    {
        BootCall? call = null;
        call = new BootCall(this, c => c == current && step is Step.SignIn or Step.Config or Step.Player);
        return call;
    }

    private void EndCall()
    {
        current = null;
        if (watchdog is not null) StopCoroutine(watchdog);
        watchdog = null;
    }

    private void Watch()
    {
        if (watchdog is not null) StopCoroutine(watchdog);
        watchdog = StartCoroutine(TimeOut(current!));
    }

    private IEnumerator<object?> TimeOut(BootCall call)
    {
        yield return new WaitForSecondsRealtime(stepTimeoutSeconds);
        if (call != current) yield break;
        watchdog = null;
        Debug.LogWarning("Boot step " + step + " did not answer in time");
        Failed();
    }

    private void Failed()
    {
        var failedStep = step;
        EndCall();
        if (failedStep is not (Step.SignIn or Step.Config or Step.Player)) return;
        if (tries >= MaxTries)
        {
            Stop();
            if (alertDialog is null) { Application.Quit(); return; }
            alertDialog.listener = null;
            alertDialog.showDialog(ServerUnreachableText, true);
            return;
        }
        StartCoroutine(RetryAfter(failedStep, retryPauseSeconds * MathF.Pow(2, tries - 1)));
    }

    private IEnumerator<object?> RetryAfter(Step failedStep, float seconds)
    {
        Say("Retrying");
        // Nothing listens while the pause runs; a late answer of the abandoned try is dropped.
        current = new BootCall(this, _ => false);
        yield return new WaitForSecondsRealtime(seconds);
        if (step != failedStep) yield break;
        switch (failedStep)
        {
            case Step.SignIn: BeginSignIn(); break;
            case Step.Config: BeginConfig(); break;
            case Step.Player: BeginPlayer(); break;
        }
    }

    private void Stop()
    {
        step = Step.Stopped;
        EndCall();
        Say("");
    }

    private void Say(string text)
    {
        if (statusText is not null) statusText.text = text;
    }

    /// <summary>Repeats while the splash is up: no internet quits through the message box.</summary>
    public void CheckNetwork()
    {
        if (Application.internetReachability != NetworkReachability.NotReachable) return;
        if (alertDialog is null) return;
        alertDialog.listener = null;
        alertDialog.needExit = true;
        alertDialog.showDialog(NoInternetText);
    }
}
