/*
 * Assembles the dialog in code and returns its SearchPlayerScript with the references filled in.
 * Build lays out the header, close control, row area, points column and progress bar, but creates
 * no player row itself: it hands the script a parent and a template made from RowTemplate. The
 * points labels and the row's name and points also start empty.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The rival search dialog: four rows (you, then three rivals), the points per place, a progress bar, a close control.</summary>
internal static class SearchDialogBuilder
{
    /// <summary>
    /// Shared by the row area, the template's rectangle and its layout element, so a change here
    /// resizes all three. The area's height follows from it: 4 * 118 + 3 * 16 = 520, the same as
    /// the fixed height of the rewards column, which does not follow by itself.
    /// </summary>
    public static readonly Vector2 RowSize = new(1000, 118);

    public static SearchPlayerScript Build(Transform canvas, TextAlertDialog alert)
    {
        var (root, panel) = UiKit.Dialog("SearchPlayerDialog", canvas, new Vector2(1560, 880));
        // Added before the controls because the close button below takes a method of this instance
        // as its click handler.
        var search = root.AddComponent<SearchPlayerScript>();
        search.animator = root.GetComponent<Animator>();
        search.rootObject = root;
        search.alert = alert;

        var header = UiKit.Image("Header", panel, new Vector2(0, 370), new Vector2(1480, 110), UiSprites.Rounded(Palette.Blue, 26));
        header.raycastTarget = false;
        UiKit.Label("Title", header.transform, "Finding rivals", 60, Color.white, Vector2.Zero, new Vector2(1000, 100), outline: true);
        var close = UiKit.Button("Close", panel, "X", Palette.Red, new Vector2(700, 400), new Vector2(100, 100), search.dismissLeaderboard);
        _ = close;

        var rows = UiKit.Rect("Rows", panel, new Vector2(-230, -20), new Vector2(RowSize.X, 4 * RowSize.Y + 3 * 16));
        var layout = rows.gameObject.AddComponent<VerticalLayoutGroup>();
        // The same 16 is written into the height of the row area above; change both together or
        // four rows no longer fit it exactly.
        layout.spacing = 16;
        layout.childAlignment = TextAnchor.UpperCenter;
        // With forced expansion off, rows keep the preferred size from their LayoutElement and are
        // not stretched to share the spare space.
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = false;
        search.rowParent = rows;
        search.prefPlayer = Resources.MakeTemplate(RowTemplate);

        var rewards = UiKit.Image("Rewards", panel, new Vector2(520, -20), new Vector2(380, 520), UiSprites.Rounded(Palette.RowLight, 24));
        rewards.raycastTarget = false;
        UiKit.Label("Caption", rewards.transform, "Points to win", 36, Palette.TextDark, new Vector2(0, 210), new Vector2(360, 60));
        string[] places = ["1st", "2nd", "3rd", "4th"];
        var labels = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            // Places step down by 100 from 110, giving 110, 10, -90 and -190, all below the
            // caption at 210.
            float y = 110 - i * 100;
            var disc = UiKit.Image("Place" + (i + 1), rewards.transform, new Vector2(-110, y), new Vector2(84, 84), UiSprites.Disc(Palette.Medals[i]));
            disc.raycastTarget = false;
            UiKit.Label("Text", disc.transform, places[i], 30, Palette.TextDark, Vector2.Zero, new Vector2(84, 60)).fontStyle = FontStyle.Bold;
            UiKit.Icon("Star", rewards.transform, "star", new Vector2(0, y), new Vector2(64, 64));
            // Kept by place index, since the assignment after the loop maps index 0 to first place
            // and index 3 to fourth.
            labels[i] = UiKit.Label("Points", rewards.transform, "", 44, Palette.TextDark, new Vector2(100, y), new Vector2(150, 70), TextAnchor.MiddleLeft);
            labels[i].fontStyle = FontStyle.Bold;
        }
        (search.tvOnePoint, search.tvTwoPoint, search.tvThreePoint, search.tvFourPoint) = (labels[0], labels[1], labels[2], labels[3]);

        var slider = UiKit.Slider("Progress", panel, new Vector2(0, -375), 1380, Palette.Green);
        // The bar only displays progress: it takes no input and its handle is hidden.
        slider.interactable = false;
        slider.handleRect!.gameObject.SetActive(false);
        search.slider = slider;
        return search;
    }

    /// <summary>One row: a spinner until filled, then flag, name, points and the car picture.</summary>
    private static GameObject RowTemplate()
    {
        var go = GameObject.CreateUI("PlayerRow");
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = RowSize;
        var bg = go.AddComponent<Image>();
        bg.sprite = UiSprites.Rounded(Palette.RowLight, 22);
        bg.type = Image.Type.Sliced;
        bg.raycastTarget = false;
        // The vertical layout group reads its sizes from here; without them a row would fall back
        // on what its other components report, such as the background sprite.
        var le = go.AddComponent<LayoutElement>();
        le.preferredWidth = RowSize.X;
        le.preferredHeight = RowSize.Y;
        var row = go.AddComponent<SearchPlayerUIRow>();

        // Loading and Content cover the same full row area, so just one of them should be active
        // at a time.
        var loading = UiKit.Rect("Loading", rt, Vector2.Zero, RowSize);
        LoadingSpinner.Build("Spinner", loading, new Vector2(-380, 0), 70, Palette.Blue);
        UiKit.Label("Text", loading, "Searching...", 40, Palette.TextMuted, new Vector2(40, 0), new Vector2(700, 80), TextAnchor.MiddleLeft);
        row.loading = loading.gameObject;

        var content = UiKit.Rect("Content", rt, Vector2.Zero, RowSize);
        row.flag = MenuLook.Flag("Flag", content, new Vector2(-420, 0), new Vector2(96, 64), "none");
        row.nickName = UiKit.Label("Name", content, "", 44, Palette.TextDark, new Vector2(-160, 0), new Vector2(400, 80), TextAnchor.MiddleLeft);
        row.nickName.fontStyle = FontStyle.Bold;
        // Long names shrink to fit the 400 by 80 box, from size 44 down to 24 at the smallest.
        row.nickName.resizeTextForBestFit = true;
        row.nickName.resizeTextMinSize = 24;
        row.nickName.resizeTextMaxSize = 44;
        var star = UiKit.Image("Star", content, new Vector2(90, 0), new Vector2(56, 56), Resources.Load<Sprite>(ArtCatalog.IconPath("star")));
        star.preserveAspect = true;
        row.starCount = UiKit.Label("Points", content, "", 40, Palette.TextDark, new Vector2(190, 0), new Vector2(140, 70), TextAnchor.MiddleLeft);
        row.carImage = UiKit.Image("Car", content, new Vector2(390, 0), new Vector2(190, 100));
        row.carImage.preserveAspect = true;
        row.contentArea = content.gameObject;
        // A new row therefore opens on its spinner and "Searching..." text; the row script holds
        // both objects, contentArea and loading, to switch between them.
        content.gameObject.SetActive(false);
        return go;
    }
}
