using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Builds the map list panel (a dialog with the title, the player's points, a close control and
/// a strip of map cards) and the main menu's map button.
/// </summary>
public static class MapListBuilder
{
    public const float RowWidth = 440, RowHeight = 600, RowSpacing = 36;

    /// <summary>The map list under a canvas; hidden until <see cref="MapListScript.showCarListClicked"/>.</summary>
    public static MapListScript Create(Transform canvas, ChangeMapButtonScript? selectMapButton = null, string name = "MapListMenu")
    {
        var (root, panel) = UiKit.Dialog(name, canvas, new Vector2(1560, 900));
        var list = root.AddComponent<MapListScript>();
        list.mapListMenu = root;
        list.selectMapButton = selectMapButton;

        UiKit.Label("Title", panel, "Maps", 64, Palette.TextDark, Vector2.Zero, new Vector2(600, 90), TextAnchor.MiddleLeft)
            .rectTransform.AnchorTo(new Vector2(0, 1), new Vector2(60, -36));
        var points = UiKit.Rect("Points", panel, Vector2.Zero, new Vector2(260, 80)).AnchorTo(Vector2.One, new Vector2(-150, -36));
        list.txtRank = UiKit.Counter("Rank", points, ArtCatalog.IconPath("star"), "0", Vector2.Zero);
        MenuLook.CloseIcon(panel, list.hideMapList);

        list.rowParent = MenuLists.HorizontalStrip(panel, new Vector2(0, -50), new Vector2(1480, RowHeight + 40), RowSpacing, RowWidth);
        list.rowTemplate = Resources.MakeTemplate(BuildRow).GetComponent<MapRowUI>();
        list.loading = BusySpinner.Create("Loading", panel, new Vector2(0, -50), 140, Palette.Blue);
        return list;
    }

    /// <summary>One map card: framed picture with its lock, name, the points it needs, the select control.</summary>
    internal static GameObject BuildRow()
    {
        var card = MenuLists.Card("MapRow", new Vector2(RowWidth, RowHeight), UiSprites.Rounded(Palette.CardDark, 28));
        card.gameObject.AddComponent<LayoutElement>().preferredWidth = RowWidth;
        var row = card.gameObject.AddComponent<MapRowUI>();
        var t = card.transform;

        row.mapBorder = UiKit.Image("mapBorder", t, new Vector2(0, 140), new Vector2(420, 260), MenuSprites.Frame());
        row.mapBorder.raycastTarget = false;
        row.mapPhoto = UiKit.Image("mapPhoto", t, new Vector2(0, 140), new Vector2(400, 240));
        row.mapPhoto.raycastTarget = false;
        var cover = UiKit.Image("lockArea", t, new Vector2(0, 140), new Vector2(394, 234), UiSprites.Rounded(Color.white, 24), Palette.LockCover);
        cover.raycastTarget = false;
        UiKit.Icon("Lock", cover.transform, "lock", Vector2.Zero, new Vector2(120, 120));
        row.lockArea = cover;

        row.txtMapName = UiKit.Label("txtMapName", t, "", 50, Color.white, new Vector2(0, -38), new Vector2(400, 70), outline: true);
        row.txtMapName.fontStyle = FontStyle.Bold;
        var need = UiKit.Rect("NeedRank", t, new Vector2(0, -112), new Vector2(260, 64));
        UiKit.Icon("Star", need, "star", new Vector2(-70, 2), new Vector2(60, 60));
        row.txtNeedRank = UiKit.Label("txtNeedRank", need, "0", 42, Palette.PointsNeeded, new Vector2(30, 0), new Vector2(150, 60), TextAnchor.MiddleLeft, outline: true);

        var select = UiKit.Button("btnSelect", t, "Select", Palette.Green, new Vector2(0, -214), new Vector2(300, 104));
        row.btnSelect = select;
        row.loading = BusySpinner.Create("loading", select.transform, new Vector2(0, 6), 70, Color.white, Palette.TextDark.Alpha(0.55f), new Vector2(282, 84));
        return card.gameObject;
    }

    /// <summary>
    /// The main menu's map button: the selected map's home picture with a gold frame (the child
    /// "border", shown once a map is set). Without a <paramref name="picture"/> it stays clear until
    /// <see cref="ChangeMapButtonScript.updateMap"/>. The press goes to <paramref name="onClick"/>, or,
    /// with <paramref name="pressable"/> off, to whatever the button sits on.
    /// </summary>
    public static ChangeMapButtonScript CreateMapButton(Transform parent, Vector2 position, Action? onClick = null,
        Vector2? size = null, Sprite? picture = null, bool pressable = true)
    {
        var image = UiKit.Image("SelectMapButton", parent, position, size ?? new Vector2(240, 160), picture);
        image.color = Color.white.Alpha(picture is null ? 0f : 1f);
        image.preserveAspect = true;
        if (pressable)
        {
            var button = image.gameObject.AddComponent<Button>();
            if (onClick is not null) button.onClick.AddListener(onClick);
        }
        else image.raycastTarget = false;
        var border = UiKit.Image("border", image.transform, Vector2.Zero, Vector2.Zero, MenuSprites.Frame(), Palette.Gold);
        border.rectTransform.Fill(-6);
        border.raycastTarget = false;
        border.gameObject.SetActive(false);
        var script = image.gameObject.AddComponent<ChangeMapButtonScript>();
        script.content = image;
        return script;
    }
}
