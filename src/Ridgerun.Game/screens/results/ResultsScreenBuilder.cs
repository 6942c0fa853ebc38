using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The results screen (place, diamonds, points, home and double-diamonds controls) and the tournament-over panel.</summary>
internal static class ResultsScreenBuilder
{
    public static AfterGameScript Build(Transform canvas, TextAlertDialog alert, MainMenu menu, UpDownAreaScript badge)
    {
        var root = UiKit.Rect("AfterGameScreen", canvas, Vector2.Zero, Vector2.Zero).Fill();
        var shade = root.gameObject.AddComponent<Image>();
        shade.color = Palette.ShadeLight;
        var results = root.gameObject.AddComponent<AfterGameScript>();
        results.upDownAreaScript = badge;

        var panel = UiKit.Panel("Panel", root, new Vector2(0, 40), new Vector2(1100, 820));
        var header = UiKit.Image("Header", panel.transform, new Vector2(0, 330), new Vector2(1020, 120), UiSprites.Rounded(Palette.Green, 28));
        header.raycastTarget = false;
        UiKit.Label("Title", header.transform, "Race finished", 64, Color.white, Vector2.Zero, new Vector2(900, 110), outline: true);

        UiKit.Label("PlaceCaption", panel.transform, "Place", 40, Palette.TextMuted, new Vector2(-300, 200), new Vector2(300, 60));
        var medal = UiKit.Image("Medal", panel.transform, new Vector2(-300, 50), new Vector2(250, 250), UiSprites.Disc(Color.white));
        medal.color = Palette.Gold;
        medal.raycastTarget = false;
        results.medal = medal;
        results.tvRank = UiKit.Label("tvRank", medal.transform, "", 130, Color.white, new Vector2(0, 4), new Vector2(220, 180), outline: true);
        results.tvRank.fontStyle = FontStyle.Bold;

        Text Gain(string name, string icon, float y, string caption)
        {
            var row = UiKit.Image(name + "Row", panel.transform, new Vector2(200, y), new Vector2(520, 120), UiSprites.Rounded(Palette.RowLight, 24));
            row.raycastTarget = false;
            var img = UiKit.Image("Icon", row.transform, new Vector2(-190, 0), new Vector2(96, 96), Resources.Load<Sprite>(ArtCatalog.IconPath(icon)));
            img.preserveAspect = true;
            UiKit.Label("Caption", row.transform, caption, 30, Palette.TextMuted, new Vector2(10, 30), new Vector2(260, 44), TextAnchor.MiddleLeft);
            var value = UiKit.Label(name, row.transform, "", 60, Palette.TextDark, new Vector2(40, -14), new Vector2(320, 80), TextAnchor.MiddleLeft);
            value.fontStyle = FontStyle.Bold;
            return value;
        }
        results.tvEarnGem = Gain("tvEarnGem", "gem", 130, "Diamonds");
        results.tvEarnStar = Gain("tvEarnStar", "star", -10, "Points");

        var home = UiKit.Button("btnHome", panel.transform, "Home", Palette.Green, new Vector2(-250, -300), new Vector2(420, 150), menu.goHomeOnGameFinishScreen);
        var waiting = UiKit.Button("btnHomeEmpty", panel.transform, "", Palette.Silver, new Vector2(-250, -300), new Vector2(420, 150));
        waiting.interactable = false;
        LoadingSpinner.Build("Spinner", waiting.transform, new Vector2(0, 4), 70, Color.white);
        results.btnHome = home.gameObject;
        results.btnHomeEmpty = waiting.gameObject;

        var x2Area = UiKit.Rect("x2DiamondAfterGame", panel.transform, new Vector2(250, -300), new Vector2(420, 150));
        var x2 = x2Area.gameObject.AddComponent<WinX2DiamondAfterGame>();
        x2.alert = alert;
        x2.btnHome = home.gameObject;
        x2.btnHomeEmpty = waiting.gameObject;
        x2.txtEarns = results.tvEarnGem;
        x2.earnCoinTextAnim = RewardButtons.Pop(panel.transform, new Vector2(330, 130)).startAnim;
        var earn = UiKit.Button("btnEarnX2", x2Area, "x2", Palette.Gold, Vector2.Zero, new Vector2(420, 150), results.onEarnX2ClickListener);
        var label = earn.GetComponentInChildren<Text>()!;
        label.rectTransform.anchoredPosition = new Vector2(50, 4);
        var adIcon = UiKit.Image("Icon", earn.transform, new Vector2(-110, 6), new Vector2(110, 110), Resources.Load<Sprite>(ArtCatalog.IconPath("gem_ad")));
        adIcon.preserveAspect = true;
        adIcon.raycastTarget = false;
        UiKit.Label("Hint", x2Area, "Watch an ad to double your diamonds", 28, Palette.TextMuted, new Vector2(0, 100), new Vector2(520, 40));
        results.btnEarnX2 = earn.gameObject;
        results.x2DiamondAfterGame = x2;

        root.gameObject.SetActive(false);
        return results;
    }

    public static TournamentCompleteScript TournamentPanel(Transform canvas)
    {
        var root = UiKit.Rect("TournamentComplete", canvas, Vector2.Zero, Vector2.Zero).Fill();
        var shade = root.gameObject.AddComponent<Image>();
        shade.color = Palette.Shade;
        var script = root.gameObject.AddComponent<TournamentCompleteScript>();
        var panel = UiKit.Panel("Panel", root, Vector2.Zero, new Vector2(1000, 600));
        var trophy = UiKit.Image("Trophy", panel.transform, new Vector2(0, 130), new Vector2(200, 200), Resources.Load<Sprite>(ArtCatalog.IconPath("trophy")));
        trophy.preserveAspect = true;
        UiKit.Label("Title", panel.transform, "The weekly tournament is over!", 50, Palette.TextDark, new Vector2(0, -20), new Vector2(920, 80)).fontStyle = FontStyle.Bold;
        UiKit.Label("Line", panel.transform, "See where you finished and join the next one.", 36, Palette.TextDark, new Vector2(0, -95), new Vector2(920, 60));
        UiKit.Button("Ok", panel.transform, "OK", Palette.Green, new Vector2(0, -200), new Vector2(320, 120), script.clear);
        script.confetti = Confetti.Build(root).gameObject;
        script.confetti.SetActive(false);
        root.gameObject.SetActive(false);
        return script;
    }
}
