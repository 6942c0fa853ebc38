using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// The configuration record one player is answered: the operator's settings, with the ad
/// switches held off for a player who has not yet raced <see cref="GameConfigSettings.AdsFromRace"/>
/// times. The game keeps no ad counters of its own, so this is where the policy lives.
/// </summary>
internal static class AdPolicy
{
    public static Config ConfigFor(GameConfigSettings c, int countedRaces)
    {
        bool ads = c.IsAdsActive && countedRaces >= c.AdsFromRace;
        return new Config
        {
            CurrentVrs = c.CurrentVrs, Message = c.Message, forceUpdate = c.ForceUpdate, isActive = c.IsActive,
            isAdsActive = ads, isMessage = c.IsMessage, isMainMenuRanksAdsEnable = ads && c.IsMainMenuRanksAdsEnable,
            tickDelay = c.TickDelay, updateMessage = c.UpdateMessage, isFistAdsEnable = ads && c.IsFistAdsEnable, voteMsg = c.VoteMsg,
        };
    }
}
