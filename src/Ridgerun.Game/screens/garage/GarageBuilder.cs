/*
 * Create lays out the dialog once and wires its parts into a CarListScript: balance texts, row
 * parent, row template and spinner. BuildRow makes the card behind that template and hands its
 * parts to a CarRowUI, which later fills and restyles them for each car. Figure and ButtonLabel
 * build the pieces a card needs twice. Pictures, names and numbers set here are placeholders until
 * CarRowUI.fillValues runs.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Builds the garage panel: a dialog over the menu with the title, the two balances, a close
/// control and a sideways-scrolling strip of car cards, one per car of the backend's list.
/// </summary>
public static class GarageBuilder
{
    /// <summary>
    /// Shared by the strip and the cards, so both change together: four cards and three gaps take 4
    /// × 400 + 3 × 28 = 1684 of the strip's 1720.
    /// </summary>
    public const float RowWidth = 400, RowHeight = 700, RowSpacing = 28;

    /// <summary>The garage under a canvas; hidden until <see cref="CarListScript.showCarListClicked"/>.</summary>
    public static CarListScript Create(Transform canvas, string name = "CarListMenu")
    {
        var (root, panel) = UiKit.Dialog(name, canvas, new Vector2(1800, 980));
        var garage = root.AddComponent<CarListScript>();
        // The panel being shown and hidden is the same object that carries the script.
        garage.carListMenu = root;

        UiKit.Label("Title", panel, "Garage", 64, Palette.TextDark, Vector2.Zero, new Vector2(600, 90), TextAnchor.MiddleLeft)
            .rectTransform.AnchorTo(new Vector2(0, 1), new Vector2(60, -36));
        // The counters sit 135 to either side of the middle, the centres of the two 270-wide
        // halves of this 540-wide box.
        var counters = UiKit.Rect("Counters", panel, Vector2.Zero, new Vector2(540, 80)).AnchorTo(Vector2.One, new Vector2(-150, -36));
        garage.txtDiamond1 = UiKit.Counter("Diamonds", counters, ArtCatalog.IconPath("gem"), "0", new Vector2(-135, 0));
        garage.txtAdsDiamond1 = UiKit.Counter("AdsDiamonds", counters, ArtCatalog.IconPath("gem_ad"), "0", new Vector2(135, 0));
        // Closing goes through hideCarList rather than just hiding the dialog, because that also
        // brings the banner back.
        MenuLook.CloseIcon(panel, garage.hideCarList);

        var content = MenuLists.HorizontalStrip(panel, new Vector2(0, -60), new Vector2(1720, RowHeight + 40), RowSpacing, RowWidth);
        garage.rowParent = content;
        // The lookup relies on BuildRow putting the CarRowUI on the card's root object.
        garage.rowTemplate = Resources.MakeTemplate(BuildRow).GetComponent<CarRowUI>();
        // Placed at the strip's own position, so it turns over the middle of the list while the
        // cars load.
        garage.loading = BusySpinner.Create("Loading", panel, new Vector2(0, -60), 140, Palette.Blue);
        return garage;
    }

    /// <summary>One car card: name, picture, speed and power, the main control and the ads-diamond control.</summary>
    internal static GameObject BuildRow()
    {
        var card = MenuLists.Card("CarRow", new Vector2(RowWidth, RowHeight), UiSprites.Rounded(Palette.CardLight, 28));
        var row = card.gameObject.AddComponent<CarRowUI>();
        var t = card.transform;
        // Gives the strip's layout the card's width.
        card.gameObject.AddComponent<LayoutElement>().preferredWidth = RowWidth;

        // carName is the holder, not the text: fillValues looks for a Text among its children, so
        // the label must stay beneath it.
        var name = UiKit.Rect("carName", t, new Vector2(0, 305), new Vector2(360, 70));
        var nameText = UiKit.Label("Text", name, "", 46, Palette.TextDark, Vector2.Zero, new Vector2(360, 70));
        nameText.fontStyle = FontStyle.Bold;
        row.carName = name.gameObject;

        // Four units larger than the photo each way, which leaves a rim of 2 around it; created
        // first so that it lies behind.
        var photoBack = UiKit.Image("PhotoBack", t, new Vector2(0, 160), new Vector2(344, 204), UiSprites.Rounded(Color.white, 22));
        photoBack.raycastTarget = false;
        row.carPhoto = UiKit.Image("carPhoto", t, new Vector2(0, 160), new Vector2(340, 200));
        row.carPhoto.raycastTarget = false;

        row.topSpeed = Figure(t, "Speed", "SPEED", new Vector2(-95, -14));
        row.torque = Figure(t, "Power", "POWER", new Vector2(95, -14));

        // Image and Button must share one object, because CarRowUI finds the image through the
        // button when it swaps the sprite for selected, owned or for sale.
        var main = UiKit.Image("btnButWithDiamond", t, new Vector2(0, -160), new Vector2(320, 110), Resources.Load<Sprite>(CarRowUI.BuySprite));
        var mainButton = main.gameObject.AddComponent<Button>();
        mainButton.colors = mainButton.colors with { pressedColor = Palette.Pressed };
        row.btnButWithDiamond = mainButton;
        // Kept as a separate object so that CarRowUI can hide it when the label reads "Selected"
        // or "Select" instead of a price.
        var coin = UiKit.Icon("coin", main.transform, "gem", new Vector2(-100, 6), new Vector2(76, 76));
        row.coin = coin.gameObject;
        row.txtDiamondAmount = ButtonLabel(main.transform, 44);
        // Added after the icon and label so that its dark backing covers them while the buy call
        // runs.
        row.loadingDiamond = BusySpinner.Create("loadingDiamond", main.transform, new Vector2(0, 4), 72, Color.white,
            Palette.TextDark.Alpha(0.55f), new Vector2(300, 96));

        var ads = UiKit.Image("btnButWithAdsDiamond", t, new Vector2(0, -282), new Vector2(280, 96), UiSprites.Button(Palette.Blue));
        var adsButton = ads.gameObject.AddComponent<Button>();
        adsButton.colors = adsButton.colors with { pressedColor = Palette.Pressed };
        row.btnButWithAdsDiamond = adsButton;
        // Needs no field in the row: it is a child of the ads control and is shown or hidden with
        // it.
        UiKit.Icon("adsCoin", ads.transform, "gem_ad", new Vector2(-88, 6), new Vector2(68, 68));
        row.txtAdsDiamondAmount = ButtonLabel(ads.transform, 38);
        row.loadingAdsDiamond = BusySpinner.Create("loadingAdsDiamond", ads.transform, new Vector2(0, 4), 64, Color.white,
            Palette.TextDark.Alpha(0.55f), new Vector2(262, 84));
        // Hidden until a row for sale with an ads-diamond price shows it.
        ads.gameObject.SetActive(false);
        return card.gameObject;
    }

    /// <summary>
    /// Returns only the value text, which the row rewrites for each car; the caption above it stays
    /// fixed.
    /// </summary>
    private static Text Figure(Transform parent, string name, string caption, Vector2 at)
    {
        var box = UiKit.Image(name, parent, at, new Vector2(170, 110), UiSprites.Rounded(Color.white, 18));
        box.raycastTarget = false;
        UiKit.Label("Caption", box.transform, caption, 26, Palette.Caption, new Vector2(0, 30), new Vector2(160, 36));
        var value = UiKit.Label("Value", box.transform, "0", 48, Palette.TextDark, new Vector2(0, -14), new Vector2(160, 60));
        value.fontStyle = FontStyle.Bold;
        return value;
    }

    private static Text ButtonLabel(Transform button, int size)
    {
        var label = UiKit.Label("Text", button, "", size, Color.white, new Vector2(0, 6), new Vector2(260, 80), outline: true);
        // Lets a long price run past the 260-wide box instead of wrapping onto a second line.
        label.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        return label;
    }
}
