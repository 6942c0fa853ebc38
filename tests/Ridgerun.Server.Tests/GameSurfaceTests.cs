/*
 * Reads the InternalsVisibleTo attributes of the game assembly and checks that they name the test
 * assembly but not the server's, so the server can compile only against the game's public members.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ridgerun.Server.Tests;

public sealed class GameSurfaceTests
{
    [Fact]
    public void The_game_does_not_open_its_internals_to_the_server()
    {
        var game = typeof(Ridgerun.Game.BaseRequest).Assembly;
        var server = typeof(FunctionRegistry).Assembly.GetName().Name;

        var friends = game.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).ToList();

        Assert.Contains("Ridgerun.Server.Tests", friends);
        Assert.DoesNotContain(server, friends);
    }
}
