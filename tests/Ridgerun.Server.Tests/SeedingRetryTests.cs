using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// A seeding job whose drive fails tries again with the next car (and another seed), so a car that
/// cannot make a track, whose run the checks refuse, or whose drive the track has already (the
/// autopilot drives a car the same way for many seeds) does not leave the pool a run short.
/// </summary>
public sealed class SeedingRetryTests
{
    /// <summary>How the drive of a car goes: "finishes", "unfinished" (no run), "throws", "too-fast" (a run the checks refuse) or "copies" (a drive the track has).</summary>
    private static SaveData? Drive(string map, int track, int car, string outcome) => outcome switch
    {
        "unfinished" => null,
        "throws" => throw new InvalidOperationException("the car fell apart"),
        "too-fast" => SteadyRuns.Run(map, track, car, "Car" + car, speed: 200f),
        _ => CarsDrive(map, track, car), // "copies" too: the track has this drive already
    };

    /// <summary>Each car's own drive of the track.</summary>
    private static SaveData CarsDrive(string map, int track, int car) => SteadyRuns.Run(map, track, car, "Car" + car);

    [Theory]
    [InlineData(2, "", 2, "2")]
    [InlineData(3, "3:unfinished", 4, "3 4")]
    [InlineData(10, "10:throws", 1, "10 1")] // past the last car comes the first
    [InlineData(9, "9:too-fast 10:unfinished", 1, "9 10 1")]
    [InlineData(4, "4:copies", 5, "4 5")]
    [InlineData(5, "5:unfinished 6:throws 7:copies", 0, "5 6 7")] // three tries, then the job is given up
    public async Task A_failed_drive_is_tried_again_with_the_next_car_and_another_seed(int firstCar, string failing, int publishedCar, string triedCars)
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var seeder = server.Service<RivalSeeder>();
        var outcomes = failing.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => f.Split(':')).ToDictionary(f => int.Parse(f[0]), f => f[1]);
        var tries = new List<(int Car, int Seed)>();
        var job = new RivalSeeder.Job("JP", 2, 0, BotRoster.Bots[0], firstCar, Seed: 1234);
        // Another bot's run on the track, driven as the copying cars drive.
        var drives = new RivalSeeder.Drives(outcomes.Where(o => o.Value == "copies").Select(o => ("JP", 2, ChassisTrail.Of(CarsDrive("JP", 2, o.Key).datas).Fingerprint())));

        var driven = seeder.DriveJob(job, attempts: 3, (map, track, car, seed) =>
        {
            tries.Add((car, seed));
            return Drive(map, track, car, outcomes.GetValueOrDefault(car, "finishes"));
        }, drives);

        Assert.Equal(triedCars, string.Join(" ", tries.Select(t => t.Car)));
        Assert.Equal(tries.Count, tries.Select(t => t.Seed).Distinct().Count());
        if (publishedCar == 0) { Assert.Null(driven); return; }
        var (asDriven, run) = driven!.Value;
        // The run is published as the drive that made it: its car and seed, the rest of the job kept.
        Assert.Equal(job with { CarId = publishedCar, Seed = tries[^1].Seed }, asDriven);
        Assert.Equal(publishedCar, run.carId);
        // The drive is the track's now: the same drive of another job of this pass is refused too.
        Assert.False(drives.TryTake("JP", 2, ChassisTrail.Of(run.datas).Fingerprint()));
    }
}
