using Ridgerun.Engine;
using Ridgerun.Game;
using Ridgerun.Game.Tests.racing;

namespace Ridgerun.Game.Tests;

/// <summary>
/// The bottom house banner covers no control and no part of the race's HUD: every screen and dialog
/// of the main menu, opened one at a time, and the race HUD with all its parts shown, keep their
/// raycast targets (and the HUD its pictures) off the banner's rectangle.
/// </summary>
public sealed class BannerPlacementTests : IDisposable
{
    private readonly GameTestHost game = new();
    private SimulationHost host => game.host;

    public void Dispose() => game.Dispose();

    public static TheoryData<int, int> Screens() => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 } };

    private Rect ShowBanner()
    {
        var banner = HouseBanner.Create("test-unit", HouseCreative.All[0]);
        banner.Show();
        Canvas.ForceUpdateCanvases();
        return ((RectTransform)banner.canvasObject.transform.Find("Banner")!).screenRect;
    }

    /// <summary>Active pointer targets under <paramref name="root"/> that overlap the banner; a blocker over the whole screen (a dialog's overlay) is no control.</summary>
    private static IEnumerable<string> Covered(Transform root, Rect banner, Rect screen, bool picturesToo = false)
    {
        foreach (var g in root.gameObject.GetComponentsInChildren<Graphic>())
        {
            if (!g.isActiveAndEnabled || !(g.raycastTarget || picturesToo) || g.color.a <= 0f) continue;
            var r = g.rectTransform.screenRect;
            if (r.width >= screen.width - 1 && r.height >= screen.height - 1) continue;
            if (r.width <= 0 || r.height <= 0) continue;
            if (r.Overlaps(banner)) yield return $"{Path(g.transform)} {r}";
        }
    }

    private static string Path(Transform t) => t.parent is null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_menu_screen_or_dialog_has_a_control_under_the_banner(int w, int h)
    {
        host.SetScreenSize(w, h);
        host.clockFollowsFrames = true;
        TagsAndLayers.Install();
        game.pref.setCurrentUser(new User { userName = "Ann", diamond = 321, point = 1200, adsDiamond = 7, nickCount = 1 });
        game.pref.setUserid("u-1");
        game.pref.setCurrentConfig(new Config { isActive = true, isAdsActive = true });
        game.pref.setPrivacyChecked(1);
        SceneManager.Register(Scenes.GameScene, _ => { });
        SceneManager.Register(Scenes.MainMenu, _ => MainMenuScene.Build());
        host.LoadSceneNow(Scenes.MainMenu);
        host.Step(3);
        var canvas = EngineObject.FindObjectsOfType<Canvas>().First(c => c.name == "Canvas" && c.isRootCanvas).transform;
        var banner = ShowBanner();
        var screen = new Rect(0, 0, w, h);

        var covered = new List<string>();
        var parts = Enumerable.Range(0, canvas.childCount).Select(canvas.GetChild).ToList();
        foreach (var part in parts)
        {
            // One screen or dialog at a time, as the menu opens them.
            var was = parts.ToDictionary(p => p, p => p.gameObject.activeSelf);
            foreach (var other in parts) other.gameObject.SetActive(other == part);
            part.gameObject.GetComponent<Animator>()?.SetBool(DialogAnimation.ShowParameter, true);
            host.Step(40);
            Canvas.ForceUpdateCanvases();
            covered.AddRange(Covered(part, banner, screen));
            foreach (var (p, active) in was) p.gameObject.SetActive(active);
        }
        Assert.True(covered.Count == 0, $"under the banner at {w}x{h} ({banner}):\n" + string.Join("\n", covered));
        // The message box is drawn over the banner, its dark overlay covering the banner too.
        var box = GlobalVars.Instance!.alert!.gameObject.GetComponentInParent<Canvas>()!;
        Assert.True(box.isRootCanvas && box.sortingOrder > HouseBanner.SortingOrder, $"the message box is drawn at {box.sortingOrder}");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_race_hud_lies_above_the_banner(int w, int h)
    {
        using var race = new RaceHost();
        race.host.SetScreenSize(w, h);
        RaceRun.Prepare("USA", 2, 1);
        RaceRun.RegisterScenes();
        race.host.LoadSceneNow(Scenes.GameScene);
        race.host.Step();
        var controller = EngineObject.FindObjectOfType<GameController>()!;
        controller.btnRespawn!.SetActive(true);
        controller.txtRank!.SetActive(true);
        controller.wifiAlert!.SetActive(true);
        var banner = ShowBanner();

        var covered = Covered(controller.headerArea!, banner, new Rect(0, 0, w, h), picturesToo: true).ToList();
        Assert.True(covered.Count == 0, $"under the banner at {w}x{h} ({banner}):\n" + string.Join("\n", covered));
        Assert.True(controller.alertDialog!.gameObject.GetComponentInParent<Canvas>()!.sortingOrder > HouseBanner.SortingOrder);
        // Nor does the first race's driving hint cover the progress strip.
        var hint = EngineObject.FindObjectOfType<FirstRaceHint>();
        Assert.NotNull(hint);
        var strip = ((RectTransform)controller.bottomBgImage!.transform).screenRect;
        var hintRect = ((RectTransform)hint.transform.Find("Hint")!).screenRect;
        Assert.False(hintRect.Overlaps(strip), $"the driving hint {hintRect} covers the progress strip {strip}");
    }
}
