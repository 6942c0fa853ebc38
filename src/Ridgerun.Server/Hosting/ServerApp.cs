/*
 * Builds the web application from BackendOptions and returns it ready but not yet started;
 * BackendServer.StartAsync calls BuildAsync and then starts the result. Services are registered
 * first, then the storage is prepared and migrated, then the middleware and routes are added. The
 * order in each stage matters: registrations decide which service wins, and middleware runs on a
 * request in the order it is added here.
 */
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>Puts the web application together: services, middleware order and one route group per area.</summary>
internal static class ServerApp
{
    public static async Task<WebApplication> BuildAsync(BackendOptions options, CancellationToken cancel)
    {
        // No arguments are passed on and the environment is fixed, so an embedding program's
        // command line does not configure this host. The content root is the program's own folder,
        // not whatever directory the process was started in.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(MetricsRoute.Listen(options.Urls, options.Metrics));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // 4 MiB, or 4,194,304 bytes, for a whole body. Kestrel reports a larger one as
            // BadHttpRequestException, which ErrorHandling answers with the status it carries; a
            // handler can set a lower cap through RequestBody.
            kestrel.Limits.MaxRequestBodySize = 4 * 1024 * 1024;
        });

        builder.Logging.ClearProviders();
        // A caller's own logging setup replaces the console output entirely, but the filters below
        // are added in either case.
        if (options.ConfigureLogging is { } configure)
            configure(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(console => { console.SingleLine = true; console.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The authentication handlers' own lines per refused request; their warnings stay.
        builder.Logging.AddFilter(typeof(IdTokenAuthentication).FullName, LogLevel.Warning);
        builder.Logging.AddFilter(typeof(AdminKeyAuthentication).FullName, LogLevel.Warning);

        // A null or empty connection string selects the SQLite file in the data directory.
        var dialect = options.ConnectionString is { Length: > 0 } connectionString
            ? Postgres(connectionString)
            : new SqliteDialect(Path.Combine(options.ResolvedDataDirectory, "ridgerun.db"));
        var tokens = new TokenService(SigningKeyStore.Load(options), options.Clock, TimeSpan.FromMinutes(options.IdTokenMinutes));

        // Added after the builder's default console lifetime, so this one wins: the host takes the
        // last IHostLifetime registered.
        if (!options.HandleProcessSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(_ => dialect); // made by a factory, so the container disposes it with the server
        builder.Services.AddSingleton<Database>();
        builder.Services.AddSingleton(tokens);
        builder.Services.AddSingleton<ServerServices>();
        builder.Services.AddSingleton<FunctionRegistry>();
        builder.Services.AddSingleton<PushSignal>();
        builder.Services.AddSingleton<OpenStreams>();
        builder.Services.AddSingleton<GeoLookup>();
        builder.Services.AddHostedService<PushListener>();
        builder.Services.AddHostedService<PushPoller>();
        builder.Services.AddSingleton(sp => sp.GetRequiredService<ServerServices>().Rivals);
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ServerServices>().OpenRaces);
        builder.Services.AddSingleton<PoolChangeFeed>();
        // Resolves the singleton registered just above, so the instance the host starts is the
        // same one other services get injected. AddHostedService with only the type would create a
        // second instance. The pairs below follow the same pattern.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<PoolChangeFeed>());
        builder.Services.AddSingleton<TournamentReminder>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<TournamentReminder>());
        builder.Services.AddSingleton<PoolSweeper>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<PoolSweeper>());
        builder.Services.AddSingleton<TrackTrimmer>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<TrackTrimmer>());
        builder.Services.AddSingleton<AnalyticsRetention>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<AnalyticsRetention>());
        builder.Services.AddSingleton<RivalSeeder>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<RivalSeeder>());
        builder.Services.AddSingleton<StorageGuard>();
        builder.Services.AddSingleton(sp => new StorageProbe(dialect, options.Clock));
        builder.Services.AddHostedService<StorageWatch>();
        // The timeout never drops under 100 ms: a setting of 0 gives 100, while the default of 900
        // is kept.
        builder.Services.AddHealthChecks().AddCheck<StorageHealthCheck>("storage", tags: [HealthEndpoints.ReadyTag],
            timeout: TimeSpan.FromMilliseconds(Math.Max(100, options.Health.ReadyTimeoutMilliseconds)));
        MetricsRoute.Add(builder.Services, options.Metrics);
        ApiDocument.Add(builder.Services, options.ApiDocument);
        Access.Add(builder.Services);
        RateLimits.Add(builder.Services, options.RateLimit);

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ridgerun.Server");
        try
        {
            // Runs before the host starts, so the hosted services registered above begin only once
            // the schema is migrated.
            await dialect.PrepareAsync();
            await Migrations.ApplyAsync(app.Services.GetRequiredService<Database>(), options.Clock, logger);
        }
        catch
        {
            // The caller never receives the app when this step fails, so it has to be disposed
            // here.
            await app.DisposeAsync();
            throw;
        }
        logger.LogInformation("Storage: {Dialect}", dialect.Name);
        app.Services.GetRequiredService<GeoLookup>(); // opens the country database now, so a bad file is reported at start

        // Comes first so that the steps after it, such as the rate limits that count per address,
        // see the client's address instead of the proxy's.
        TrustedProxies.Use(app, options.Proxy);
        MetricsRoute.Use(app, options.Metrics);
        // Catches only what is thrown by the steps added after it, so middleware that needs its
        // error answers belongs below this line.
        app.UseMiddleware<ErrorHandling>();
        // Picks the endpoint before access and rate limiting run, because both depend on what the
        // matched route declares, such as its rate limit policy.
        app.UseRouting();
        Access.Use(app);
        // Must follow Access: the global limiter keys its token bucket by the caller's uid, and a
        // request without one gets no bucket. A refused request goes no further down the pipeline.
        app.UseRateLimiter();
        app.UseMiddleware<TextInput>();

        // The empty prefix leaves the paths unchanged; the group only lets one call apply the
        // error answers to the routes mapped through it.
        var api = app.MapGroup("").WithErrorAnswers();
        HealthEndpoints.Map(api);
        AuthEndpoints.Map(api);
        FunctionEndpoints.Map(api, app.Services.GetRequiredService<FunctionRegistry>());
        RemoteConfigEndpoints.Map(api);
        StorageEndpoints.Map(api);
        PushEndpoints.Map(api);
        AnalyticsEndpoints.Map(api);
        GeoEndpoints.Map(api);
        AdminEndpoints.Map(api);
        ApiDocument.Map(app, options.ApiDocument);
        app.MapFallback((HttpContext context) =>
            ApiErrors.Result(StatusCodes.Status404NotFound, "NOT_FOUND", "No such route.")).Open(); // a path no route matches reaches no handler
        // What no endpoint took, not even the fallback (a path like a file name, a body of a type
        // no route accepts), still gets the error answer once sign-in let it through.
        app.UseEndpoints(_ => { });
        // Ends the pipeline, so it must stay after UseEndpoints. Without that explicit call the
        // framework would run the endpoints after this step, and matched routes would get this 404
        // too.
        app.Run(context => ApiErrors.WriteAsync(context, StatusCodes.Status404NotFound, "NOT_FOUND", "No such route."));
        return app;
    }

    // Not inlined: on SQLite nothing that names an Npgsql type is compiled, so Npgsql is never loaded.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SqlDialect Postgres(string connectionString) => new PostgresDialect(connectionString);
}
