using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Ridgerun.Engine;
using Ridgerun.Game;
using Ridgerun.Server;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// The real backend on a free loopback port with its own temporary data folder. Stopped, it keeps
/// its port until it is started again there, so no other server or connection takes the address
/// meanwhile.
/// </summary>
internal sealed class TestBackendServer : IDisposable
{
    public const string ClientKey = "client-test-key-00021";

    public const string AdminKey = "client-test-admin-key";

    // Bound to the port while the server is away and listening for nothing: a client's
    // connections are refused there just as with no socket at all.
    private Socket? portHolder;

    public TestBackendServer(Action<BackendOptions>? configure = null)
    {
        Options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            AdminKey = AdminKey,
            DataDirectory = Path.Combine(Path.GetTempPath(), "ridgerun-client-server-" + Guid.NewGuid().ToString("N")),
            ClientKey = ClientKey,
            RateLimit = RateLimitSettings.Unlimited,
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
            Clock = Time,
        };
        Options.Rules.MinSecondsBetweenRaces = 0;
        Options.Seeding.RunsPerTrack = 0; // tests publish their own runs
        configure?.Invoke(Options);
        Server = BackendServer.StartAsync(Options).GetAwaiter().GetResult();
        Options.Urls = Server.Url; // a restart comes back on the port this start was given
    }

    public BackendOptions Options { get; }
    public BackendServer Server { get; private set; }

    /// <summary>The server's clock unless the test gave it another: real time, moved on by the race helpers.</summary>
    public MovableTime Time { get; } = new();
    public string Url => Server.Url;

    /// <summary>Stops the server: connections to its address are refused until <see cref="Restart"/>.</summary>
    public void Stop()
    {
        Server.StopAsync().GetAwaiter().GetResult();
        portHolder ??= HoldPort();
    }

    /// <summary>Stops the server and starts it again on the same address and data.</summary>
    public void Restart()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        portHolder ??= HoldPort();
        // Both sockets reuse the address and the holder listens for nothing, so the new listener
        // binds beside it: the port is never free for another to take.
        Server = BackendServer.StartAsync(Options).GetAwaiter().GetResult();
        ReleasePort();
    }

    private Socket HoldPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, new Uri(Url).Port));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private void ReleasePort()
    {
        portHolder?.Dispose();
        portHolder = null;
    }

    /// <summary>An operator's message to a topic, through the admin route.</summary>
    public void Publish(string topic, string title, string body, Dictionary<string, string>? data = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Url + "/v1/admin/push")
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?> { ["topic"] = topic, ["title"] = title, ["body"] = body, ["data"] = data }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Admin-Key", AdminKey);
        using var answer = http.Send(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ReleasePort();
        try { Directory.Delete(Options.DataDirectory!, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One HTTP exchange as the client put it on the wire.</summary>
/// <summary>One request and its answer; gzip-encoded bodies are recorded decoded, with the encodings beside them.</summary>
internal sealed record WireCall(string method, string path, string body, HttpStatusCode status, string answer,
    string sentEncoding = "", string answerEncoding = "", string acceptedEncoding = "", int answerWireBytes = 0);

/// <summary>
/// Sits between the client and the network: records every exchange, can replace the answer of a
/// function with a given result text, and can hold a function's answer back forever.
/// </summary>
internal sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    public readonly ConcurrentQueue<WireCall> calls = new();
    /// <summary>The path of every request as it starts, answered or not.</summary>
    public readonly ConcurrentQueue<string> started = new();
    public readonly ConcurrentDictionary<string, string> resultOverride = new();
    /// <summary>Functions (by name) or paths whose answer never comes.</summary>
    public readonly ConcurrentDictionary<string, bool> neverAnswer = new();
    /// <summary>Functions (by name), or paths beginning with a key that starts with "/", whose requests fail as if the connection were refused: nothing reaches the backend.</summary>
    public readonly ConcurrentDictionary<string, bool> refuse = new();
    /// <summary>Paths whose next answers (as many as the count) are lost on the way back: the backend did the work, the client hears a reset.</summary>
    public readonly ConcurrentDictionary<string, int> loseAnswers = new();
    /// <summary>Paths answered 200 with this body without asking the network.</summary>
    public readonly ConcurrentDictionary<string, string> bodyOverride = new();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var path = request.RequestUri!.AbsolutePath;
        started.Enqueue(path);
        var sentEncoding = request.Content is null ? "" : string.Join(",", request.Content.Headers.ContentEncoding);
        var body = request.Content is null ? "" : Decoded(await request.Content.ReadAsByteArrayAsync(cancel), sentEncoding);
        var function = path.StartsWith("/v1/functions/", StringComparison.Ordinal) ? path["/v1/functions/".Length..] : null;
        if ((function is not null && neverAnswer.ContainsKey(function)) || neverAnswer.ContainsKey(path)) await Task.Delay(Timeout.Infinite, cancel);
        if ((function is not null && refuse.ContainsKey(function)) || refuse.Keys.Any(k => k.StartsWith('/') && path.StartsWith(k, StringComparison.Ordinal)))
            throw new HttpRequestException("connection refused (test)");
        if (bodyOverride.TryGetValue(path, out var canned))
        {
            calls.Enqueue(new WireCall(request.Method.Method, path, body, HttpStatusCode.OK, canned));
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(canned, Encoding.UTF8, "text/plain") };
        }
        var answer = await base.SendAsync(request, cancel);
        if (loseAnswers.TryGetValue(path, out var lose) && lose > 0 && loseAnswers.TryUpdate(path, lose - 1, lose))
        {
            calls.Enqueue(new WireCall(request.Method.Method, path, body, answer.StatusCode, "(lost)"));
            answer.Dispose();
            throw new HttpRequestException("connection reset (test)");
        }
        if (function is not null && resultOverride.TryGetValue(function, out var result) && answer.IsSuccessStatusCode)
            answer.Content = new StringContent(new JsonObject { ["result"] = result }.ToJsonString(), Encoding.UTF8, "application/json");
        var isStream = answer.Content.Headers.ContentType?.MediaType == "text/event-stream";
        var answerEncoding = string.Join(",", answer.Content.Headers.ContentEncoding);
        var bytes = isStream ? [] : await answer.Content.ReadAsByteArrayAsync(cancel);
        var text = Decoded(bytes, answerEncoding);
        if (!isStream)
        {
            var replaced = new ByteArrayContent(bytes);
            replaced.Headers.ContentType = answer.Content.Headers.ContentType;
            foreach (var encoding in answer.Content.Headers.ContentEncoding) replaced.Headers.ContentEncoding.Add(encoding);
            answer.Content = replaced;
        }
        calls.Enqueue(new WireCall(request.Method.Method, path, body, answer.StatusCode, text,
            sentEncoding, answerEncoding, string.Join(",", request.Headers.AcceptEncoding), bytes.Length));
        return answer;
    }

    private static string Decoded(byte[] bytes, string encoding) =>
        Encoding.UTF8.GetString(encoding == GzipBytes.Encoding ? GzipBytes.Decompress(bytes, int.MaxValue) : bytes);

    public IEnumerable<WireCall> To(string path) => calls.Where(c => c.path == path);
}

/// <summary>Everything a listener heard, in order, with the thread it heard it on.</summary>
internal sealed class RecordingListener : IServerResponse
{
    public readonly List<(string what, ServerRequestType type, object? value, int thread)> events = new();
    public Action<ServerRequestType, object>? onSuccess;

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        events.Add(("success", type, any, Environment.CurrentManagedThreadId));
        onSuccess?.Invoke(type, any);
    }

    public void onRequestFail(ServerRequestType type, string message) => events.Add(("fail", type, message, Environment.CurrentManagedThreadId));

    public void onLoadingShow(ServerRequestType type, bool isShow) => events.Add((isShow ? "show" : "hide", type, isShow, Environment.CurrentManagedThreadId));

    public int Count(string what) => events.Count(e => e.what == what);
    public bool Ended(int calls = 1) => Count("hide") >= calls;
    public object? Success(int index = 0) => events.Where(e => e.what == "success").ElementAt(index).value;
}

internal sealed class RecordingAuth : IAuth
{
    public readonly List<int> signals = new();
    public void onAuthCompleted() => signals.Add(Environment.CurrentManagedThreadId);
}

/// <summary>
/// A headless game with the backend client started against a server: one engine, its data folder,
/// a recording handler in front of the network and the client component on a scene object.
/// </summary>
internal sealed class ClientGame : IDisposable
{
    public readonly SimulationHost host;
    public readonly RecordingHandler wire = new();
    public readonly BackendSettings settings;
    public readonly int mainThread = Environment.CurrentManagedThreadId;
    public ServerRequestBuilder builder = null!;

    public ClientGame(string serverUrl, string? dataDir = null, TimeSpan? callTimeout = null, TimeProvider? time = null)
    {
        host = new SimulationHost();
        if (dataDir is not null) host.context.application.persistentDataPath = dataDir;
        settings = new BackendSettings
        {
            serverUrl = serverUrl,
            clientKey = TestBackendServer.ClientKey,
            callTimeout = callTimeout ?? TimeSpan.FromSeconds(20),
            time = time ?? TimeProvider.System,
            handlerFactory = () => wire,
        };
        BackendSettings.Install(host.context, settings);
    }

    public string dataDir => host.context.application.persistentDataPath;
    public SharedPref pref => SharedPref.getInstance();
    public IEnumerable<string> log => host.log.Messages;

    /// <summary>Adds the client component and runs the frame in which it starts.</summary>
    public ServerRequestBuilder Start(IAuth? authListener = null)
    {
        var go = new GameObject("ServerRequestBuilder");
        builder = go.AddComponent<ServerRequestBuilder>();
        builder.authListener = authListener;
        host.Step();
        return builder;
    }

    /// <summary>Steps frames until the condition holds or the wall-time bound runs out; the backend answers in real time (and slowly when the machine is busy).</summary>
    public bool Pump(Func<bool> condition, double wallSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < wallSeconds)
        {
            if (host.RunUntil(condition, 0.05f)) return true;
            Thread.Sleep(2);
        }
        return host.RunUntil(condition, 0.05f);
    }

    /// <summary>The signed-in player as the backend holds it now, asked through the game's request builder.</summary>
    public User ServerUser()
    {
        var listener = new RecordingListener();
        ServerRequestBuilder.Instance!.getMyUserAsync(pref.getUserid(), listener);
        Assert.True(Pump(() => listener.Ended()));
        return Assert.IsType<GetUserResponse>(listener.Success()).user!;
    }

    /// <summary>
    /// Signs in anonymously and creates the player; USER_ID and COUNTRY_CODE are stored as the boot
    /// does. This is arrangement, so it runs under a generous call time-out (a busy machine is slow);
    /// the test's own time-out applies again afterwards.
    /// </summary>
    public string SignUp(string country = "DE")
    {
        var testTimeout = settings.callTimeout;
        if (settings.callTimeout < TimeSpan.FromSeconds(30)) settings.callTimeout = TimeSpan.FromSeconds(30);
        try
        {
            var signIn = new RecordingListener();
            builder.authNow(signIn);
            Assert.True(Pump(() => signIn.Ended()), "sign-in did not end");
            Assert.True(signIn.Count("success") == 1, "sign-in failed: " + signIn.events.LastOrDefault().value);
            Assert.True(Pump(() => builder.isReady), "no sign-in signal");
            pref.setCountryCode(country);
            var add = new RecordingListener();
            builder.addUserAsync(add);
            Assert.True(Pump(() => add.Ended()));
            Assert.True(add.Count("success") == 1, "addUser failed: " + string.Join(", ", add.events.Select(e => e.what + " " + e.value)));
            var added = Assert.IsType<AddUserResponse>(add.Success());
            Assert.Equal(1, added.status);
            pref.setUserid(added.userId);
            pref.setUsername(added.user!.userName);
            return added.userId!;
        }
        finally
        {
            settings.callTimeout = testTimeout;
        }
    }

    public void Dispose()
    {
        host.context.MakeCurrent();
        if (builder) EngineObject.Destroy(builder.gameObject);
        BackendServices.IfOpen(host.context)?.Dispose();
        host.context.GetService<SharedPref>()?.Store.Dispose();
        host.Dispose();
    }
}
