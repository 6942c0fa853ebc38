using Microsoft.Extensions.Logging;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// "achieveDiamond", "startRewardedAd", "earnAdsPoint", "earnX2AfterGame": the timed gift and
/// the rewarded ads. An ad reward is paid only for an impression the backend saw start, that has
/// run its full length and was not claimed before, as ad networks verify rewards on their
/// servers; the client key the game still sends no longer makes a claim valid.
/// </summary>
internal static class RewardFunctions
{
    public const string GiftNotYet = "The gift is not ready yet.";
    public const string NoImpression = "No finished ad was seen for this reward.";
    public const string AdsCapReached = "That's all the ad diamonds for today. Come back tomorrow!";
    public const string NothingToDouble = "There is no race reward to double.";

    public static void Register(FunctionRegistry registry)
    {
        registry.Add<GetAchieveCoinRequest, GetAchieveCoinResponse>("achieveDiamond", CollectGiftAsync);
        registry.Add<StartRewardedAdRequest, StartRewardedAdResponse>("startRewardedAd", StartRewardedAdAsync);
        registry.Add<EarnAdsDiamondRequest, EarnAdsDiamondResponse>("earnAdsPoint", EarnAdsDiamondAsync);
        registry.Add<EarnX2DiamondRequest, EarnX2DiamondResponse>("earnX2AfterGame", DoubleRaceRewardAsync);
    }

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

    /// <summary>Records the start of a rewarded impression for the caller.</summary>
    private static Task<StartRewardedAdResponse> StartRewardedAdAsync(FunctionCall call, StartRewardedAdRequest request)
    {
        var unit = request.unitId ?? "";
        if (unit.Length is 0 or > 64) return Task.FromResult(Refusal.Of<StartRewardedAdResponse>(NoImpression));
        return call.Services.Db.InTransactionAsync(async (c, tx) =>
        {
            if (await call.Services.Players.GetAsync(c, call.Uid, tx) is null) return Refusal.Of<StartRewardedAdResponse>(Refusal.NoPlayer);
            await call.Services.AdImpressions.StartAsync(c, tx, call.Uid, unit, call.Now);
            return Refusal.Done(new StartRewardedAdResponse());
        });
    }

    /// <summary>Claims a full-length impression of the caller that started within the claim window; false when there is none.</summary>
    private static Task<bool> ClaimImpressionAsync(FunctionCall call, System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx) =>
        call.Services.AdImpressions.ClaimAsync(c, tx, call.Uid,
            earliest: call.Now - call.Rules.RewardedAdClaimMinutes * 60_000L,
            latest: call.Now - call.Rules.RewardedAdSeconds * 1000L);

    /// <summary>Ad diamonds for a watched ad, up to the daily cap (days are UTC).</summary>
    private static Task<EarnAdsDiamondResponse> EarnAdsDiamondAsync(FunctionCall call, EarnAdsDiamondRequest request)
    {
        var s = call.Services;
        var day = call.Now / 86_400_000L;
        return s.Db.InTransactionAsync(async (c, tx) =>
        {
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null) return Refusal.Of<EarnAdsDiamondResponse>(Refusal.NoPlayer);
            if (!await ClaimImpressionAsync(call, c, tx)) return RefuseClaim<EarnAdsDiamondResponse>(call, "earnAdsPoint");
            var amount = call.Rules.AdsDiamondAmount;
            var paid = await s.Players.PayAdDiamondsAsync(c, tx, call.Uid, amount, day, call.Rules.AdsDiamondDailyCap);
            if (!paid || call.Rules.AdsDiamondDailyCap <= 0) return Refusal.Of<EarnAdsDiamondResponse>(AdsCapReached);
            return Refusal.Done(new EarnAdsDiamondResponse { amount = amount });
        });
    }

    /// <summary>
    /// Doubles the reward of the player's latest reported race (diamonds and as many points, as
    /// the game adds the bonus to both). Only that race, only soon after it, only once, only for
    /// its place. A race still waiting for its run is doubled when the run pays it.
    /// </summary>
    private static Task<EarnX2DiamondResponse> DoubleRaceRewardAsync(FunctionCall call, EarnX2DiamondRequest request)
    {
        var s = call.Services;
        return s.Db.InTransactionAsync(async (c, tx) =>
        {
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null) return Refusal.Of<EarnX2DiamondResponse>(Refusal.NoPlayer);
            var race = await s.Races.LatestReportedAsync(c, tx, call.Uid);
            if (race is null || race.Doubled != 0 || race.ClaimedPlace != request.rank
                || call.Now - race.ReportedAt > call.Rules.DoubleRewardMinutes * 60_000L)
                return Refusal.Of<EarnX2DiamondResponse>(NothingToDouble);
            var amount = race.State == RaceState.Settled ? race.PaidReward : RaceFunctions.Reward(call.Rules, race.ClaimedPlace, race.TierPoint);
            if (amount <= 0) return Refusal.Of<EarnX2DiamondResponse>(NothingToDouble);
            if (!await ClaimImpressionAsync(call, c, tx)) return RefuseClaim<EarnX2DiamondResponse>(call, "earnX2AfterGame");
            if (!await s.Races.MarkDoubledAsync(c, tx, race.Id)) return Refusal.Of<EarnX2DiamondResponse>(NothingToDouble);
            if (race.State == RaceState.Settled) await s.Players.PayRaceAgainAsync(c, tx, call.Uid, amount);
            return Refusal.Done(new EarnX2DiamondResponse { amount = amount });
        });
    }

    private static T RefuseClaim<T>(FunctionCall call, string function) where T : BaseResponse, new()
    {
        call.Logger.LogWarning("Refused {Function}: no finished rewarded impression", function);
        return Refusal.Of<T>(NoImpression);
    }
}
