using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun;

/// <summary>Every scene the executable can open, registered by name, and the one it opens first.</summary>
internal static class GameScenes
{
    internal static string First => DemoScene.Name;

    internal static readonly List<string> Names = new();

    internal static void Register()
    {
        TagsAndLayers.Install();
        Add(DemoScene.Name, DemoScene.Build);
        Add(UiGalleryScene.Name, UiGalleryScene.Build);
        Add(TestDrive.SceneName, _ => TestDrive.Build(TestDrive.next));
        Add(Scenes.GameScene, _ => GameScene.Build(GameScene.next));
        PlaceholderMainMenu.RegisterIfMissing();
    }

    private static void Add(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        if (!Names.Contains(name)) Names.Add(name);
    }
}
