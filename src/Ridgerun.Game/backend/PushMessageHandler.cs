/*
 * Connects the push client to the player's stored settings and to the backend. SharedPref is
 * fetched in Awake, and startInit, which must run after it, takes the client from BackendServices,
 * attaches both event handlers, starts the topic subscription and the permission request, and then
 * starts the client. A new token goes through ServerRequestBuilder and is then stored, while a
 * message is only logged. OnDestroy detaches the handlers again.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Push messaging once the player is known: subscribes to the player's tournament topic, asks
/// for the permission to show notifications, reports a new registration token to the backend
/// ("saveToken") and writes received messages to the debug log. Its object survives scene loads.
/// </summary>
public sealed class PushMessageHandler : MonoBehaviour, IServerResponse
{
    public SharedPref pref = null!;
    private PushClient? messaging;

    protected override void Awake() => pref = SharedPref.getInstance();

    protected override void Start() => DontDestroyOnLoad(gameObject);

    /// <summary>
    /// Each call attaches the handlers once more, whereas OnDestroy detaches them once, so call it
    /// a single time per object.
    /// </summary>
    public void startInit()
    {
        messaging = BackendServices.Current.messaging;
        // Both handlers are attached before messaging.Start(), so a token or message raised as the
        // client starts already finds them.
        messaging.MessageReceived += OnMessageReceived;
        messaging.TokenReceived += OnTokenReceived;
        Debug.Log("Push messaging set-up started");

        var mainThread = MainThread.Queue;
        var topic = pref.getTournamentId();
        // A tournament id of zero or one character subscribes to nothing; the permission request
        // and the start below still happen.
        if (topic.Length > 1)
        {
            // The continuation runs on the default scheduler, so its logging is posted back to the
            // main thread queue.
            messaging.SubscribeAsync(topic).ContinueWith(done => mainThread.Post(() =>
            {
                Debug.Log("Subscribed to the tournament topic");
                LogTaskCompletion(done, "SubscribeAsync");
            }), TaskScheduler.Default);
        }
        messaging.RequestPermissionAsync().ContinueWith(done => mainThread.Post(() => LogTaskCompletion(done, "RequestPermissionAsync")), TaskScheduler.Default);
        messaging.Start();
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs e)
    {
        Debug.Log("Received a registration token");
        // Compares with the token stored last: an unchanged one sends no request and is merely
        // stored again.
        if (pref.getFCMToken() != e.token)
        {
            // Without a backend client the token is not kept either, so a later start sends it.
            if (ServerRequestBuilder.Instance is not { } backend) return;
            backend.saveMyToken(pref.getUserid(), e.token, this);
        }
        pref.setFCMToken(e.token);
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        var m = e.message;
        Debug.Log("Received a new message");
        if (m.notification is { } n)
        {
            Debug.Log("title: " + n.title);
            Debug.Log("body: " + n.body);
            if (n.android is { } android) Debug.Log("android channel_id: " + android.channelId);
        }
        if (!string.IsNullOrEmpty(m.from)) Debug.Log("from: " + m.from);
        if (m.link is not null) Debug.Log("link: " + m.link);
        if (m.data.Count > 0)
        {
            Debug.Log("data:");
            foreach (var (key, value) in m.data) Debug.Log("  " + key + ": " + value);
        }
    }

    /// <summary>Logs how an operation ended; true when it completed.</summary>
    public bool LogTaskCompletion(Task task, string operation)
    {
        // A cancelled task is not faulted and has a null Exception, so it is handled before the
        // error branch reads that property.
        if (task.IsCanceled)
        {
            Debug.Log(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            Debug.Log(operation + " encounted an error.");
            // Flatten unwraps nested aggregates, so each underlying error gets its own log line,
            // such as "InvalidOperationException: text"; a BackendException also gets its code in
            // front.
            foreach (var error in task.Exception!.Flatten().InnerExceptions)
            {
                var prefix = error is BackendException platform ? "Error." + platform.code + ": " : "";
                Debug.Log(prefix + error.GetType().Name + ": " + error.Message);
            }
            return false;
        }
        Debug.Log(operation + " completed");
        return true;
    }

    protected override void OnDestroy()
    {
        // The client is null when the object is destroyed before startInit ran, and then no
        // handler was attached.
        if (messaging is null) return;
        messaging.MessageReceived -= OnMessageReceived;
        messaging.TokenReceived -= OnTokenReceived;
    }

    public void onRequestSuccess(ServerRequestType type, object any) { }
    public void onRequestFail(ServerRequestType type, string message) { }
    public void onLoadingShow(ServerRequestType type, bool isShow) { }
}
