using System.Net;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Ridgerun.Server;

/// <summary>
/// Metrics through OpenTelemetry, scraped in the Prometheus text format: ASP.NET Core's request
/// rates and latencies per route, Kestrel's connections, the runtime's (the collector's pauses,
/// the bytes allocated, the thread pool) and the backend's own instruments.
/// The route is private: on its own address when <c>Metrics:Url</c> is set, else for loopback
/// callers that did not come through a proxy.
/// </summary>
internal static class MetricsRoute
{
    public static void Add(IServiceCollection services, MetricsSettings settings)
    {
        services.AddSingleton<ServerMetrics>();
        if (settings.Enabled) AddExporter(services);
    }

    // OpenTelemetry's types are named only in methods of their own, compiled only when metrics are
    // on: off, none of its assemblies is loaded.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddExporter(IServiceCollection services)
    {
        services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("ridgerun-server"))
            .WithMetrics(metrics => metrics
            .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "System.Runtime")
            .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
    }

    /// <summary>The addresses to listen on: the public ones, then the metrics address when it has one.</summary>
    public static string Listen(string urls, MetricsSettings settings)
    {
        if (!settings.Enabled || settings.Url is not { Length: > 0 } url) return urls;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Port == 0
            || urls.Split(';').Any(u => Uri.TryCreate(u, UriKind.Absolute, out var own) && own.Port == address.Port))
            throw new FormatException($"Metrics:Url '{url}' must be an address with a port of its own.");
        return urls + ";" + url;
    }

    public static void Use(WebApplication app, MetricsSettings settings)
    {
        if (!settings.Enabled) return;
        var port = settings.Url is { Length: > 0 } url ? new Uri(url).Port : (int?)null;
        UseScrapingEndpoint(app, settings.Path, port);
        if (port is { } metricsPort)
        {
            // The metrics address answers nothing else.
            app.Use(async (context, next) =>
            {
                if (context.Connection.LocalPort == metricsPort)
                    await ApiErrors.WriteAsync(context, StatusCodes.Status404NotFound, "NOT_FOUND", "No such route.");
                else
                    await next(context);
            });
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UseScrapingEndpoint(WebApplication app, string path, int? port) =>
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context => context.Request.Path == path && Allowed(context, port));

    /// <summary>Decided by the connection (its local port or the peer's address), never by a header a caller can write.</summary>
    internal static bool Allowed(HttpContext context, int? metricsPort) =>
        metricsPort is { } port
            ? context.Connection.LocalPort == port
            : context.Connection.RemoteIpAddress is { } peer && IPAddress.IsLoopback(peer)
              && !context.Request.Headers.ContainsKey("X-Forwarded-For") && !context.Request.Headers.ContainsKey("Forwarded");
}
