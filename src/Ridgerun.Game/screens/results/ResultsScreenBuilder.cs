/*
 * Builds two menu screens from code and hands back the script that drives each, with its fields
 * already pointing at the controls made here. Build makes the race results and calls Standings for
 * the finishing-order block; TournamentPanel stands apart from both. Texts start empty or with
 * placeholders, because AfterGameScript fills them later through startRequest, showStandings and
 * its server answers. Both roots are returned inactive, so a caller has to activate them before
 * anything shows.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The results screen (place, diamonds, points, the finishing order of the race, home and
/// double-diamonds controls) and the tournament-over panel.
/// </summary>
internal static class ResultsScreenBuilder
{
    /// <summary>
    /// The arguments are only wired in, not changed: the alert goes to the double-diamonds
    /// component, the menu supplies the Home handler, and the badge is what AfterGameScript
    /// refreshes after the stored user's totals change.
    /// </summary>
    public static AfterGameScript Build(Transform canvas, TextAlertDialog alert, MainMenu menu, UpDownAreaScript badge)
    {
        var root = UiKit.Rect("AfterGameScreen", canvas, Vector2.Zero, Vector2.Zero).Fill();
        var shade = root.gameObject.AddComponent<Image>();
        shade.color = Palette.ShadeLight;
        var results = root.gameObject.AddComponent<AfterGameScript>();
        results.upDownAreaScript = badge;

        var panel = UiKit.Panel("Panel", root, new Vector2(0, 40), new Vector2(1700, 820));
        var header = UiKit.Image("Header", panel.transform, new Vector2(0, 330), new Vector2(1620, 120), UiSprites.Rounded(Palette.Green, 28));
        header.raycastTarget = false;
        UiKit.Label("Title", header.transform, "Race finished", 64, Color.white, Vector2.Zero, new Vector2(900, 110), outline: true);

        UiKit.Label("PlaceCaption", panel.transform, "Place", 40, Palette.TextMuted, new Vector2(-640, 200), new Vector2(300, 60));
        var medal = UiKit.Image("Medal", panel.transform, new Vector2(-640, 50), new Vector2(250, 250), UiSprites.Disc(Color.white));
        // Gold is only a starting colour: startRequest tints the white disc from Palette.Medals by
        // rank, clamped to the last entry.
        medal.color = Palette.Gold;
        medal.raycastTarget = false;
        results.medal = medal;
        results.tvRank = UiKit.Label("tvRank", medal.transform, "", 130, Color.white, new Vector2(0, 4), new Vector2(220, 180), outline: true);
        results.tvRank.fontStyle = FontStyle.Bold;

        // Builds one reward line and returns only its value text, the part that changes later.
        // Rows are 120 high, so centres at 130 and -10 leave a gap of 20 between them.
        Text Gain(string name, string icon, float y, string caption)
        {
            var row = UiKit.Image(name + "Row", panel.transform, new Vector2(-200, y), new Vector2(520, 120), UiSprites.Rounded(Palette.RowLight, 24));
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

        results.standings = Standings(panel.transform);

        var home = UiKit.Button("btnHome", panel.transform, "Home", Palette.Green, new Vector2(-AfterGameScript.ButtonsApart, -300), new Vector2(420, 150), menu.goHomeOnGameFinishScreen);
        // Shares Home's position and size because the two swap places: startRequest shows this
        // one, and the report's answer or the timeout brings Home back. AfterGameScript.Update
        // moves both together, so they must start at the same x.
        var waiting = UiKit.Button("btnHomeEmpty", panel.transform, "", Palette.Silver, new Vector2(-AfterGameScript.ButtonsApart, -300), new Vector2(420, 150));
        waiting.interactable = false;
        LoadingSpinner.Build("Spinner", waiting.transform, new Vector2(0, 4), 70, Color.white);
        results.btnHome = home.gameObject;
        results.btnHomeEmpty = waiting.gameObject;
        // Escape and Enter press Home as on a dialog, once it shows (not while the report is on its way).
        var keys = root.gameObject.AddComponent<DialogKeys>();
        keys.cancel = keys.confirm = home;

        // The area and the button inside it are hidden separately. startRequest switches off only
        // the button, which leaves Home at -250; Update centres Home once this outer object itself
        // is inactive.
        var x2Area = UiKit.Rect("x2DiamondAfterGame", panel.transform, new Vector2(AfterGameScript.ButtonsApart, -300), new Vector2(420, 150));
        var x2 = x2Area.gameObject.AddComponent<WinX2DiamondAfterGame>();
        x2.alert = alert;
        x2.btnHome = home.gameObject;
        x2.btnHomeEmpty = waiting.gameObject;
        // These are the same Text objects AfterGameScript writes the granted amounts to, not
        // copies.
        x2.txtEarns = results.tvEarnGem;
        x2.txtPoints = results.tvEarnStar;
        x2.earnCoinTextAnim = RewardButtons.Pop(panel.transform, new Vector2(-70, 130)).startAnim;
        var earn = UiKit.Button("btnEarnX2", x2Area, "x2", Palette.Gold, Vector2.Zero, new Vector2(420, 150), results.onEarnX2ClickListener);
        var label = earn.GetComponentInChildren<Text>()!;
        // Moved right to clear the icon, which covers x from -165 to -55 in the 420-wide control.
        label.rectTransform.anchoredPosition = new Vector2(50, 4);
        UiKit.Icon("Icon", earn.transform, "gem_ad", new Vector2(-110, 6), new Vector2(110, 110));
        // The caption belongs to the control: it is shown and hidden with it.
        UiKit.Label("Hint", earn.transform, "Watch an ad to double your diamonds", 28, Palette.TextMuted, new Vector2(0, 100), new Vector2(520, 40)).raycastTarget = false;
        results.btnEarnX2 = earn.gameObject;
        results.x2DiamondAfterGame = x2;

        root.gameObject.SetActive(false);
        return results;
    }

    /// <summary>"Finishing order": four rows of place, flag, name and time (or how far a car still racing got).</summary>
    private static AfterGameScript.StandingRow[] Standings(Transform panel)
    {
        var block = UiKit.Rect("Standings", panel, new Vector2(480, 40), new Vector2(700, 420));
        UiKit.Label("Caption", block, "Finishing order", 34, Palette.TextMuted, new Vector2(0, 180), new Vector2(680, 50));
        // The array length sets how many finishers can appear: showStandings hides rows beyond the
        // order's count and ignores cars beyond the fourth.
        var rows = new AfterGameScript.StandingRow[4];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows must stay direct children of the block, since showStandings finds the block as
            // the parent of the first row's back. Centres fall at 105, 17, -71 and -159, leaving
            // 10 between rows 78 high.
            var back = UiKit.Image("Row" + (i + 1), block, new Vector2(0, 105 - i * 88), new Vector2(700, 78), UiSprites.Rounded(Color.white, 20));
            back.raycastTarget = false;
            // The number is fixed here and left out of StandingRow, so the list given to
            // showStandings must already be in finishing order.
            var place = UiKit.Label("Place", back.transform, (i + 1) + ".", 36, Palette.TextDark, new Vector2(-305, 0), new Vector2(70, 60));
            place.fontStyle = FontStyle.Bold;
            var flag = MenuLook.Flag("Flag", back.transform, new Vector2(-225, 0), new Vector2(60, 40), "none");
            var name = UiKit.Label("Name", back.transform, "", 34, Palette.TextDark, new Vector2(0, 0), new Vector2(330, 60), TextAnchor.MiddleLeft);
            // A long name shrinks from 34 down to 22 to fit its 330-wide box.
            name.resizeTextForBestFit = true;
            name.resizeTextMinSize = 22;
            name.resizeTextMaxSize = 34;
            var time = UiKit.Label("Time", back.transform, "", 34, Palette.TextDark, new Vector2(240, 0), new Vector2(180, 60), TextAnchor.MiddleRight);
            time.fontStyle = FontStyle.Bold;
            // Name and time are both Text, so swapping them here would still compile and put each
            // value in the wrong column.
            rows[i] = new AfterGameScript.StandingRow(back, flag, name, time);
        }
        // Stays hidden until showStandings receives at least one car.
        block.gameObject.SetActive(false);
        return rows;
    }

    /// <summary>
    /// The OK control calls the script's clear, and the confetti starts switched off separately
    /// from the root, so activating the panel alone does not show it.
    /// </summary>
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
