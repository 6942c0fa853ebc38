using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>"achieveDiamond", "earnAdsPoint", "earnX2AfterGame": the timed gift and the ad rewards.</summary>
internal static class RewardFunctions
{
    public const string GiftNotYet = "The gift is not ready yet.";
    public const string BadKey = "This reward cannot be granted.";
    public const string AdsCapReached = "That's all the ad diamonds for today. Come back tomorrow!";
    public const string NothingToDouble = "There is no race reward to double.";

    public static void Register(FunctionRegistry registry)
    {
        registry.Add<GetAchieveCoinRequest, GetAchieveCoinResponse>("achieveDiamond", CollectGiftAsync);
        registry.Add<EarnAdsDiamondRequest, EarnAdsDiamondResponse>("earnAdsPoint", EarnAdsDiamondAsync);
        registry.Add<EarnX2DiamondRequest, EarnX2DiamondResponse>("earnX2AfterGame", DoubleRaceRewardAsync);
    }

    /// <summary>The client key check, in constant time; with no key configured nothing is credited.</summary>
    public static bool KeyMatches(BackendOptions options, string? key) =>
        options.ClientKey is { Length: > 0 } expected && key is not null &&
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(key));

    /// <summary>
    /// Pays the gift once it is due and moves the next one an interval ahead. A refusal still
    /// carries the true next time (and 0 earned), since the game applies the answer as it comes.
    /// </summary>
    private static Task<GetAchieveCoinResponse> CollectGiftAsync(FunctionCall call, GetAchieveCoinRequest request)
    {
        var s = call.Services;
        return s.Db.InTransactionAsync(async (c, tx) =>
        {
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null) return Refusal.Of<GetAchieveCoinResponse>(Refusal.NoPlayer);
            if (player.AchiveCoinTime > call.Now)
                return new GetAchieveCoinResponse { status = 0, message = GiftNotYet, earned = 0, nextAchieveDate = player.AchiveCoinTime };
            var next = call.Now + call.Rules.GiftIntervalMinutes * 60_000L;
            var amount = call.Rules.GiftAmount;
            if (!await s.Players.PayGiftAsync(c, tx, call.Uid, amount, next, call.Now))
                return new GetAchieveCoinResponse { status = 0, message = GiftNotYet, earned = 0, nextAchieveDate = player.AchiveCoinTime };
            return Refusal.Done(new GetAchieveCoinResponse { earned = amount, nextAchieveDate = next });
        });
    }

    /// <summary>Ad diamonds for a watched ad, up to the daily cap (days are UTC).</summary>
    private static Task<EarnAdsDiamondResponse> EarnAdsDiamondAsync(FunctionCall call, EarnAdsDiamondRequest request)
    {
        if (!KeyMatches(call.Services.Options, request.key))
        {
            call.Logger.LogWarning("Refused earnAdsPoint: wrong client key");
            return Task.FromResult(Refusal.Of<EarnAdsDiamondResponse>(BadKey));
        }
        var s = call.Services;
        var day = call.Now / 86_400_000L;
        return s.Db.InTransactionAsync(async (c, tx) =>
        {
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null) return Refusal.Of<EarnAdsDiamondResponse>(Refusal.NoPlayer);
            var amount = call.Rules.AdsDiamondAmount;
            var paid = await s.Players.PayAdDiamondsAsync(c, tx, call.Uid, amount, day, call.Rules.AdsDiamondDailyCap);
            if (!paid || call.Rules.AdsDiamondDailyCap <= 0) return Refusal.Of<EarnAdsDiamondResponse>(AdsCapReached);
            return Refusal.Done(new EarnAdsDiamondResponse { amount = amount });
        });
    }

    /// <summary>
    /// Pays the diamonds of the player's latest race once more (and as many points, as the game
    /// adds the bonus to both). Only that race, only soon after it, only once, only for its place.
    /// </summary>
    private static Task<EarnX2DiamondResponse> DoubleRaceRewardAsync(FunctionCall call, EarnX2DiamondRequest request)
    {
        if (!KeyMatches(call.Services.Options, request.key))
        {
            call.Logger.LogWarning("Refused earnX2AfterGame: wrong client key");
            return Task.FromResult(Refusal.Of<EarnX2DiamondResponse>(BadKey));
        }
        var s = call.Services;
        return s.Db.InTransactionAsync(async (c, tx) =>
        {
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null) return Refusal.Of<EarnX2DiamondResponse>(Refusal.NoPlayer);
            var race = await s.RaceReports.LatestAsync(c, tx, call.Uid);
            if (race is null || race.Doubled != 0 || race.Place != request.rank || race.EarnedGem <= 0
                || call.Now - race.CreatedAt > call.Rules.DoubleRewardMinutes * 60_000L)
                return Refusal.Of<EarnX2DiamondResponse>(NothingToDouble);
            if (!await s.RaceReports.MarkDoubledAsync(c, tx, race.Id)) return Refusal.Of<EarnX2DiamondResponse>(NothingToDouble);
            await s.Players.PayRaceAgainAsync(c, tx, call.Uid, race.EarnedGem);
            return Refusal.Done(new EarnX2DiamondResponse { amount = race.EarnedGem });
        });
    }
}
