/*
 * Passes the registry, while its constructor runs, to each area's Register; function names must be
 * unique across the areas, because adding a repeated one throws.
 */
namespace Ridgerun.Server;

/// <summary>Registers the game's remote functions, area by area.</summary>
internal static class GameFunctions
{
    public static void Register(FunctionRegistry registry, ServerServices services)
    {
        PlayerFunctions.Register(registry);
        GarageFunctions.Register(registry);
        MapFunctions.Register(registry);
        RaceFunctions.Register(registry);
        TournamentFunctions.Register(registry);
        RewardFunctions.Register(registry);
        GhostPoolFunctions.Register(registry);
        ServiceFunctions.Register(registry);
    }
}
