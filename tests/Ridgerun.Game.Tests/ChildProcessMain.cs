using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

/// <summary>
/// Entry point of this assembly when a test starts it as a child process
/// ("dotnet Ridgerun.Game.Tests.dll NAME ARGS"); the test runner never calls it.
/// </summary>
public static class ChildProcessMain
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == PrefKillTests.WriterCommand)
        {
            PrefKillTests.WriteForever(args[1]);
            return 0;
        }
        Console.Error.WriteLine("usage: Ridgerun.Game.Tests.dll " + PrefKillTests.WriterCommand + " STORE_FILE");
        return 2;
    }
}
