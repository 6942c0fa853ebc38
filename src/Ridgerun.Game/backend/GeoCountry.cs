using System.Text.Json;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The part of the geolocation answer the game reads.</summary>
public sealed class GeoData
{
    public string? countryCode;
}

/// <summary>
/// Looks up the player's country from the public address, once on the first run, and stores it
/// as COUNTRY_CODE. The endpoint is the "geoUrl" setting (by default the backend's /v1/geo).
/// </summary>
public sealed class GeoCountry : MonoBehaviour
{
    /// <summary>A routine: start it with StartCoroutine; it waits across frames for the answer.</summary>
    public IEnumerator<object?> getDataNow(IGetCountryResult listener)
    {
        var services = BackendServices.Current;
        var request = services.GetTextAsync(services.settings.geoEndpoint);
        yield return new WaitUntil(() => request.IsCompleted);

        if (!request.IsCompletedSuccessfully)
        {
            Debug.Log("Country lookup failed: " + ServerRequestBuilder.ErrorText(request.Exception));
            yield break;
        }
        try
        {
            var data = Decode(request.Result);
            SharedPref.getInstance().setCountryCode(data.countryCode);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ObjectDisposedException)
        {
            listener.onCountryCodeRequestNotCompleted();
            yield break;
        }
        listener.onCountryCodeRequestCompleted();
    }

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
