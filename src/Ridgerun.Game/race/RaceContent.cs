using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Registers the race's templates in the running engine: the catalogue, the cars, the tracks and their art.</summary>
public static class RaceContent
{
    public static void Install()
    {
        TagsAndLayers.Install();
        if (!Resources.Exists(ArtCatalog.ChassisPath(1))) ArtCatalog.RegisterAll();
        Resources.RegisterTemplate("GameAssets", () =>
        {
            var go = new GameObject("GameAssets");
            go.AddComponent<GameAssets>();
            return go;
        });
        CarTemplates.RegisterAll();
        TrackLoader.RegisterAll();
        MapBackgrounds.RegisterAll();
    }
}
