namespace Ridgerun.Server;

/// <summary>Liveness and readiness (<c>/v1/health/live</c>, <c>/v1/health/ready</c>).</summary>
public sealed class HealthSettings
{
    /// <summary>How often storage is probed in the background; a database file gone or corrupt is noticed within this.</summary>
    public int StorageCheckMilliseconds { get; set; } = 250;

    /// <summary>Readiness answers not ready when storage has not answered its probe within this.</summary>
    public int ReadyTimeoutMilliseconds { get; set; } = 900;
}

/// <summary>The Prometheus scrape route.</summary>
public sealed class MetricsSettings
{
    public bool Enabled { get; set; } = true;

    /// <summary>The scrape route's path.</summary>
    public string Path { get; set; } = "/metrics";

    /// <summary>
    /// A separate address (<c>http://10.0.0.5:9464</c>) that serves only the metrics; when set, the
    /// public address never serves them. When empty, the public address serves them to loopback
    /// callers only, and never to a request that came through a proxy.
    /// </summary>
    public string? Url { get; set; }
}

/// <summary>The API document route (<c>/openapi/v1.json</c>).</summary>
public sealed class ApiDocumentSettings
{
    public bool Enabled { get; set; } = true;
}

/// <summary>The reverse proxies whose <c>X-Forwarded-For</c> and <c>X-Forwarded-Proto</c> are believed.</summary>
public sealed class ProxySettings
{
    /// <summary>Addresses of trusted proxies (<c>10.0.0.2</c>, comma-separated or as items); nobody else can set the client address.</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>Networks of trusted proxies in CIDR form (<c>10.0.0.0/24</c>).</summary>
    public string[] KnownNetworks { get; set; } = [];

    /// <summary>Trusted proxies in a row in front of the server (the entries of X-Forwarded-For taken from the right).</summary>
    public int ForwardLimit { get; set; } = 1;
}
