/*
 * Pairs each name with a delegate that builds its scene. The pairs are yielded lazily, and listing
 * them builds nothing until a caller invokes a delegate.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Previews;

/// <summary>Every preview scene by name, for the executable's <c>--scene</c>.</summary>
public static class PreviewScenes
{
    public static IEnumerable<(string name, Action<Scene> build)> All()
    {
        yield return (DemoScene.Name, DemoScene.Build);
        yield return (UiGalleryScene.Name, UiGalleryScene.Build);
        yield return (LeaderboardScene.Name, s => LeaderboardScene.Build(s, 0));
        yield return (LeaderboardScene.GlobalName, s => LeaderboardScene.Build(s, 1));
        yield return (LeaderboardScene.RewardsName, s => LeaderboardScene.Build(s, -1));
        // The foreach variable is new on each pass, so every lambda keeps its own name. The scene
        // argument is ignored here.
        foreach (var screen in GarageAndMapsScene.Names) yield return (screen, _ => GarageAndMapsScene.Build(screen));
        foreach (var screen in SearchAndResultsScene.Names) yield return (screen, _ => SearchAndResultsScene.Build(screen));
        foreach (var screen in SettingsScreensScene.Names) yield return (screen, _ => SettingsScreensScene.Build(screen));
    }
}
