using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Ridgerun.Game;

/// <summary>
/// The JSON object mapper of the game's flat records. Encoding is compact with keys in field
/// order. Decoding fills the fields whose keys are present and ignores the rest; decoding over
/// an existing object changes only the fields whose keys are present. Types outside
/// <see cref="GameJsonContext"/> pass their own generated metadata.
/// </summary>
public static class JsonMapper
{
    public static string ToJson<T>(T value) => ToJson(value, Info<T>());

    public static string ToJson<T>(T value, JsonTypeInfo<T> info) => JsonSerializer.Serialize(value, info);

    /// <summary>The same text as <see cref="ToJson{T}(T)"/> as UTF-8 bytes, without the string (twice their size) in between.</summary>
    public static byte[] ToUtf8Json<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Info<T>());

    /// <summary>Decodes a fresh record; throws <see cref="JsonException"/> on text that is not a JSON object of it.</summary>
    public static T FromJson<T>(string json) where T : class => FromJson(json, Info<T>());

    public static T FromJson<T>(string json, JsonTypeInfo<T> info) where T : class
    {
        var value = JsonSerializer.Deserialize(json, info);
        return value ?? throw new JsonException($"expected a JSON object for {typeof(T).Name}, got null");
    }

    /// <summary>Decodes a fresh record from UTF-8 text (the bytes as received, no string made of them).</summary>
    public static T FromJson<T>(ReadOnlySpan<byte> utf8Json) where T : class
    {
        var value = JsonSerializer.Deserialize(utf8Json, Info<T>());
        return value ?? throw new JsonException($"expected a JSON object for {typeof(T).Name}, got null");
    }

    /// <summary>Decodes over <paramref name="target"/>: only the fields named by keys of the text change.</summary>
    public static void FromJsonOverwrite<T>(string json, T target) where T : class => FromJsonOverwrite(json, target, Info<T>());

    public static void FromJsonOverwrite<T>(string json, T target, JsonTypeInfo<T> info) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected a JSON object for {typeof(T).Name}, got {root.ValueKind}");

        // Decode once with the generated code (so types and errors are the mapper's own), then
        // copy over exactly the members whose keys appeared.
        var decoded = root.Deserialize(info) ?? throw new JsonException($"expected a JSON object for {typeof(T).Name}");
        foreach (var member in root.EnumerateObject())
        {
            var property = FindProperty(info, member.Name);
            if (property?.Get is null || property.Set is null) continue;
            property.Set(target, property.Get(decoded));
        }
    }

    private static JsonPropertyInfo? FindProperty(JsonTypeInfo info, string name)
    {
        foreach (var p in info.Properties)
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        return null;
    }

    private static JsonTypeInfo<T> Info<T>() =>
        GameJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException($"{typeof(T).Name} is not a record of the game's JSON context; pass its JsonTypeInfo");
}
