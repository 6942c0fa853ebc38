using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Loads the game's scenes ("Splash", "MainMenu", "GameScene") and carries a small dictionary of
/// parameters (text, int or bool values) from one scene to the next; the dictionary belongs to
/// the running game and survives every scene load.
/// </summary>
public static class Scenes
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string GameScene = "GameScene";

    private static readonly PerEngine<Dictionary<string, object>> parameters = new();

    /// <summary>Empties the dictionary, then makes it absent.</summary>
    public static void resetParams()
    {
        parameters.Value?.Clear();
        parameters.Value = null;
    }

    /// <summary>Given parameters replace the dictionary (none keeps it); the scene replaces the current one.</summary>
    public static void Load(string sceneName, Dictionary<string, object>? parameters = null)
    {
        if (parameters is not null) Scenes.parameters.Value = parameters;
        SceneManager.LoadScene(sceneName);
    }

    /// <summary>Same parameter rule; starts a background load with activation held, for the caller to allow.</summary>
    public static AsyncOperation LoadAsync(string sceneName, Dictionary<string, object>? parameters = null)
    {
        if (parameters is not null) Scenes.parameters.Value = parameters;
        var op = SceneManager.LoadSceneAsync(sceneName);
        op.allowSceneActivation = false;
        return op;
    }

    /// <summary>A new dictionary holding only this text entry, then the scene at once.</summary>
    public static void Load(string sceneName, string paramKey, string paramValue) =>
        Load(sceneName, new Dictionary<string, object> { [paramKey] = paramValue });

    public static Dictionary<string, object>? getSceneParameters() => parameters.Value;

    public static object? getParam(string paramKey) =>
        parameters.Value is { } p && p.TryGetValue(paramKey, out var v) ? v : null;

    /// <summary>Adds an entry, making the dictionary when absent; a key already present is a caller error (reset first).</summary>
    public static void setParam(string paramKey, object paramValue)
    {
        if (paramValue is not (string or int or bool))
            throw new ArgumentException("scene parameters are text, int or bool", nameof(paramValue));
        (parameters.Value ??= new Dictionary<string, object>()).Add(paramKey, paramValue);
    }
}
