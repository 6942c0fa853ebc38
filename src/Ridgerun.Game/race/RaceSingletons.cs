namespace Ridgerun.Game;

/// <summary>The race's shared instances (catalogue holder, pool), one per running engine.</summary>
internal static class RaceSingletons
{
    public static readonly PerEngine<AssetHelper> assetHelper = new();
    public static readonly PerEngine<ObjectPooler> pooler = new();
}
