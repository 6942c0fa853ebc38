namespace Ridgerun.Engine;

/// <summary>Physics settings of one engine (gravity, query behaviour), kept as a service of the context.</summary>
internal sealed class PhysicsSettings
{
    internal Vector2 gravity = new(0f, -9.81f);
    internal bool queriesHitTriggers = true;

    internal static PhysicsSettings Of(EngineContext ctx)
    {
        var s = ctx.GetService<PhysicsSettings>();
        if (s is null)
        {
            s = new PhysicsSettings();
            ctx.SetService(s);
        }
        return s;
    }
}
