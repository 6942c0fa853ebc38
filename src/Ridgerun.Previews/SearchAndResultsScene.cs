/*
 * Stores a sample player in the preferences, builds the main menu and then writes sample values
 * straight into its search or results widgets. The preferences come first so that they are in
 * place when the menu is built. The widgets are filled later, from a coroutine on a component
 * added to the menu object, which gets the screen's name through a field.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Previews;

/// <summary>
/// The main menu with its rival search or its results screen open, filled with sample values and
/// no backend, to look at (<c>--scene Search</c>, <c>--scene Results</c>). The preferences live in
/// a throw-away folder, so looking changes no real player.
/// </summary>
public static class SearchAndResultsScene
{
    public const string Search = "Search", Results = "Results";
    public static readonly string[] Names = [Search, Results];

    public static void Build(string which)
    {
        var ctx = EngineContext.Current;
        // The folder is changed only while no SharedPref service is registered, and before
        // getInstance is called. The process id gives previews running side by side separate
        // folders.
        if (ctx.GetService<SharedPref>() is null)
        {
            var folder = Path.Combine(Path.GetTempPath(), "ridgerun-preview-" + Environment.ProcessId);
            ctx.application.persistentDataPath = folder;
        }
        var pref = SharedPref.getInstance();
        pref.setUserid("sample-player");
        pref.setCountryCode("GB");
        pref.setCurrentUser(new User { userName = "Sam_Ridge", diamond = 485, adsDiamond = 12, point = 1120, nickCount = 0, sCar = 3, sMap = "USA" });
        pref.setCurrentConfig(new Config { isActive = true, isAdsActive = false });
        pref.setRaceSettings(new RaceSettings { pointList = [40, 30, 20, 10] });
        pref.setPrivacyChecked(1);
        pref.setArrowDirection(1);
        pref.setLastKnownRank(3);
        var menu = MainMenuScene.Build();
        menu.gameObject.AddComponent<PreviewFill>().which = which;
    }

    private sealed class PreviewFill : MonoBehaviour
    {
        public string which = "";

        protected override void Start() => StartCoroutine(Fill());

        private IEnumerator<object?> Fill()
        {
            // Gives the menu's own start-up a chance to run first, so that it does not overwrite
            // the sample values.
            yield return null;
            var menu = GetComponent<MainMenu>()!;
            // Any name other than Search ends up on the results screen.
            if (which == Search) FillSearch(menu.searchPlayerScript!);
            else FillResults(menu);
        }

        private static void FillSearch(SearchPlayerScript search)
        {
            search.rootObject!.SetActive(true);
            search.changeAnimationState(true);
            // 1120 is also the player's point value in the preferences and in the car row below;
            // change the three together. The result must hold at least four entries.
            var gems = search.calculeteGems(1120);
            var labels = new[] { search.tvOnePoint, search.tvTwoPoint, search.tvThreePoint, search.tvFourPoint };
            for (int i = 0; i < 4; i++) labels[i]!.text = gems[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            search.myCarRow!.setValue("GB", "Sam_Ridge", 1120, 3, true);
            search.playerUI![0].setValue("JP", "Kenji_R", 1185, 5, false);
            search.playerUI[1].setValue("ES", "Mara", 1040, 7, false);
            search.currentProgress = 0.6f;
        }

        private static void FillResults(MainMenu menu)
        {
            var results = menu.afterGameScript!;
            menu.mainMenu!.SetActive(false);
            results.gameObject.SetActive(true);
            results.tvRank!.text = "2";
            // Index 1 goes with rank 2, and the player's 71.02 is likewise second in the standings
            // below.
            results.medal!.color = Palette.Medals[1];
            results.tvEarnGem!.text = AfterGameScript.signed(40);
            results.tvEarnStar!.text = AfterGameScript.signed(40);
            results.btnHome!.SetActive(true);
            results.btnHomeEmpty!.SetActive(false);
            results.btnEarnX2!.SetActive(true);
            // Covers both kinds of row: three with a time and 1, and one with null for the time
            // and 0.91.
            results.showStandings(
            [
                new RaceStanding("Kenji_R", "jp", false, 70.44f, 1f),
                new RaceStanding("You", "de", true, 71.02f, 1f),
                new RaceStanding("Mara", "es", false, 74.9f, 1f),
                new RaceStanding("Otto88", "de", false, null, 0.91f),
            ]);
        }
    }
}
