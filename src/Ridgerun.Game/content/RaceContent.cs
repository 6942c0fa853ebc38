using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Registers the race's templates in the running engine: the catalogue, the cars, the tracks and their art.</summary>
public static class RaceContent
{
    public static void Install()
    {
        TagsAndLayers.Install();
        CustomCollider2D.OutlineSink ??= SetPolygonPoints;
        if (!Resources.Exists(ArtCatalog.ChassisPath(1))) ArtCatalog.RegisterAll();
        Resources.RegisterTemplate("GameAssets", () =>
        {
            var go = new GameObject("GameAssets");
            go.AddComponent<GameAssets>();
            return go;
        });
        CarTemplates.RegisterAll();
        TrackLoader.RegisterAll();
    }

    /// <summary>Hands a procedural outline to the polygon collider of the same object.</summary>
    private static void SetPolygonPoints(GameObject go, Vector2[]? outline)
    {
        var poly = go.GetComponent<PolygonCollider2D>();
        if (poly is not null) poly.points = outline ?? [];
    }
}
