/*
 * Builds the development backend's options from a JSON resource embedded in this assembly, parsing
 * it anew on each call.
 */
using System.Text.Json;

namespace Ridgerun.Game;

/// <summary>The development backend project, read from the app's resource "DevCredentials/backend-dev.json".</summary>
public static class Enviroment
{
    public const string ResourceName = "DevCredentials/backend-dev.json";

    public static BackendAppOptions getDev()
    {
        using var stream = typeof(Enviroment).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the development project resource " + ResourceName + " is missing");
        using var doc = JsonDocument.Parse(stream);
        var root = doc.RootElement;
        var options = new BackendAppOptions();
        // A key that is absent or not text leaves its option at the default, so a partial resource
        // still loads; malformed JSON throws.
        if (root.TryGetProperty("project_id", out var id) && id.ValueKind == JsonValueKind.String) options.name = id.GetString()!;
        if (root.TryGetProperty("server_url", out var url) && url.ValueKind == JsonValueKind.String) options.serverUrl = url.GetString()!;
        return options;
    }
}
