using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.EndToEnd.Tests;

/// <summary>
/// The backend's clock following the game's frames: the headless game drives its races faster
/// than real time, and the backend measures a race from its rival search to its report. Real
/// time until <see cref="Follow"/>, then that moment plus the game clock's advance since.
/// </summary>
internal sealed class FrameTime : TimeProvider
{
    private ManualClock? clock;
    private DateTimeOffset start;
    private long clockStart;

    public void Follow(ManualClock gameClock)
    {
        start = System.GetUtcNow();
        clockStart = gameClock.NowMillis;
        clock = gameClock;
    }

    public override DateTimeOffset GetUtcNow() =>
        clock is { } c ? start + TimeSpan.FromMilliseconds(c.NowMillis - clockStart) : System.GetUtcNow();
}

/// <summary>A race as the game reports it, for tests that call the backend client directly.</summary>
internal static class RaceKit
{
    /// <summary>A run these races drive: a steady, drivable run of the track (<see cref="Ridgerun.Server.Tests.SteadyRuns"/>).</summary>
    public static string Run(string map, int track, int car = 1) => Ridgerun.Server.Tests.SteadyRuns.Json(map, track, car, "Runner");

    /// <summary>The length of <see cref="Run"/>.</summary>
    public static long RunMillis(string map, int track) => (Ridgerun.Server.Tests.SteadyRuns.Run(map, track).datas.Count - 1) * 100L;

    /// <summary>
    /// The rival search, the race's time passing (<paramref name="advance"/> moves the backend's
    /// clock), the report of <paramref name="place"/> and the upload of the run that pays it.
    /// </summary>
    public static GameFinishResponse Race(ClientGame game, string userId, Action<TimeSpan> advance, int place, string map = "USA", int track = 2, int car = 1)
    {
        Open(game, advance, map, track);
        var report = Wait<GameFinishResponse>(game, l => ServerRequestBuilder.Instance!.finishGameRequest(userId, map, track, place, car, l));
        if (report.status == 1 && report.playerPool?.fileName is { } fileName)
        {
            var upload = new RecordingListener();
            ServerRequestBuilder.Instance!.uploadFile(fileName, Run(map, track, car), upload);
            Assert.True(game.Pump(() => upload.Count("success") + upload.Count("fail") > 0), "the run's upload did not end"); // transfers show no loading
            Assert.Equal(1, upload.Count("success"));
        }
        return report;
    }

    /// <summary>The rival search that opens a race, and the race's time passing on the backend's clock.</summary>
    public static void Open(ClientGame game, Action<TimeSpan> advance, string map = "USA", int track = 2)
    {
        Wait<GetRivalsResponse>(game, l => ServerRequestBuilder.Instance!.getRivals(map, track, 0, l));
        advance(TimeSpan.FromMilliseconds(RunMillis(map, track) + 3000));
    }

    private static T Wait<T>(ClientGame game, Action<IServerResponse> send) where T : BaseResponse
    {
        var listener = new RecordingListener();
        send(listener);
        Assert.True(game.Pump(() => listener.Ended()), "the call did not end");
        return Assert.IsType<T>(listener.Success());
    }
}
