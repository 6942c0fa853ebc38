using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A stand-in "MainMenu" scene until the real main menu exists: it restores the time scale, shows
/// the parameters the race handed over and offers the same race again. Registered only when no
/// other "MainMenu" scene is.
/// </summary>
public static class PlaceholderMainMenu
{
    public static void RegisterIfMissing()
    {
        if (SceneManager.IsRegistered(Scenes.MainMenu)) return;
        SceneManager.Register(Scenes.MainMenu, _ => Build());
    }

    /// <summary>The parameters as one line each, "KEY: value", in a fixed key order.</summary>
    internal static string Describe(IReadOnlyDictionary<string, object>? parameters)
    {
        if (parameters is null || parameters.Count == 0) return "No race result";
        string[] keys = [Constants.MAP_ID, Constants.TRACK_ID, Constants.GAME_RANK, Constants.OPEN_ENDGAME_SCREEN];
        var lines = keys.Where(parameters.ContainsKey).Select(k => k + ": " + Convert.ToString(parameters[k], System.Globalization.CultureInfo.InvariantCulture));
        return string.Join("\n", lines);
    }

    private static void Build()
    {
        Time.timeScale = 1f;
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.backgroundColor = Palette.Hex("#2F4F4F");
        var canvas = UiKit.Canvas("Canvas");
        var panel = UiKit.Panel("Panel", canvas.transform, Vector2.Zero, new Vector2(900, 620));
        UiKit.Label("title", panel.transform, "Main menu (placeholder)", 48, UiKit.TextDark, new Vector2(0, 220), new Vector2(820, 80));
        UiKit.Label("params", panel.transform, Describe(Scenes.getSceneParameters()), 40, UiKit.TextDark, new Vector2(0, 20), new Vector2(820, 280));
        UiKit.Button("race", panel.transform, "RACE AGAIN", UiKit.Green, new Vector2(0, -220), new Vector2(420, 120), () =>
        {
            Scenes.resetParams();
            Scenes.Load(Scenes.GameScene);
        });
    }
}
