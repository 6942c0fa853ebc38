/*
 * Parses the arguments, answers a help request, refuses a bad option or an unknown scene, map or
 * track with exit code 2, and passes the rest to a headless drive, a headless race or the
 * launcher.
 */
namespace Ridgerun;

internal static class Program
{
    private static int Main(string[] args)
    {
        GameOptions options;
        try { options = GameOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.help) { Console.WriteLine(GameOptions.Usage + "\n" + GameScenes.Listing()); return 0; }
        if (GameScenes.Refusal(options) is { } mistake)
        {
            Console.Error.WriteLine(mistake);
            return 2;
        }
        // When both are given, the drive wins over the race.
        if (options.drive is not null && options.headless) return DriveMode.RunHeadless(options);
        if (options.race is not null && options.headless) return RaceMode.RunHeadless(options);
        return Launcher.Run(options);
    }
}
