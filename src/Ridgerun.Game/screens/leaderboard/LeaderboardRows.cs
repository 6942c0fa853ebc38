/*
 * Builds one template object for each of the two tables, which LeaderboardDialog turns into the
 * cells its recycling lists show. Row makes the common base of plate, tint and cell view; Global
 * and Weekly then add their row component and hand it the labels and images to fill. Texts start
 * empty, because the row components write them when a cell receives its data.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The row templates of the leaderboard's two tables (cell views with their row components).</summary>
internal static class LeaderboardRows
{
    /// <summary>
    /// Equals the width of the lists and headings, 1480 - 40 = 1440, so column offsets mean the
    /// same in all of them.
    /// </summary>
    private static readonly float Width = LeaderboardDialog.PageSize.X - 40;

    /// <summary>
    /// Hands back the tint apart from the object, since the caller must give it to its row
    /// component as imageBackground.
    /// </summary>
    private static (GameObject go, Image tint) Row(string name, float height)
    {
        var go = GameObject.CreateUI(name);
        ((RectTransform)go.transform).sizeDelta = new Vector2(Width, height);
        var plate = go.AddComponent<Image>();
        plate.sprite = UiSprites.Rounded(Palette.LeaderboardRowLight, 18);
        plate.type = Image.Type.Sliced;
        plate.raycastTarget = false;
        // The tint over the plate marks the player's own row; the row component sets its alpha.
        var tint = UiKit.Image("Background", go.transform, Vector2.Zero, new Vector2(Width, height), UiSprites.Rounded(Palette.Gold, 18));
        tint.rectTransform.Fill();
        // Starts invisible; a weekly row raises the alpha to 0.4 for the player and sets it back
        // to 0 for others, which matters as cells are reused.
        tint.color = Palette.Gold with { a = 0 };
        tint.raycastTarget = false;
        // The two templates carry different names, so their cells have different identifiers.
        go.AddComponent<RecyclingCellView>().cellIdentifier = name;
        return (go, tint);
    }

    private static Text Label(string name, Transform row, int size, Color color, float x, float width, TextAnchor align, bool bold = false)
    {
        var t = UiKit.Label(name, row, "", size, color, new Vector2(x, 0), new Vector2(width, 80), align);
        // A long nickname shrinks to fit its column, down to size 20, and a short one keeps the
        // full size.
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 20;
        t.resizeTextMaxSize = size;
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    private static Image Icon(Transform row, string name, string icon, float x, float size) =>
        UiKit.Icon(name, row, icon, new Vector2(x, 0), new Vector2(size, size));

    public static GameObject Global()
    {
        var (go, tint) = Row("GlobalRow", GlobalLeadersListScript.RowHeight);
        var ui = go.AddComponent<GlobalLeadersRowUI>();
        ui.imageBackground = tint;
        ui.tvRank = Label("tvRank", go.transform, 38, Palette.TextDark, -620, 150, TextAnchor.MiddleLeft, bold: true);
        // The frame is 8 larger than the flag each way, 98 by 66 around 90 by 58, which leaves a
        // border of 4 on every side.
        var frame = UiKit.Image("FlagFrame", go.transform, new Vector2(-420, 0), new Vector2(98, 66), UiSprites.Rounded(Palette.FrameDark, 8));
        frame.raycastTarget = false;
        ui.flag = UiKit.Image("flag", frame.transform, Vector2.Zero, new Vector2(90, 58));
        ui.flag.preserveAspect = true;
        ui.flag.raycastTarget = false;
        ui.tvNickname = Label("tvNickname", go.transform, 38, Palette.TextDark, -80, 500, TextAnchor.MiddleLeft);
        ui.tvPoint = Label("tvPoint", go.transform, 38, Palette.PointsGreen, 500, 240, TextAnchor.MiddleRight, bold: true);
        Icon(go.transform, "Star", "star", 664, 56);
        return go;
    }

    public static GameObject Weekly()
    {
        // The height comes from the constant the list's data source reports, so a cell and its
        // slot agree.
        var (go, tint) = Row("WeeklyRow", WeeklyTournamentListScript.RowHeight);
        var ui = go.AddComponent<WeeklyTournamentRowUI>();
        ui.imageBackground = tint;
        ui.tvOrder = Label("tvOrder", go.transform, 40, Palette.TextDark, -620, 120, TextAnchor.MiddleLeft, bold: true);
        ui.tvNickname = Label("tvNickname", go.transform, 40, Palette.TextDark, -280, 440, TextAnchor.MiddleLeft);
        // Diamonds by place: three for the winner, two for second, one for third and the other prizes.
        ui.gem1 = Icon(go.transform, "gem1", "gem", 140, 64).gameObject;
        // The icons are 64 wide and 40 apart, so neighbours overlap by 24 and the group grows
        // leftwards from the prize number.
        ui.gem2 = Icon(go.transform, "gem2", "gem", 100, 64).gameObject;
        ui.gem3 = Icon(go.transform, "gem3", "gem", 60, 64).gameObject;
        // Later siblings are drawn on top, so this puts the first diamond over the second where
        // they overlap.
        ui.gem1.transform.SetAsLastSibling();
        ui.tvReward = Label("tvReward", go.transform, 40, Palette.RewardAmber, 270, 200, TextAnchor.MiddleLeft, bold: true);
        ui.tvScore = Label("tvScore", go.transform, 40, Palette.TextDark, 500, 240, TextAnchor.MiddleRight, bold: true);
        Icon(go.transform, "Star", "star", 664, 56);
        return go;
    }
}
