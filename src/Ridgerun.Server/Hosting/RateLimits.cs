using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>Per-caller request budgets: a token bucket per signed-in uid, a window per address for sign-ins.</summary>
internal static class RateLimits
{
    internal const string SignInPolicy = "sign-in";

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
            limiter.AddPolicy(SignInPolicy, context =>
                RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, settings.SignInsPerMinute),
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
            limiter.OnRejected = async (rejected, cancel) =>
            {
                var context = rejected.HttpContext;
                context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(RateLimits))
                    .LogWarning("429 {Method} {Path}: rate limit", context.Request.Method, Caller.SafePath(context));
                await ApiErrors.WriteAsync(context, StatusCodes.Status429TooManyRequests, "RESOURCE_EXHAUSTED", "Too many requests: slow down and try again.");
            };
        });
    }
}
