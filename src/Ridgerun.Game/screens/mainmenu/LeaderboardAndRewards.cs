using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Plugs the leaderboard dialog and the two reward buttons into the main menu: the gift in the
/// left column (its diamonds fly to the diamond counter), the ad diamonds under the counters, and
/// the menu's hooks for the leaderboard, its control, the gift and its timer.
/// </summary>
public static class LeaderboardAndRewards
{
    public static void Plug(Transform canvas, MainMenu menu)
    {
        var panel = menu.mainMenu!.transform;
        var leaderboard = LeaderboardDialog.Build(canvas);
        menu.leaderboard = leaderboard.showLeaderDialog;
        menu.leaderboardButton = leaderboard.userClickLeaderBoard;

        var left = panel.Find("LeftButtons") ?? panel;
        var counter = menu.diamond?.transform.parent;
        var gift = RewardButtons.Gift(left, new Vector2(0, -200), counter, menu.diamond, menu.diamond2);
        menu.gift = gift.earnCoin;
        menu.giftTimer = gift.startTimer;

        var ads = RewardButtons.AdsDiamond(panel, Vector2.Zero, menu.textAlertDialog, menu.adsDiamond1, size: 130);
        ((RectTransform)ads.transform).AnchorTo(Vector2.One, new Vector2(-46, -140));
        menu.adsDiamond = ads.earnAdsCoin;
    }
}
