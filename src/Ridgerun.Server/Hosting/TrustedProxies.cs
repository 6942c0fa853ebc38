using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;

namespace Ridgerun.Server;

/// <summary>
/// Believes <c>X-Forwarded-For</c> and <c>X-Forwarded-Proto</c> only on connections from the
/// configured proxies, so rate limits and the country lookup see the real client behind them;
/// from anyone else the headers change nothing. With no proxy configured they are ignored.
/// </summary>
internal static class TrustedProxies
{
    public static void Use(WebApplication app, ProxySettings settings)
    {
        var options = Options(settings);
        if (options is not null) app.UseForwardedHeaders(options);
    }

    /// <summary>The middleware's options, or null when no proxy is trusted.</summary>
    internal static ForwardedHeadersOptions? Options(ProxySettings settings)
    {
        var proxies = Entries(settings.KnownProxies).Select(Address).ToList();
        var networks = Entries(settings.KnownNetworks).Select(Network).ToList();
        if (proxies.Count == 0 && networks.Count == 0) return null;

        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = Math.Max(1, settings.ForwardLimit),
            RequireHeaderSymmetry = false,
        };
        // The defaults trust loopback; only what the operator names is trusted here.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies) options.KnownProxies.Add(proxy);
        foreach (var network in networks) options.KnownIPNetworks.Add(network);
        return options;
    }

    private static IEnumerable<string> Entries(IEnumerable<string> values) =>
        values.SelectMany(v => v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));

    private static IPAddress Address(string text) => IPAddress.TryParse(text, out var address)
        ? address
        : throw new FormatException($"Proxy:KnownProxies: '{text}' is not an IP address.");

    private static System.Net.IPNetwork Network(string text) => System.Net.IPNetwork.TryParse(text, out var network)
        ? network
        : throw new FormatException($"Proxy:KnownNetworks: '{text}' is not a network in CIDR form (10.0.0.0/24).");
}
