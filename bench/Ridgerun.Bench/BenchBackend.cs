using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Ridgerun.Game;
using Ridgerun.Server;

namespace Ridgerun.Bench;

/// <summary>
/// The real backend on a loopback port over a fresh SQLite database, with signed-in players that
/// speak the wire protocol. The per-caller rate limit is lifted (a benchmark client calls as fast
/// as the server answers); seeding is off.
/// </summary>
internal sealed class BenchBackend : IAsyncDisposable
{
    public readonly BackendServer server;
    public readonly BackendOptions options;
    private readonly HttpClient http;
    /// <summary>The data folder made for this backend, deleted with it (a folder the caller chose is the caller's).</summary>
    private string? ownFolder;

    private BenchBackend(BackendServer server, BackendOptions options) : this(server.Url)
    {
        this.server = server;
        this.options = options;
    }

    private BenchBackend(string url)
    {
        server = null!;
        options = null!;
        // No per-call timeout: its timer would be garbage of every call; a benchmark's calls end with the server.
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        { BaseAddress = new Uri(url + "/"), Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Players of a backend running in another process.</summary>
    public static BenchBackend Connect(string url) => new(url);

    public static async Task<BenchBackend> StartAsync(Action<BackendOptions>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ridgerun-bench-server-" + Guid.NewGuid().ToString("N"));
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder,
            RateLimit = RateLimitSettings.Unlimited,
            ConfigureLogging = logging => logging.ClearProviders().SetMinimumLevel(LogLevel.Warning),
        };
        options.Seeding.RunsPerTrack = 0;
        options.Rules.MinSecondsBetweenRaces = 0;
        configure?.Invoke(options);
        return new BenchBackend(await BackendServer.StartAsync(options), options) { ownFolder = options.DataDirectory == folder ? folder : null };
    }

    /// <summary>The server's collector figures so far, from its metrics route (open to loopback callers).</summary>
    public async Task<ServerRuntimeFigures> RuntimeFiguresAsync() => ServerRuntimeFigures.Parse(await http.GetStringAsync("metrics"));

    internal ServerServices Services => (ServerServices)server.Services.GetService(typeof(ServerServices))!;

    /// <summary>A signed-in account with its player.</summary>
    public async Task<Player> NewPlayerAsync(int n)
    {
        using var answer = await http.PostAsync("v1/auth/anonymous", null);
        answer.EnsureSuccessStatusCode();
        var pair = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        var p = new Player(this, (string)pair["uid"]!, (string)pair["idToken"]!);
        var added = await p.CallAsync<AddUserResponse>("addUser", new AddUserRequest { userName = "Bench" + n, cc = "DE" });
        if (added.status != 1) throw new InvalidOperationException("addUser refused: " + added.message);
        return p;
    }

    public sealed class Player(BenchBackend backend, string uid, string token)
    {
        public string Uid => uid;
        public string Token => token;

        /// <summary>The same account calling another server (one that accepts its token).</summary>
        public Player On(BenchBackend other) => new(other, uid, token);

        public async Task PostAsync(string path, string json)
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await backend.http.SendAsync(message);
            if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        }

        /// <summary>The caller's header, made once: a call's own garbage is the clients' collector pauses, counted in every latency.</summary>
        private readonly AuthenticationHeaderValue bearer = new("Bearer", token);

        public async Task<T> CallAsync<T>(string function, BaseRequest request) where T : BaseResponse
        {
            var data = JsonSerializer.SerializeToUtf8Bytes(request, request.GetType(), BackendJsonContext.Default);
            var body = new byte[Envelope.Length + data.Length + 1];
            Envelope.CopyTo(body, 0);
            data.CopyTo(body, Envelope.Length);
            body[^1] = (byte)'}';
            using var message = new HttpRequestMessage(HttpMethod.Post, "v1/functions/" + function) { Content = new ByteArrayContent(body) };
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            message.Headers.Authorization = bearer;
            using var answer = await backend.http.SendAsync(message);
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"{function}: {(int)answer.StatusCode} {Encoding.UTF8.GetString(bytes)}");
            return ResultOf<T>(bytes);
        }

        private static readonly byte[] Envelope = "{\"data\":"u8.ToArray();

        /// <summary>The answer's "result" text read as its record, unescaped into a pooled buffer (not made into a string first).</summary>
        private static T ResultOf<T>(byte[] answer)
        {
            var reader = new Utf8JsonReader(answer);
            while (reader.Read())
                if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("result"u8) && reader.Read())
                {
                    var text = System.Buffers.ArrayPool<byte>.Shared.Rent(answer.Length);
                    try { return (T)JsonSerializer.Deserialize(text.AsSpan(0, reader.CopyString(text)), typeof(T), BackendJsonContext.Default)!; }
                    finally { System.Buffers.ArrayPool<byte>.Shared.Return(text); }
                }
            throw new InvalidOperationException("the answer has no result");
        }

        public async Task UploadAsync(string fileName, byte[] run, string? encoding = null)
        {
            using var message = new HttpRequestMessage(HttpMethod.Put, "v1/storage/" + fileName + ".json") { Content = new ByteArrayContent(run) };
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (encoding is not null) message.Content.Headers.ContentEncoding.Add(encoding);
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await backend.http.SendAsync(message);
            if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"upload: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        }
    }

    /// <summary>
    /// Runs <paramref name="clients"/> loops of <paramref name="one"/> at once for the given time after
    /// a short warm-up; the latency of every completed call, in milliseconds, and the wall time.
    /// </summary>
    public static async Task<(List<double> latencies, double seconds)> LoadAsync(int clients, TimeSpan warmUp, TimeSpan measure, Func<int, Task> one)
    {
        var all = new List<double>[clients];
        var start = Stopwatch.StartNew();
        var end = warmUp + measure;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var mine = all[i] = new List<double>();
            while (start.Elapsed < end)
            {
                long t0 = Stopwatch.GetTimestamp();
                await one(i);
                if (start.Elapsed >= warmUp) mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        })));
        var latencies = all.SelectMany(l => l).ToList();
        latencies.Sort();
        return (latencies, measure.TotalSeconds);
    }

    public static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * sorted.Count))];

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        if (server is null) return;
        await server.DisposeAsync();
        if (ownFolder is not null)
            try { Directory.Delete(ownFolder, recursive: true); } catch (IOException) { }
    }
}
