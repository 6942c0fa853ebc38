using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ridgerun.Game;

public enum LastFetchStatus { Pending, Success, Failure }

/// <summary>
/// The remote configuration: registered defaults, a fetch from the backend and an activation
/// that makes the fetched values the ones read. Activated values are kept in the backend
/// client's store, so a later run reads them before its own fetch completes. Readers fall back
/// to the registered default of a key, then to the type's empty value.
/// </summary>
public sealed class RemoteConfigClient
{
    private const string StoreKey = "remoteConfig.activated";

    private readonly BackendHttp http;
    private readonly AuthClient auth;
    private readonly EncryptedPrefStore store;
    private readonly Lock gate = new();
    private readonly Dictionary<string, JsonNode?> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, JsonNode?> active = new(StringComparer.Ordinal);
    private Dictionary<string, JsonNode?>? fetched;

    internal RemoteConfigClient(BackendHttp http, AuthClient auth, EncryptedPrefStore store)
    {
        this.http = http;
        this.auth = auth;
        this.store = store;
        active = Parse(store.ReadString(StoreKey, ""));
    }

    public LastFetchStatus lastFetchStatus { get; private set; } = LastFetchStatus.Pending;

    /// <summary>Why the last fetch failed, when it did.</summary>
    public string? lastFailureReason { get; private set; }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> values)
    {
        lock (gate)
            foreach (var (key, value) in values) defaults[key] = NodeOf(value);
        return Task.CompletedTask;
    }

    /// <summary>Fetches the values; a cache age of zero always asks the backend (this client keeps no cache of its own).</summary>
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(async () =>
    {
        try
        {
            var token = await WaitForTokenAsync().ConfigureAwait(false);
            var answer = await http.GetJsonAsync("v1/remote-config", token).ConfigureAwait(false) as JsonObject
                         ?? throw new InvalidDataException("the remote configuration is not a JSON object");
            var values = answer.ToDictionary(p => p.Key, p => p.Value?.DeepClone(), StringComparer.Ordinal);
            lock (gate)
            {
                fetched = values;
                lastFetchStatus = LastFetchStatus.Success;
            }
        }
        catch (Exception e)
        {
            lock (gate)
            {
                lastFetchStatus = LastFetchStatus.Failure;
                lastFailureReason = e.Message;
            }
            throw;
        }
    });

    private async Task<string> WaitForTokenAsync()
    {
        var deadline = DateTime.UtcNow + http.settings.signInWait;
        while (true)
        {
            if (await auth.TokenForCallAsync().ConfigureAwait(false) is { } token) return token;
            if (DateTime.UtcNow >= deadline) throw new InvalidOperationException("nobody signed in to fetch the remote configuration");
            await Task.Delay(100).ConfigureAwait(false);
        }
    }

    /// <summary>Makes the fetched values the active ones and keeps them for later runs; false when nothing new was fetched.</summary>
    public Task<bool> ActivateAsync() => Task.Run(() =>
    {
        lock (gate)
        {
            if (fetched is null) return false;
            active = fetched;
            fetched = null;
            store.WriteString(StoreKey, new JsonObject(active.Select(p => KeyValuePair.Create(p.Key, p.Value?.DeepClone()))).ToJsonString());
            return true;
        }
    });

    public bool GetBool(string key) => Value(key) is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    /// <summary>Integer values are 64-bit; callers narrow them.</summary>
    public long GetLong(string key)
    {
        var v = Value(key) as JsonValue;
        if (v is null) return 0;
        if (v.TryGetValue<long>(out var n)) return n;
        if (v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (long)d;
        return v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n) ? n : 0;
    }

    public string GetString(string key) => Value(key) is JsonValue v && v.GetValueKind() == JsonValueKind.String ? (string)v! : Value(key)?.ToJsonString() ?? "";

    private JsonNode? Value(string key)
    {
        lock (gate)
            return active.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : null;
    }

    private static JsonNode? NodeOf(object? value) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create((long)i),
        long l => JsonValue.Create(l),
        double d => JsonValue.Create(d),
        string s => JsonValue.Create(s),
        _ => throw new ArgumentException($"a remote configuration default of type {value.GetType().Name}"),
    };

    private static Dictionary<string, JsonNode?> Parse(string text)
    {
        if (text.Length == 0) return new(StringComparer.Ordinal);
        try
        {
            return (JsonNode.Parse(text) as JsonObject)?.ToDictionary(p => p.Key, p => p.Value?.DeepClone(), StringComparer.Ordinal)
                   ?? new(StringComparer.Ordinal);
        }
        catch (JsonException) { return new(StringComparer.Ordinal); }
    }
}
