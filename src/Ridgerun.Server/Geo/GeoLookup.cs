using System.Net;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// The caller's country: from a MaxMind GeoLite2 database when <c>Geo:DatabasePath</c> names one;
/// else (and for addresses it does not know, such as loopback and private networks) the region the
/// client states for its device, then the region of its first language preference that names one
/// (Accept-Language "de-AT,de;q=0.9" gives AT), then the <c>Geo:DefaultCountry</c> setting (none by
/// default). Null when nothing tells.
/// </summary>
internal sealed class GeoLookup : IDisposable
{
    private readonly CountryDatabase? database;
    private readonly string? fallback;

    public GeoLookup(BackendOptions options, ILogger<GeoLookup> logger)
    {
        fallback = Region(options.Geo.DefaultCountry);
        if (options.Geo.DatabasePath is not { Length: > 0 } path) return;
        database = CountryDatabase.Open(path, out var error);
        if (database is not null)
            logger.LogInformation("Country lookup: {Type} database", database.Type);
        else
            logger.LogError("Country lookup database could not be opened ({Type}); callers get the region they state or {Fallback}", error, fallback ?? "none");
    }

    public string? CountryOf(IPAddress? address, string? clientRegion = null, string? acceptLanguage = null) =>
        FromDatabase(address) ?? Region(clientRegion) ?? FromLanguages(acceptLanguage) ?? fallback;

    /// <summary>A two-letter region code, upper-case; null for anything else (and for the codes that name no country).</summary>
    internal static string? Region(string? code) =>
        code is { Length: 2 } && code.All(char.IsAsciiLetter) && !NoCountry.Contains(code.ToUpperInvariant()) ? code.ToUpperInvariant() : null;

    // User-assigned and reserved codes that platforms report for "no region" or "the world".
    private static readonly HashSet<string> NoCountry = ["AA", "QM", "QN", "QO", "QP", "QQ", "QR", "QS", "QT", "QU", "QV", "QW", "QX", "QY", "QZ",
        "XA", "XB", "XC", "XD", "XE", "XF", "XG", "XH", "XI", "XJ", "XK", "XL", "XM", "XN", "XO", "XP", "XQ", "XR", "XS", "XT", "XU", "XV", "XW", "XX", "XY", "XZ", "ZZ", "IV", "EU", "UN"];

    /// <summary>The region of the most preferred language tag that has one ("en-GB" → GB, "zh-Hant-TW" → TW).</summary>
    internal static string? FromLanguages(string? acceptLanguage)
    {
        if (!Microsoft.Net.Http.Headers.StringWithQualityHeaderValue.TryParseList(acceptLanguage?.Split(',') ?? [], out var tags)) return null;
        foreach (var tag in tags.OrderByDescending(t => t.Quality ?? 1))
        {
            var parts = tag.Value.ToString().Split('-', '_');
            if (parts.Skip(1).Select(Region).FirstOrDefault(r => r is not null) is { } region) return region;
        }
        return null;
    }

    private string? FromDatabase(IPAddress? address)
    {
        if (database is null || address is null) return null;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return Region(database.IsoCodeOf(address));
    }

    public void Dispose() => database?.Dispose();
}
