using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The race's shared instances (catalogue holder, pool), kept per running engine so that
/// parallel simulations in one process never see each other's.
/// </summary>
internal sealed class RaceSingletons
{
    public AssetHelper? assetHelper;
    public ObjectPooler? pooler;

    public static RaceSingletons Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var s = ctx.GetService<RaceSingletons>();
            if (s is null) { s = new RaceSingletons(); ctx.SetService(s); }
            return s;
        }
    }
}
