using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Where the backend is and how the client talks to it. The executable installs the address of
/// its embedded (or given) backend; everything else comes from the settings file: "clientKey"
/// (the reward requests' key, shared with the backend), "callTimeoutSeconds" (default 20) and
/// "geoUrl" (the country lookup; empty means the backend's own /v1/geo).
/// </summary>
public sealed class BackendSettings
{
    public const string ServerUrlKey = "serverUrl";
    public const string ClientKeyKey = "clientKey";
    public const string CallTimeoutKey = "callTimeoutSeconds";
    public const string GeoUrlKey = "geoUrl";
    public const string DefaultServerUrl = "http://127.0.0.1:5080";

    /// <summary>The backend's base address, without a trailing slash.</summary>
    public string serverUrl = DefaultServerUrl;

    /// <summary>No call waits longer than this for its answer.</summary>
    public TimeSpan callTimeout = TimeSpan.FromSeconds(20);

    public string clientKey = "";

    /// <summary>The IP-geolocation endpoint; null means <see cref="serverUrl"/> + "/v1/geo".</summary>
    public string? geoUrl;

    /// <summary>Clock of token lifetimes.</summary>
    public TimeProvider time = TimeProvider.System;

    /// <summary>How long a remote configuration fetch waits for a signed-in user (the route needs one).</summary>
    public TimeSpan signInWait = TimeSpan.FromSeconds(60);

    /// <summary>Tests put a recording handler in front of the network here.</summary>
    internal Func<HttpMessageHandler>? handlerFactory;

    public string geoEndpoint => string.IsNullOrEmpty(geoUrl) ? serverUrl + "/v1/geo" : geoUrl!;

    /// <summary>The settings of the running engine: the installed ones, else those of the settings file.</summary>
    public static BackendSettings Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var settings = ctx.GetService<BackendSettings>();
            if (settings is null)
            {
                settings = FromGameSettings(GameSettings.Current);
                ctx.SetService(settings);
            }
            return settings;
        }
    }

    public static void Install(EngineContext ctx, BackendSettings settings) => ctx.SetService(settings);

    public static BackendSettings FromGameSettings(GameSettings game)
    {
        var s = new BackendSettings
        {
            clientKey = game.Get(ClientKeyKey) ?? "",
            geoUrl = game.Get(GeoUrlKey),
        };
        if (game.Get(ServerUrlKey) is { } url) s.serverUrl = url.TrimEnd('/');
        if (game.Get(CallTimeoutKey) is { } text)
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds <= 0 || seconds > 600)
                throw new InvalidOperationException($"setting '{CallTimeoutKey}' wants seconds from 0 to 600");
            s.callTimeout = TimeSpan.FromSeconds(seconds);
        }
        return s;
    }
}
