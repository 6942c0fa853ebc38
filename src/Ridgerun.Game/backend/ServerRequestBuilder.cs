using System.Text.Json;
using System.Text.Json.Nodes;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The game's client of the backend, one per running game (<see cref="Instance"/>). Every
/// operation returns at once; its listener hears of the outcome later, on the main thread, at the
/// start of a frame, with the operation's <see cref="ServerRequestType"/>. A call is bracketed by
/// <c>onLoadingShow(type, true)</c> and exactly one <c>onLoadingShow(type, false)</c>. A refusal by
/// the backend is a success whose <c>status</c> is not 1; a failed, canceled or timed-out call, an
/// answer that does not decode and a success handler that throws are failures. Nothing is
/// retried, queued or cached.
/// </summary>
public sealed partial class ServerRequestBuilder : MonoBehaviour
{
    private static readonly PerEngine<ServerRequestBuilder> instance = new();

    /// <summary>The running instance (null before the boot scene has started one).</summary>
    public static ServerRequestBuilder? Instance => instance.Value is { } live && live ? live : null;

    /// <summary>Receives the sign-in signal; set by the boot screen.</summary>
    public IAuth? authListener;

    internal FunctionsClient? functions;
    internal StorageClient? storage;
    internal AuthClient? auth;
    internal AuthUser? user;
    internal readonly Dictionary<string, AuthUser?> userByAuth = new(StringComparer.Ordinal);
    internal bool isReady;
    internal Task? fetchTask;

    /// <summary>
    /// A backend user is signed in (or restored). False on a first run, and after a kept session
    /// was refused by the backend: then only <see cref="authNow"/> brings the sign-in signal.
    /// </summary>
    public bool hasSignedInUser => auth?.CurrentUser is not null;

    protected override void Start()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(gameObject);
            return;
        }
        initializeBackend();
        instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (instance.Value != this) return;
        isReady = false;
        if (auth is not null)
        {
            auth.StateChanged -= AuthStateChanged;
            auth.IdTokenChanged -= IdTokenChanged;
        }
        auth = null;
        instance.Value = null;
    }

    public void testMethod(IServerResponse listener) =>
        executeRequest(new ServerMethod(ServerRequestType.TEST, new BaseRequest(), typeof(BaseResponse)), listener);

    /// <summary>Starts the call and returns at once.</summary>
    public void executeRequest(ServerMethod method, IServerResponse listener)
    {
        var type = method.GetRequestType();
        var name = type.getMethodName();
        JsonObject? payload = null;
        Exception? notStarted = null;
        try { payload = Payload(method.GetRequest()); }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException) { notStarted = e; }
        listener.onLoadingShow(type, true);
        if (notStarted is null && functions is null) notStarted = new InvalidOperationException("the backend client has not started");
        // A call that cannot start ends like any failed call: on a later frame, through the same path.
        var call = notStarted is null ? functions!.CallAsync(name, payload) : Task.FromException<string>(notStarted);
        var mainThread = MainThread.Queue;
        call.ContinueWith(done => mainThread.Post(() => Complete(method, listener, done)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The request record as a structured value: a JSON object, or absent.</summary>
    private static JsonObject? Payload(BaseRequest request) =>
        JsonSerializer.SerializeToNode(request, request.GetType(), BackendJsonContext.Default) as JsonObject;

    /// <summary>
    /// Tells the listener how the call ended. A failed call, an answer that does not decode and a
    /// success handler that throws all reach it as <c>onRequestFail</c> (with the empty message of a
    /// fresh record), so a listener waiting on a call always hears that it is over.
    /// </summary>
    private static void Complete(ServerMethod method, IServerResponse listener, Task<string> call)
    {
        var type = method.GetRequestType();
        var failMessage = NewResponse(method).message ?? "";
        try
        {
            if (!call.IsCompletedSuccessfully)
            {
                LogTaskError(type, ErrorText(call.Exception));
                Report(type, () => listener.onRequestFail(type, failMessage));
                return;
            }
            var result = call.Result;
            if (Constants.env == ServerType.DEV) Debug.Log("(" + type.getMethodName() + ") :  " + result);
            BaseResponse response;
            try { response = Decode(method, result); }
            catch (Exception e)
            {
                LogTaskError(type, e.Message);
                Report(type, () => listener.onRequestFail(type, failMessage));
                return;
            }
            ReportSuccess(type, listener, response, failMessage);
        }
        finally
        {
            listener.onLoadingShow(type, false);
        }
    }

    /// <summary>A success handler that throws is logged and heard as a failure instead.</summary>
    private static void ReportSuccess(ServerRequestType type, IServerResponse listener, object answer, string failMessage)
    {
        try { listener.onRequestSuccess(type, answer); }
        catch (Exception e)
        {
            LogTaskError(type, e.Message);
            Report(type, () => listener.onRequestFail(type, failMessage));
        }
    }

    /// <summary>A listener that throws is logged; the exception goes no further.</summary>
    private static void Report(ServerRequestType type, Action callback)
    {
        try { callback(); }
        catch (Exception e) { LogTaskError(type, e.Message); }
    }

    private static void LogTaskError(ServerRequestType type, string message) =>
        Debug.LogError("Task Error (" + type.getMethodName() + ") : " + message);

    private static BaseResponse NewResponse(ServerMethod method) => (BaseResponse)Activator.CreateInstance(method.getResponseType())!;

    /// <summary>
    /// A fresh record with only the keys present in the text filled in: absent keys keep the
    /// record's start values (a missing "status" reads 0, a missing "diamond" of "buyCar" -1).
    /// </summary>
    internal static BaseResponse Decode(ServerMethod method, string result) =>
        JsonSerializer.Deserialize(result, method.getResponseType(), BackendJsonContext.Default) as BaseResponse
        ?? throw new JsonException("the result is not a JSON object of " + method.getResponseType().Name);

    /// <summary>The message of the failure itself (the innermost one), never a stack or a token.</summary>
    internal static string ErrorText(Exception? error)
    {
        if (error is null) return "canceled";
        while (error is AggregateException { InnerExceptions.Count: 1 } one) error = one.InnerException!;
        return error is TaskCanceledException or OperationCanceledException ? "canceled" : error.Message;
    }
}
