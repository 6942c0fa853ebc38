namespace Ridgerun.Server;

/// <summary>
/// The numbers of the economy (docs/backend-rules.md explains them). All are settings under
/// <c>Rules:</c>; the defaults are the shipped balance.
/// </summary>
public sealed class GameRules
{
    public int StartDiamonds { get; set; } = 150;
    public int StartAdsDiamonds { get; set; }

    /// <summary>Minutes from sign-up until the first timed gift opens.</summary>
    public int FirstGiftMinutes { get; set; }
    public int GiftIntervalMinutes { get; set; } = 240;
    public int GiftAmount { get; set; } = 25;

    public int AdsDiamondAmount { get; set; } = 2;

    /// <summary>Rewarded-ad claims credited per player and UTC day.</summary>
    public int AdsDiamondDailyCap { get; set; } = 20;

    /// <summary>Diamonds (and points) by finishing place before the tier bonus; sent as RaceSettings.pointList.</summary>
    public int[] RaceRewards { get; set; } = [40, 30, 20, 10];

    /// <summary>Point totals where the reward tiers begin; the same table the rival search shows rewards from.</summary>
    public int[] TierThresholds { get; set; } = [0, 1000, 1250, 1500];
    public int TierBonus { get; set; } = 10;

    /// <summary>A race report sooner than this after the previous one is refused.</summary>
    public int MinSecondsBetweenRaces { get; set; } = 15;

    /// <summary>
    /// Whether race times are checked on the server's clock (a report no sooner than the track's
    /// minimum after its rival search, a run no longer than its race lasted). Off only where the
    /// server's clock does not follow the races, as in load tests.
    /// </summary>
    public bool RaceClockChecks { get; set; } = true;

    /// <summary>A race report is counted no sooner after its rival search than this share of the track's fastest verified run.</summary>
    public double MinRaceShare { get; set; } = 0.7;


    /// <summary>How long a race handed out by the rival search stays open for its report.</summary>
    public int RaceOpenMinutes { get; set; } = 30;

    /// <summary>How long a reported race waits for its run; its reward is paid when the run arrives.</summary>
    public int RunWaitHours { get; set; } = 24;

    /// <summary>A rival is only ahead of the player when its run finished sooner by more than this.</summary>
    public int FinishToleranceMillis { get; set; } = 500;

    /// <summary>Seconds a rewarded ad runs before its claim is paid.</summary>
    public int RewardedAdSeconds { get; set; } = 5;

    /// <summary>How long a started rewarded ad can be claimed.</summary>
    public int RewardedAdClaimMinutes { get; set; } = 30;

    /// <summary>How long after a race its reward may be doubled.</summary>
    public int DoubleRewardMinutes { get; set; } = 15;

    public int TournamentSize { get; set; } = 50;

    /// <summary>Diamonds by final tournament place, index 0 for the winner.</summary>
    public int[] TournamentRewards { get; set; } = [500, 300, 200, 120, 100, 80, 60, 50, 40, 30];

    /// <summary>Maps and their unlock points; see <see cref="MapCatalogue"/>.</summary>
    public int JapanPoints { get; set; } = 300;
    public int BritainPoints { get; set; } = 800;

    /// <summary>First app version number (dots removed) that ships the FR map's assets; 0 while none does.</summary>
    public int FranceFromVersion { get; set; }

    public int MaxMessageLength { get; set; } = 2000;
    public int MaxPushTokenLength { get; set; } = 4096;
}
