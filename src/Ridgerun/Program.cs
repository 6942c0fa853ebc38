using Ridgerun.Engine;

namespace Ridgerun;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Ridgerun " + string.Join(' ', args));
        using var host = new GameHost(new HeadlessPlatform());
        host.RunFrame(1f / 60f);
        return 0;
    }
}
