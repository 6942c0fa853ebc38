using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ridgerun.Game;

/// <summary>An error answer of the backend: its HTTP status and the code and text of its error body.</summary>
public sealed class BackendException(HttpStatusCode httpStatus, string code, string message) : Exception(message)
{
    public HttpStatusCode httpStatus { get; } = httpStatus;

    /// <summary>The backend's error code, such as "UNAUTHENTICATED" or "NOT_FOUND".</summary>
    public string code { get; } = code;

    public override string ToString() => $"{nameof(BackendException)} ({(int)httpStatus} {code}): {Message}";
}

/// <summary>
/// HTTP to the backend: one client for every service, JSON bodies, the caller's ID token as a
/// bearer header, and the call time-out on every request except long-lived streams. Runs off
/// the main thread; nothing here touches the engine.
/// </summary>
internal sealed class BackendHttp : IDisposable
{
    private readonly HttpClient http;

    public BackendHttp(BackendSettings settings)
    {
        this.settings = settings;
        var handler = settings.handlerFactory?.Invoke() ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        // Time-outs are per request (streams have none), so the client itself never times out.
        http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public BackendSettings settings { get; }

    /// <summary>Whether the backend answered the latest call; fed by every call of this client.</summary>
    public BackendReachability reachability { get; } = new();

    public Uri UrlOf(string path) => new(settings.serverUrl.TrimEnd('/') + "/" + path.TrimStart('/'));

    /// <summary>Sends a request and returns its answer when the status is a success; an error status throws <see cref="BackendException"/>.</summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, Uri url, HttpContent? content, string? idToken,
        bool stream = false, CancellationToken cancel = default, IReadOnlyDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(method, url) { Content = content };
        foreach (var (name, value) in headers ?? new Dictionary<string, string>()) request.Headers.TryAddWithoutValidation(name, value);
        if (idToken is { Length: > 0 }) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        using var timeout = stream ? null : new CancellationTokenSource(settings.callTimeout);
        using var linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(cancel, timeout.Token);
        var token = linked?.Token ?? cancel;
        HttpResponseMessage answer;
        try
        {
            answer = await http.SendAsync(request, stream ? HttpCompletionOption.ResponseHeadersRead : HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true && !cancel.IsCancellationRequested)
        {
            reachability.Record(false);
            throw new TimeoutException($"no answer from the backend within {settings.callTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException)
        {
            reachability.Record(false);
            throw;
        }
        reachability.Record(true);
        if (answer.IsSuccessStatusCode) return answer;
        using (answer) throw await ErrorOf(answer).ConfigureAwait(false);
    }

    /// <summary>POSTs a JSON body (or none) and returns the answer's JSON.</summary>
    public async Task<JsonNode?> PostJsonAsync(string path, JsonNode? body, string? idToken, CancellationToken cancel = default)
    {
        using var content = body is null ? null : Json(body);
        using var answer = await SendAsync(HttpMethod.Post, UrlOf(path), content, idToken, cancel: cancel).ConfigureAwait(false);
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
    }

    public async Task<JsonNode?> GetJsonAsync(string path, string? idToken, CancellationToken cancel = default)
    {
        using var answer = await SendAsync(HttpMethod.Get, UrlOf(path), null, idToken, cancel: cancel).ConfigureAwait(false);
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
    }

    public static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");

    private static async Task<BackendException> ErrorOf(HttpResponseMessage answer)
    {
        string code = answer.StatusCode.ToString().ToUpperInvariant(), message = $"the backend answered {(int)answer.StatusCode}";
        try
        {
            var text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (JsonNode.Parse(text)?["error"] is JsonObject error)
            {
                if (error["status"]?.GetValueKind() == JsonValueKind.String) code = (string)error["status"]!;
                if (error["message"]?.GetValueKind() == JsonValueKind.String) message = (string)error["message"]!;
            }
        }
        catch (JsonException) { }
        return new BackendException(answer.StatusCode, code, message);
    }

    public void Dispose() => http.Dispose();
}
