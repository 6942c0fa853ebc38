using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Ridgerun.Server;

/// <summary>Readiness of storage: not ready once it is taken out of use, or while a fresh write and read fails.</summary>
internal sealed class StorageHealthCheck(StorageGuard guard, StorageProbe probe) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
    {
        if (guard.Failure is { } failure) return HealthCheckResult.Unhealthy(failure);
        var result = await probe.RunAsync(cancel);
        guard.Judge(result);
        return result.Healthy ? HealthCheckResult.Healthy(result.Detail) : HealthCheckResult.Unhealthy(result.Detail);
    }
}
