using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The asset catalogue: which template a map code, car number or track number stands for, and
/// the lookups that load them by resource path.
/// </summary>
public sealed class GameAssets : MonoBehaviour
{
    public readonly Dictionary<string, string> assetList = new(StringComparer.Ordinal);

    public GameAssets()
    {
        assetList.Add("USA", "bg_USA");
        assetList.Add("JP", "bg_JP");
        assetList.Add("UK", "bg_UK");
        for (int n = 1; n <= 10; n++) assetList.Add("CAR_" + n, "car_" + n);
        for (int n = 2; n <= 7; n++) assetList.Add($"TRACK_{n}_USA", $"track_{n}_USA");
        for (int n = 1; n <= 5; n++) assetList.Add($"TRACK_{n}_JP", $"track_{n}_JP");
        for (int n = 1; n <= 3; n++) assetList.Add($"TRACK_{n}_UK", $"track_{n}_UK");
    }

    /// <summary>The map's background template, or null.</summary>
    public GameObject? getMapBG(string countryCode) =>
        assetList.TryGetValue(countryCode, out var name) ? Resources.Load("Maps/" + countryCode + "/" + name) : null;

    /// <summary>The template of the given track of the map (the number is given, not drawn), or null.</summary>
    public GameObject? getRandomTrack(string countryCode, int track) =>
        assetList.TryGetValue("TRACK_" + track.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + countryCode, out var name)
            ? Resources.Load("Maps/" + countryCode + "/" + name)
            : null;

    /// <summary>The car template of the car number, or null.</summary>
    public GameObject? getCarByID(int carId) =>
        assetList.TryGetValue("CAR_" + carId.ToString(System.Globalization.CultureInfo.InvariantCulture), out var name)
            ? Resources.Load("Cars/" + name)
            : null;

    /// <summary>Path of a template name: what each catalogue entry is registered under.</summary>
    internal static string PathOf(string key, string templateName) =>
        key.StartsWith("CAR_", StringComparison.Ordinal) ? "Cars/" + templateName
        : key.StartsWith("TRACK_", StringComparison.Ordinal) ? "Maps/" + key[(key.LastIndexOf('_') + 1)..] + "/" + templateName
        : "Maps/" + key + "/" + templateName;
}
