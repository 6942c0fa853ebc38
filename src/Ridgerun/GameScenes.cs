using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun;

/// <summary>Every scene the executable can open, registered by name, and the one it opens first.</summary>
internal static class GameScenes
{
    /// <summary>The boot: splash, then the main menu, the rival search and the race.</summary>
    internal static string First => Scenes.Splash;

    internal static readonly List<string> Names = new();

    /// <summary>The game's own scenes, then the preview scenes, by name (no engine needed).</summary>
    internal static IEnumerable<string> AllNames() =>
        new[] { Scenes.Splash, Scenes.MainMenu, TestDrive.SceneName, Scenes.GameScene }.Concat(PreviewNames());

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IEnumerable<string> PreviewNames() => Ridgerun.Previews.PreviewScenes.All().Select(p => p.name).ToArray();

    /// <summary>The scene names for the help text, wrapped.</summary>
    internal static string Listing()
    {
        var text = new System.Text.StringBuilder("scenes for --scene:\n ");
        int column = 1;
        foreach (var name in AllNames())
        {
            if (column + name.Length + 1 > 100) { text.Append("\n "); column = 1; }
            text.Append(' ').Append(name);
            column += name.Length + 1;
        }
        return text.Append('\n').ToString();
    }

    /// <summary>What is wrong with the command line's choice of scene, map or track, found before anything starts; null when nothing is.</summary>
    internal static string? Refusal(GameOptions o)
    {
        if (o.scene is { } scene && !AllNames().Contains(scene))
            return $"unknown scene '{scene}'; known scenes: {string.Join(", ", AllNames())}";
        if (o.race is { } r && RaceMode.Unknown(r.map, r.track) is { } noRace) return noRace;
        if (o.drive is { } d && RaceMode.Unknown(d.map, d.track) is { } noDrive) return noDrive;
        return null;
    }

    internal static void Register()
    {
        TagsAndLayers.Install();
        Add(Scenes.Splash, s => SplashScene.Build(s));
        Add(Scenes.MainMenu, _ => MainMenuScene.Build());
        Add(TestDrive.SceneName, _ => TestDrive.Build(TestDrive.next));
        Add(Scenes.GameScene, _ => GameScene.Build(GameScene.next));
    }

    /// <summary>
    /// The preview scenes live in an assembly of their own, loaded only when <c>--scene</c> asks for a
    /// scene the game itself does not have; a normal start never loads it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static void RegisterPreviews()
    {
        foreach (var (name, build) in Ridgerun.Previews.PreviewScenes.All()) Add(name, build);
    }

    private static void Add(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        if (!Names.Contains(name)) Names.Add(name);
    }
}
