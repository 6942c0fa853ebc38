/*
 * Lays out the reward buttons, diamond counters and leaderboard dialog over sample data. Build
 * writes the sample player to the preferences before creating the widgets, then leaves a Show
 * component behind to finish the job while the scene runs. Show opens and fills the dialog on its
 * first Update and turns to the wanted page on its third. A negative page keeps the dialog closed
 * and repeats the gift's diamond flight instead.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Previews;

/// <summary>
/// The leaderboard dialog and the two reward buttons on one screen with a made-up week and
/// leaderboard, to look at without a backend: "Leaderboard" opens the weekly page,
/// "LeaderboardGlobal" the global page, "Rewards" leaves the dialog closed.
/// </summary>
public static class LeaderboardScene
{
    public const string Name = "Leaderboard";
    public const string GlobalName = "LeaderboardGlobal";
    /// <summary>The reward buttons alone, the dialog closed.</summary>
    public const string RewardsName = "Rewards";

    /// <summary>
    /// The page is handed to the dialog's PageView, and any negative value means no dialog. The
    /// scene argument is not used.
    /// </summary>
    public static void Build(Scene scene, int page)
    {
        _ = scene;
        ArtCatalog.RegisterAll();
        // The values go into whichever store getInstance returns. They have to agree with the
        // samples: "me" is the player's id in SampleWeek, 310 the points passed to fillList, and
        // 175 the text of the diamond counter.
        var pref = SharedPref.getInstance();
        pref.setUserid("me");
        pref.setUsername("You");
        pref.setCountryCode("DE");
        pref.setCurrentUserPoint(310);
        pref.setCurrentUserDiamond(175);
        // A gift due in 1 h 25 min of the device clock.
        pref.setNextAchieveDate((DateUtils.currentMilis() + (85 * 60 + 30) * 1000L).ToString(System.Globalization.CultureInfo.InvariantCulture));

        var canvas = UiKit.Canvas("Canvas");
        var root = canvas.transform;
        var sky = UiKit.Rect("Background", root, Vector2.Zero, Vector2.Zero).Fill().gameObject.AddComponent<Image>();
        sky.color = MapTheme.Of("USA").skyTop;
        sky.raycastTarget = false;

        var counters = UiKit.Rect("Counters", root, Vector2.Zero, new Vector2(540, 80)).AnchorTo(Vector2.One, new Vector2(-24, -24));
        // Two counters 250 wide, centred at -140 and 140, span -265 to -15 and 15 to 265, which
        // fits the 540 of their parent with a gap of 30.
        var diamonds = UiKit.Counter("Diamonds", counters, ArtCatalog.IconPath("gem"), "175", new Vector2(-140, 0), 250);
        var adsDiamonds = UiKit.Counter("AdsDiamonds", counters, ArtCatalog.IconPath("gem_ad"), "6", new Vector2(140, 0), 250);
        var left = UiKit.Rect("LeftButtons", root, Vector2.Zero, new Vector2(200, 640)).AnchorTo(new Vector2(0, 0.5f), new Vector2(40, 0));
        var gift = RewardButtons.Gift(left, new Vector2(0, 140), diamonds.transform.parent, diamonds);
        // Started only after the gift's due time has been stored above.
        gift.startTimer();
        var alert = TextAlertDialog.Create(root);
        var ads = RewardButtons.AdsDiamond(left, new Vector2(0, -160), alert, adsDiamonds);

        var dialog = LeaderboardDialog.Build(root);
        // The ads button needs the alert, so it is created before the dialog. Moving it to the end
        // puts it in front of the dialog again.
        alert.transform.SetAsLastSibling();
        var show = new GameObject("Show").AddComponent<Show>();
        show.dialog = dialog;
        show.page = page;
        // Runs for every page, first after half a second. The lambda looks up txtEarnAnimation at
        // each call, so it need not be set yet at this point.
        show.InvokeRepeating(() => ads.txtEarnAnimation!.startAnim(2), 0.5f, 2.5f);
        // The diamonds' flight to the counter, as after a collection.
        if (page < 0) show.InvokeRepeating(gift.playAnim, 2.6f, 3f);
    }

    private static readonly string[] Names =
        ["Vroomer", "HillQueen", "Sakura_88", "BigAir", "Mudlark", "Zoomie", "Kenta", "Ridgeback", "Lolo", "FlipMaster", "Tuk-Tuk", "Drift9"];
    private static readonly string[] Countries = ["us", "jp", "gb", "fr", "de", "br", "it", "es", "tr", "ca", "mx", "kr"];

    internal static Tournament SampleWeek()
    {
        var users = new List<TournamentUser>();
        // Points fall faster further down the list: 1200 for the first, 888 for the fourth, 772
        // for the fifth.
        for (int i = 0; i < Names.Length; i++) users.Add(new TournamentUser { userId = "u" + i, userName = Names[i], cc = Countries[i], point = 1200 - i * 95 - i * i * 3 });
        // Index 4 keeps the list in descending order, as 790 lies between 888 and 772. A change to
        // the formula above may need another index.
        users.Insert(4, new TournamentUser { userId = "me", userName = "You", cc = "DE", point = 790 });
        return new Tournament
        {
            endDate = DateUtils.currentMilis() + (3 * 24 + 5) * 3_600_000L, isValid = true, reward1th = 500, reward2th = 300, reward3th = 200,
            rewards = [500, 300, 200, 120, 100, 80, 60, 50, 40, 30], users = users.ToArray(),
        };
    }

    internal static GetLeaderboardResponse SampleLeaders()
    {
        var rows = new List<UserLeaderboard>();
        // The twelve names repeat, so from row 12 on the index is appended to keep them distinct:
        // "Vroomer", then "Vroomer12". Points fall by 93 a row down to 593, so the sample player's
        // 310 lies below all hundred rows.
        for (int i = 0; i < 100; i++) rows.Add(new UserLeaderboard { userName = Names[i % Names.Length] + (i >= Names.Length ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""), country = Countries[i % Countries.Length], point = 9800 - i * 93 });
        return new GetLeaderboardResponse { userList = rows.ToArray(), userCount = 4200 };
    }

    /// <summary>Opens the dialog with the made-up tables once the scene runs, then turns to the page.</summary>
    private sealed class Show : MonoBehaviour
    {
        public LeaderboardScript? dialog;
        public int page;
        /// <summary>
        /// Updates seen so far. Comparing it for equality makes each step in Update happen once.
        /// </summary>
        private int frames;

        protected override void Update()
        {
            frames++;
            if (frames == 1 && page >= 0)
            {
                dialog!.gameObject.SetActive(true);
                // The dialog is activated before its animation state changes, and each table's own
                // load is called before its fill, so the sample rows are put in last.
                dialog.changeAnimationState(true);
                dialog.weeklyTournament!.getTournamentFromServer();
                dialog.weeklyTournament.fillRows(SampleWeek());
                dialog.globalList!.getGlobalList();
                dialog.globalList.fillList(SampleLeaders(), new User { userName = "You", country = "DE", point = 310 });
            }
            else if (frames == 3 && page >= 0)
            {
                // Waits two updates after opening, then jumps to the page without sliding. Nothing
                // happens if the dialog has no PageView.
                dialog!.GetComponentInChildren<PageView>()?.GoToScreen(page, animate: false);
            }
        }
    }
}
