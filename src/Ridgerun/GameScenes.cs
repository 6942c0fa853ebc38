using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun;

/// <summary>Every scene the executable can open, registered by name, and the one it opens first.</summary>
internal static class GameScenes
{
    /// <summary>The boot: splash, then the main menu, the rival search and the race.</summary>
    internal static string First => Scenes.Splash;

    internal static readonly List<string> Names = new();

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
