using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Request budgets. Every signed-in caller has a token bucket of its own; the routes open to
/// anyone have one window per kind and per client address (per account where there is one), so
/// country lookups never use up a neighbour's sign-ins or refreshes: new accounts and
/// recoveries (per minute and per day), token refreshes and exchanges, country lookups, and the
/// operators' routes.
/// </summary>
internal static class RateLimits
{
    internal const string SignInPolicy = "sign-in";
    internal const string RefreshPolicy = "refresh";
    internal const string GeoPolicy = "geo";
    internal const string AdminPolicy = "admin";
    internal const string HealthPolicy = "health";

    /// <summary>Health answers per second to one address: plenty for load balancers, while a readiness flood cannot turn into as many storage writes.</summary>
    internal const int HealthPerSecond = 20;

    /// <summary>The API document is made anew for each request (tens of milliseconds of CPU), so one address gets it a few times a minute.</summary>
    internal const string DocumentPolicy = "document";
    internal const int DocumentsPerMinute = 30;

    public static void Add(IServiceCollection services, RateLimitSettings settings)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                Caller.Uid(context) is { } uid
                    ? RateLimitPartition.GetTokenBucketLimiter(uid, _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = Math.Max(1, settings.Burst),
                        TokensPerPeriod = Math.Max(1, settings.CallsPerSecond),
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    })
                    : RateLimitPartition.GetNoLimiter(""));
            limiter.AddPolicy(SignInPolicy, context => RateLimitPartition.Get(Address(context), _ => RateLimiter.CreateChained(
                Window(settings.SignInsPerMinute, TimeSpan.FromMinutes(1)),
                Window(settings.SignInsPerDay, TimeSpan.FromDays(1)))));
            limiter.AddPolicy(RefreshPolicy, context => RateLimitPartition.Get(Address(context), _ => Window(settings.RefreshesPerMinute, TimeSpan.FromMinutes(1))));
            limiter.AddPolicy(GeoPolicy, context => RateLimitPartition.Get(Caller.Uid(context) ?? Address(context),
                _ => Window(settings.GeoLookupsPerMinute, TimeSpan.FromMinutes(1))));
            limiter.AddPolicy(AdminPolicy, context => RateLimitPartition.Get(Address(context), _ => Window(settings.AdminCallsPerMinute, TimeSpan.FromMinutes(1))));
            limiter.AddPolicy(HealthPolicy, context => RateLimitPartition.Get(Address(context), _ => Window(HealthPerSecond, TimeSpan.FromSeconds(1))));
            limiter.AddPolicy(DocumentPolicy, context => RateLimitPartition.Get(Address(context), _ => Window(DocumentsPerMinute, TimeSpan.FromMinutes(1))));
            limiter.OnRejected = async (rejected, cancel) =>
            {
                var context = rejected.HttpContext;
                context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(RateLimits))
                    .LogWarning("429 {Method} {Path}: rate limit", context.Request.Method, Caller.SafePath(context));
                await ApiErrors.WriteAsync(context, StatusCodes.Status429TooManyRequests, "RESOURCE_EXHAUSTED", "Too many requests: slow down and try again.");
            };
        });
    }

    /// <summary>The client's address (as the forwarded-headers step left it when the server sits behind a proxy).</summary>
    private static string Address(HttpContext context) => "ip:" + (context.Connection.RemoteIpAddress?.ToString() ?? "");

    private static FixedWindowRateLimiter Window(int permits, TimeSpan window) => new(new FixedWindowRateLimiterOptions
    {
        PermitLimit = Math.Max(1, permits),
        Window = window,
        QueueLimit = 0,
    });
}
