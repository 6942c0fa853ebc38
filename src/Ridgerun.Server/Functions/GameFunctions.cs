namespace Ridgerun.Server;

/// <summary>Registers the game's remote functions, area by area.</summary>
internal static class GameFunctions
{
    public static void Register(FunctionRegistry registry, ServerServices services)
    {
    }
}
