using Ridgerun.Engine;

namespace Ridgerun.Game;

// Backend set-up, the anonymous sign-in, the token exchange that sends the sign-in signal, and
// the remote configuration fetch.
public sealed partial class ServerRequestBuilder
{
    /// <summary>The remote configuration defaults registered at set-up.</summary>
    internal static readonly IReadOnlyDictionary<string, object> RemoteConfigDefaults = new Dictionary<string, object>
    {
        [Constants.IS_LEADERBOARD_FIRST] = false,
        [Constants.WIN_RATIO] = 50L,
        [Constants.WIN_FIRST_PLAY_COUNT] = 6L,
        [Constants.NEED_SEND_PLAY_DATA] = false,
    };

    private bool exchanging;

    /// <summary>Raised on the main thread once fetched remote values are active; screens that read them early read them again.</summary>
    internal event Action? remoteValuesActivated;

    /// <summary>The remote configuration of the running engine.</summary>
    public static RemoteConfigClient remoteConfig => BackendServices.Current.remoteConfig;

    internal void initializeBackend()
    {
        var services = BackendServices.Current;
        if (Constants.env == ServerType.DEV)
        {
            var app = Enviroment.getDev();
            setUpAuthentication(services);
            (functions, storage) = services.AppClients(app);
        }
        else
        {
            setUpAuthentication(services);
            functions = services.functions;
            storage = services.storage;
        }

        var mainThread = MainThread.Queue;
        services.remoteConfig.SetDefaultsAsync(RemoteConfigDefaults)
            .ContinueWith(_ => mainThread.Post(() => { }), TaskScheduler.Default);
        var fetch = services.remoteConfig.FetchAsync(TimeSpan.Zero);
        fetchTask = fetch;
        fetch.ContinueWith(done => mainThread.Post(() => FetchComplete(done)), TaskScheduler.Default);
    }

    private void setUpAuthentication(BackendServices services)
    {
        auth = services.auth;
        auth.StateChanged += AuthStateChanged;
        auth.IdTokenChanged += IdTokenChanged;
    }

    internal void FetchComplete(Task fetch)
    {
        if (fetch.IsCanceled) Debug.Log("Fetch canceled.");
        else if (fetch.IsFaulted) Debug.Log("Fetch encountered an error.");
        else Debug.Log("Fetch completed successfully!");

        var config = BackendServices.Current.remoteConfig;
        switch (config.lastFetchStatus)
        {
            case LastFetchStatus.Success:
                var mainThread = MainThread.Queue;
                config.ActivateAsync().ContinueWith(_ => mainThread.Post(() => remoteValuesActivated?.Invoke()), TaskScheduler.Default);
                break;
            case LastFetchStatus.Failure:
                _ = config.lastFailureReason;
                break;
        }
    }

    /// <summary>Anonymous sign-in; reported with the type AUTH.</summary>
    public void authNow(IServerResponse listener) => ReportSignIn((auth ?? BackendServices.Current.auth).SignInAnonymouslyAsync(), listener);

    /// <summary>Whether this device can prove that it holds the player <paramref name="uid"/> (it kept the account's recovery secret).</summary>
    public bool canRecover(string? uid) => (auth ?? BackendServices.Current.auth).CanRecover(uid);

    /// <summary>Signs in to the stored player's account with the recovery secret kept on this device; reported with the type AUTH.</summary>
    public void recoverNow(string uid, IServerResponse listener) => ReportSignIn((auth ?? BackendServices.Current.auth).RecoverAsync(uid), listener);

    private static void ReportSignIn(Task<AuthUser> signIn, IServerResponse listener)
    {
        var type = ServerRequestType.AUTH;
        listener.onLoadingShow(type, true);
        var mainThread = MainThread.Queue;
        signIn.ContinueWith(done => mainThread.Post(() =>
        {
            listener.onLoadingShow(type, false);
            if (done.IsCanceled)
            {
                Debug.Log("CANCEL AUTH");
                listener.onRequestFail(type, "Cancelled");
            }
            else if (done.IsFaulted)
            {
                var error = ErrorText(done.Exception);
                Debug.Log("IsFaulted AUTH: " + error);
                listener.onRequestFail(type, "Error: " + error);
            }
            else
            {
                SharedPref.getInstance().setIsAuthBefore(1);
                listener.onRequestSuccess(type, "");
            }
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// The token exchange: after the first token change following start-up, the sign-in signal is
    /// sent once, whatever the exchange's outcome but one: when the backend refuses the session
    /// itself, the session is signed out instead (no signal; the boot signs in again at once). A
    /// token change while an exchange runs or after the signal exchanges nothing: the exchange
    /// itself changes the token, so it would never end.
    /// </summary>
    internal void IdTokenChanged(object? sender, EventArgs eventArgs)
    {
        if (auth is null || sender != auth || auth.CurrentUser is not { } current) return;
        if (isReady || exchanging) return;
        try
        {
            exchanging = true;
            var client = auth;
            var mainThread = MainThread.Queue;
            current.TokenAsync(forceRefresh: false).ContinueWith(token => mainThread.Post(() =>
            {
                if (!token.IsCompletedSuccessfully)
                {
                    exchanging = false;
                    return;
                }
                client.SignInWithCustomTokenAsync(token.Result).ContinueWith(exchange => mainThread.Post(() =>
                {
                    if (Refused(exchange))
                    {
                        // The backend no longer takes this session's tokens (revoked, banned, or its data
                        // reset): a forced refresh tells a stale token from a dead session, which it signs
                        // out, so the boot hears of it at once instead of running into refused calls.
                        current.TokenAsync(forceRefresh: true).ContinueWith(refresh => mainThread.Post(() =>
                        {
                            exchanging = false;
                            if (!Refused(refresh)) SignalReady();
                        }), TaskScheduler.Default);
                        return;
                    }
                    exchanging = false;
                    SignalReady();
                }), TaskScheduler.Default);
            }), TaskScheduler.Default);
        }
        catch (InvalidOperationException)
        {
            exchanging = false;
        }
    }

    private void SignalReady()
    {
        bool first = !isReady;
        isReady = true;
        if (!first) return;
        authListener?.onAuthCompleted();
        _ = auth?.EnsureRecoverySecretAsync(); // a session kept from before recovery secrets gets one
    }

    private static bool Refused(Task task) =>
        task.IsFaulted && task.Exception?.InnerException is BackendException { httpStatus: System.Net.HttpStatusCode.Unauthorized };

    internal void AuthStateChanged(object? sender, EventArgs eventArgs)
    {
        if (auth is null || sender != auth) return;
        var current = auth.CurrentUser;
        userByAuth.TryGetValue(auth.appName, out var lastSeen);
        if (current == lastSeen) return;
        user = current;
        userByAuth[auth.appName] = current;
    }
}
