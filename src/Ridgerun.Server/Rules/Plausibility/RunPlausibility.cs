using Ridgerun.Game;
using static Ridgerun.Server.PlausibilityLimits;

namespace Ridgerun.Server;

/// <summary>What the check made of a run: its fault (null when it could have been driven) and its time from the first sample to the last.</summary>
internal readonly record struct RunVerdict(string? Problem, float Seconds)
{
    public bool Plausible => Problem is null;
}

/// <summary>
/// Whether a well-formed run (<see cref="GhostRunValidator"/>) could have been driven in the slot it
/// was uploaded into: on the slot's map and track with the slot's car, from the start line (held
/// there by the countdown) to the finish, no faster than the track allows, every sample on the course as the car's physics can
/// take it there (<see cref="SampleWalk"/>). The tolerances are <see cref="PlausibilityLimits"/>.
/// </summary>
internal static class RunPlausibility
{
    /// <summary>The check of a run read the game's way (the seeder's drives).</summary>
    public static RunVerdict Check(SaveData run, string mapName, int trackId, int carId)
    {
        using var sampled = SampledRun.Of(run);
        return Check(sampled, mapName, trackId, carId);
    }

    public static RunVerdict Check(SampledRun run, string mapName, int trackId, int carId)
    {
        float seconds = (run.Count - 1) * SamplePeriod;
        return new RunVerdict(Fault(run, mapName, trackId, carId, seconds), seconds);
    }

    private static string? Fault(SampledRun run, string mapName, int trackId, int carId, float seconds)
    {
        if (run.MapId != mapName) return $"a run of map {Shown(run.MapId)} in a slot of map {mapName}";
        if (run.CarId != carId) return $"a run of car {run.CarId} in a slot of car {carId}";
        var track = TrackLoader.Find(mapName, trackId);
        if (track is null) return $"no track {trackId} on map {mapName}";
        var car = CarCatalogue.Find(carId);
        if (car is null) return $"no car {carId}";
        if (MathF.Abs(run.SavePeriod - SamplePeriod) > SamplePeriodSlack) return $"sampled every {run.SavePeriod} s, not every {SamplePeriod} s";

        var samples = run.Samples;
        if (seconds < track.minimumSeconds) return $"{seconds:0.0} s from start to finish, under the track's minimum of {track.minimumSeconds:0.0} s";
        var first = samples[0];
        if (MathF.Abs(first.X - track.startX) > StartReach) return $"the run starts at x {first.X:0.0}, not at the start line";
        for (int i = 1; i < Math.Min(CountdownSamples, samples.Length); i++)
            if (samples[i].X > first.X + CountdownCreep) return $"the run drives off at sample {i + 1}, before the countdown ends";
        var last = samples[^1];
        if (last.X + MathF.Max(0f, last.VX) * SamplePeriod < track.finish - FinishReach)
            return $"the run ends at x {last.X:0.0}, short of the finish at {track.finish:0.0}";

        return SampleWalk.Fault(samples, track, car.topSpeed);
    }

    private static string Shown(string? text) => string.IsNullOrEmpty(text) ? "(none)" : text;
}
