using Ridgerun.Engine;

namespace Ridgerun.Game.Tests.racing;

/// <summary>
/// An empty "MainMenu" scene for race tests that run without the real menu: the race leaves to it
/// when it ends, and the tests read the parameters the race handed over.
/// </summary>
internal static class StandInMainMenu
{
    public static void RegisterIfMissing()
    {
        if (SceneManager.IsRegistered(Scenes.MainMenu)) return;
        SceneManager.Register(Scenes.MainMenu, _ => Time.timeScale = 1f);
    }
}
