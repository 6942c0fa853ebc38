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
        Add(DemoScene.Name, DemoScene.Build);
        Add(UiGalleryScene.Name, UiGalleryScene.Build);
        Add(MetaScreensScene.Name, s => MetaScreensScene.Build(s, 0));
        Add(MetaScreensScene.GlobalName, s => MetaScreensScene.Build(s, 1));
        Add(MetaScreensScene.RewardsName, s => MetaScreensScene.Build(s, -1));
        Add(TestDrive.SceneName, _ => TestDrive.Build(TestDrive.next));
        Add(Scenes.GameScene, _ => GameScene.Build(GameScene.next));
        PlaceholderMainMenu.RegisterIfMissing();
        foreach (var screen in MenuScreensScene.Names) Add(screen, _ => MenuScreensScene.Build(screen));
        foreach (var screen in MenuPreviewScene.Names) Add(screen, _ => MenuPreviewScene.Build(screen));
        foreach (var screen in SettingsScreensScene.Names) Add(screen, _ => SettingsScreensScene.Build(screen));
    }

    private static void Add(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        if (!Names.Contains(name)) Names.Add(name);
    }
}
