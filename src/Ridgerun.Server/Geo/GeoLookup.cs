using System.Net;
using MaxMind.GeoIP2;
using MaxMind.GeoIP2.Exceptions;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// The caller's country: from a MaxMind GeoLite2 database when <c>Geo:DatabasePath</c> names one,
/// else (and for addresses it does not know, such as loopback and private networks) the
/// <c>Geo:DefaultCountry</c> setting.
/// </summary>
internal sealed class GeoLookup : IDisposable
{
    private readonly DatabaseReader? reader;
    private readonly string fallback;

    public GeoLookup(BackendOptions options, ILogger<GeoLookup> logger)
    {
        fallback = options.Geo.DefaultCountry is { Length: > 0 } c ? c.ToUpperInvariant() : "US";
        if (options.Geo.DatabasePath is not { Length: > 0 } path) return;
        try
        {
            reader = new DatabaseReader(path, MaxMind.Db.FileAccessMode.Memory);
            logger.LogInformation("Country lookup: {Type} database", reader.Metadata.DatabaseType);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or MaxMind.Db.InvalidDatabaseException)
        {
            logger.LogError("Country lookup database could not be opened ({Type}); every caller gets {Fallback}", error.GetType().Name, fallback);
        }
    }

    public string CountryOf(IPAddress? address)
    {
        if (reader is null || address is null) return fallback;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        try
        {
            // Country and City databases both answer the country; the reader refuses the wrong call for a type.
            var iso = reader.Metadata.DatabaseType.Contains("City", StringComparison.OrdinalIgnoreCase)
                ? (reader.TryCity(address, out var city) ? city?.Country.IsoCode : null)
                : (reader.TryCountry(address, out var country) ? country?.Country.IsoCode : null);
            return iso is { Length: 2 } ? iso : fallback;
        }
        catch (Exception error) when (error is GeoIP2Exception or MaxMind.Db.InvalidDatabaseException or InvalidOperationException)
        {
            return fallback;
        }
    }

    public void Dispose() => reader?.Dispose();
}
