using System.Text.Json;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The part of the geolocation answer the game reads.</summary>
public sealed class GeoData
{
    public string? countryCode;
}

/// <summary>
/// Looks up the player's country, on every start while none is stored, and stores it as
/// COUNTRY_CODE. The endpoint is the "geoUrl" setting (by default the backend's /v1/geo, which is
/// also told the device's own region and languages, and the session's token so that it can give a
/// player created without a country the one found). An answer that names no known country is
/// stored nowhere: the game never keeps "none".
/// </summary>
public sealed class GeoCountry : MonoBehaviour
{
    /// <summary>A routine: start it with StartCoroutine; it waits across frames for the answer.</summary>
    public IEnumerator<object?> getDataNow(IGetCountryResult listener)
    {
        var services = BackendServices.Current;
        var own = string.IsNullOrEmpty(services.settings.geoUrl);
        var region = DeviceRegion.Current;
        var url = services.settings.geoEndpoint + (own && region is not null ? "?region=" + region : "");
        var headers = DeviceRegion.Languages is { } languages ? new Dictionary<string, string> { ["Accept-Language"] = languages } : null;
        var request = services.GetTextAsync(url, own ? services.auth.CurrentIdToken : null, headers);
        yield return new WaitUntil(() => request.IsCompleted);

        if (!request.IsCompletedSuccessfully)
        {
            Debug.Log("Country lookup failed: " + ServerRequestBuilder.ErrorText(request.Exception));
            yield break;
        }
        try
        {
            var data = Decode(request.Result);
            if (!IsCountry(data.countryCode))
            {
                Debug.Log("Country lookup named no known country");
                yield break;
            }
            SharedPref.getInstance().setCountryCode(data.countryCode);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ObjectDisposedException)
        {
            listener.onCountryCodeRequestNotCompleted();
            yield break;
        }
        listener.onCountryCodeRequestCompleted();
    }

    /// <summary>Whether a code names a country of the flag list ("none" does not).</summary>
    internal static bool IsCountry(string? code) =>
        code is { Length: 2 } && CountryUtils.COUNTRY_LIST.Contains(code.ToLowerInvariant());

    /// <summary>A JSON object; "countryCode" is taken when it is text, other keys are ignored.</summary>
    internal static GeoData Decode(string body)
    {
        using var doc = JsonDocument.Parse(body);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the geolocation answer is not a JSON object");
        var data = new GeoData();
        if (doc.RootElement.TryGetProperty("countryCode", out var code) && code.ValueKind == JsonValueKind.String) data.countryCode = code.GetString();
        return data;
    }
}
