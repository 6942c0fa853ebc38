using System.Diagnostics;
using Ridgerun.Game;

namespace Ridgerun;

/// <summary>The test drive from the command line: in the window, or headless with a one-line result.</summary>
internal static class DriveMode
{
    /// <summary>The scene to open for a windowed drive (null when no drive was asked for).</summary>
    internal static string? SceneFor(GameOptions o)
    {
        if (o.drive is not { } d) return null;
        TestDrive.next = new TestDrive.Setup(d.map, d.track, o.car, o.autopilot, o.seed, o.at);
        return TestDrive.SceneName;
    }

    /// <summary>
    /// Drives until the finish or three times the track's expected time, prints one line and
    /// returns 0 when the car finished, 1 when not, 2 for a track that does not exist.
    /// </summary>
    internal static int RunHeadless(GameOptions o)
    {
        var (map, track) = o.drive!.Value;
        if (RaceMode.Unknown(map, track) is { } why)
        {
            Console.Error.WriteLine(why);
            return 2;
        }
        var watch = Stopwatch.StartNew();
        var result = TestDrive.RunHeadless(map, track, o.car, o.seed, autopilot: o.autopilot);
        watch.Stop();
        Console.WriteLine(result.Line);
        Console.Error.WriteLine(FormattableString.Invariant(
            $"{result.seconds:0.0} simulated seconds in {watch.Elapsed.TotalSeconds:0.00} wall seconds ({result.seconds / watch.Elapsed.TotalSeconds:0.0}x)"));
        return result.finished ? 0 : 1;
    }
}
