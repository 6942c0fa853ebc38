using System.Text;
using System.Text.Json;

namespace Ridgerun.Game;

/// <summary>
/// Settings of the build that the code carries no value for (preference-store password and
/// salt, store page address, ...). They come from "ridgerun.settings.json" beside the
/// executable; an environment variable RIDGERUN_ followed by the key in upper snake case
/// (prefPassword -> RIDGERUN_PREF_PASSWORD) overrides a file value.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "ridgerun.settings.json";
    public const string PrefPassword = "prefPassword";
    public const string PrefSalt = "prefSalt";
    public const string StorePageUrl = "storePageUrl";
    public const string Env = "env";

    private static readonly Lazy<GameSettings> current = new(() => Load(Path.Combine(AppContext.BaseDirectory, FileName)));

    /// <summary>The settings of this process, read once from beside the executable.</summary>
    public static GameSettings Current => current.Value;

    private readonly IReadOnlyDictionary<string, string> fileValues;
    private readonly Func<string, string?> environment;

    internal GameSettings(IReadOnlyDictionary<string, string> fileValues, Func<string, string?> environment)
    {
        this.fileValues = fileValues;
        this.environment = environment;
    }

    /// <summary>Reads the file (missing means no file values) with the process environment over it.</summary>
    public static GameSettings Load(string path) => Load(path, Environment.GetEnvironmentVariable);

    internal static GameSettings Load(string path, Func<string, string?> environment)
    {
        Dictionary<string, string> values = new();
        if (File.Exists(path))
            values = JsonSerializer.Deserialize(File.ReadAllText(path), GameSettingsJsonContext.Default.DictionaryStringString)
                     ?? throw new InvalidDataException($"{path} does not hold a JSON object of settings");
        return new GameSettings(values, environment);
    }

    public string? Get(string key)
    {
        var fromEnvironment = environment(EnvironmentName(key));
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        return fileValues.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : null;
    }

    /// <summary>The value, or an error naming the file key and the variable (never a value).</summary>
    public string Require(string key) =>
        Get(key) ?? throw new InvalidOperationException($"setting '{key}' is not set: put it in {FileName} or set {EnvironmentName(key)}");

    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder("RIDGERUN_");
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsUpper(c) && i > 0 && !char.IsUpper(key[i - 1])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class GameSettingsJsonContext : System.Text.Json.Serialization.JsonSerializerContext
{
}
