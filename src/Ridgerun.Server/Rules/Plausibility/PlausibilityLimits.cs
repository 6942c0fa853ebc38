namespace Ridgerun.Server;

/// <summary>
/// The tolerances of <see cref="RunPlausibility"/>. Each sits well outside what the game's own
/// races record (the measured extreme of 700 autopilot races over every track and car is given
/// beside it) and well inside what a forged run needs; docs/backend-rules.md lists them.
/// </summary>
internal static class PlausibilityLimits
{
    /// <summary>The recorder's sampling period, seconds; a run claiming another pace is refused.</summary>
    public const float SamplePeriod = 0.1f;
    public const float SamplePeriodSlack = 0.005f;

    /// <summary>How far from the start line the first sample may lie (measured: 0).</summary>
    public const float StartReach = 3f;

    /// <summary>
    /// The countdown holds the car at the start line: recording begins during it, so for its first
    /// <see cref="CountdownSamples"/> samples a run gets at most <see cref="CountdownCreep"/> ahead of
    /// its first sample (measured: the car first gets 0.3 ahead after 37 to 45 samples). A run
    /// without it would start its replay ahead of every rival.
    /// </summary>
    public const int CountdownSamples = 30;
    public const float CountdownCreep = 1f;

    /// <summary>
    /// How far short of the finish line the last sample, carried on by its own velocity for one
    /// period, may end (measured: 1.6): the car's nose reaches the line before its centre does.
    /// </summary>
    public const float FinishReach = 3f;

    /// <summary>How far the chassis may sit below the ground line (measured: 0.24).</summary>
    public const float MaxSink = 0.45f;

    /// <summary>Highest a chassis may be above the ground below it (measured: 21).</summary>
    public const float MaxHeight = 40f;

    /// <summary>A sample this high above the ground is in the air.</summary>
    public const float AirHeight = 3f;

    /// <summary>Longest stretch of samples in the air (measured: 35, 3.5 s).</summary>
    public const int MaxAirSamples = 80;

    /// <summary>A sample at most this high above the ground counts as on the ground ...</summary>
    public const float GroundHeight = 2f;

    /// <summary>... and at least this share of a run's samples must be (measured: 0.83).</summary>
    public const float MinGroundShare = 0.5f;

    /// <summary>
    /// A chassis that clears every ground within two units by this much is in free flight: over
    /// <see cref="FreeFallSamples"/> samples of it gravity must pull the car down at least
    /// <see cref="MinFallRate"/> (units per second squared; gravity is 9.81). Over a single sample
    /// the wheels' springs rock the chassis too much: a car turning back at its spin limit was
    /// measured falling at 0.9 between samples.
    /// </summary>
    public const float FlightClearance = 2.5f;
    public const float MinFallRate = 2.5f;
    public const int FreeFallSamples = 3;
    public const float Gravity = 9.81f;

    /// <summary>
    /// Speed limit: the car's top speed plus the nitro extra (boosted: the boost factor times the top
    /// speed, plus the extra), raised by what falling from the highest point of the last
    /// <see cref="FallWindowSamples"/> samples adds, then times <see cref="SpeedSlack"/> plus
    /// <see cref="SpeedMargin"/> (measured: up to 1.18 of the limit before the slack, in a sample of an
    /// autopilot race of car 9 on JP 2 on the ground's lines; the pace over seconds still holds a run
    /// to the car's top speed).
    /// </summary>
    public const int FallWindowSamples = 50;
    public const float SpeedSlack = 1.2f;
    public const float SpeedMargin = 0.5f;

    /// <summary>
    /// A car counts as boosted from a sample over a pad (within this much of its ends, this low)
    /// for <see cref="BoostSamples"/> samples, and after that while it flies (clears the ground by
    /// <see cref="FlightClearance"/>, where gravity is checked) and <see cref="BoostLandingSamples"/>
    /// samples more as it lands. Skimming low over the ground ends a boost.
    /// </summary>
    public const float PadReach = 1.5f;
    public const float PadHeight = 3f;
    public const int BoostSamples = 10;
    public const int BoostLandingSamples = 2;

    /// <summary>
    /// Pace: over every <see cref="PaceSamples"/> samples in which the car is not boosted it covers
    /// at most its top speed times that time in x, plus the nitro extra for as long as the backflips
    /// so far pay for (<see cref="NitroSecondsPerFlip"/> each), times <see cref="PaceSlack"/> plus
    /// <see cref="PaceMargin"/> (measured: 0.997 of the top speed alone). On both wheels the car is
    /// held to its top speed; only nitro lets it run faster for long.
    /// </summary>
    public const int PaceSamples = 30;
    public const float PaceSlack = 1.05f;
    public const float PaceMargin = 1f;

    /// <summary>
    /// A backflip is counted at every <see cref="FlipDegrees"/> of counter-clockwise turn while the
    /// car is more than <see cref="FlipAirHeight"/> above the ground (lower than the game's own
    /// ground probes, so never fewer flips than the game counts); each pays one unit of nitro,
    /// spent at 2.5 units a second.
    /// </summary>
    public const float FlipDegrees = 345f;
    public const float FlipAirHeight = 0.9f;

    /// <summary>
    /// Between two samples the chassis moves as its two sampled velocities say: its displacement
    /// lies within this distance of the segment between the two velocities times the period, plus
    /// <see cref="MoveSlackShare"/> of the longer step (measured: 0.38; the recorder samples the
    /// velocity just after the step's impulses, and collisions fall between samples).
    /// </summary>
    public const float MoveSlack = 0.5f;
    public const float MoveSlackShare = 0.05f;

    /// <summary>
    /// A crashed car is put back at a spawn point behind it: such a jump lands within this distance
    /// of the spawn point's x, at most <see cref="RespawnDrop"/> below its spawn height, at most
    /// <see cref="RespawnSpeed"/> fast (measured: 0.04 below, 1.1 fast).
    /// </summary>
    public const float RespawnReach = 0.5f;
    public const float RespawnDrop = 1.5f;
    public const float RespawnSpeed = 3f;

    /// <summary>
    /// A kill zone crashes a chassis as soon as it touches it, so no sample lies inside one (this
    /// far within its box; measured: none within a unit of one).
    /// </summary>
    public const float KillZoneDepth = 0.1f;

    /// <summary>Rotation samples are turns about z: x and y stay at 0 and the length at 1.</summary>
    public const float RotationSlack = 0.01f;
}
