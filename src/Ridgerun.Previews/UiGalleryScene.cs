/*
 * Builds a static screen section by section, each helper adding its widgets under the canvas root.
 * The sections that report input get a callback that writes to one shared status line, so a
 * widget's effect can be seen without a log. The list is fed by a data source that hands out
 * recycled rows, and a row gets its text only when it becomes visible. The dialog is driven by a
 * small component that switches the object on, flips an animator flag, and switches the object off
 * again after the closing animation. The dialog is created last because later siblings are drawn
 * on top.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Previews;

/// <summary>
/// Every UI widget on one screen, to look at and to try: buttons, a slider, toggles, a text field,
/// link text, a recycling list, a page view with pagination, fills, a scrolling raw image and a
/// dialog that opens by itself once and then on its button.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "UiGallery";

    public static void Build(Scene scene)
    {
        _ = scene;
        var canvas = UiKit.Canvas("Canvas");
        var root = canvas.transform;

        var sky = UiKit.Rect("Background", root, Vector2.Zero, Vector2.Zero).Fill().gameObject.AddComponent<RawImage>();
        sky.texture = VerticalGradient(MapTheme.Of("USA").skyTop, MapTheme.Of("USA").skyHorizon);
        // The sky spans the whole canvas and is only decoration, so it stays out of pointer hit
        // tests.
        sky.raycastTarget = false;

        UiKit.Label("Title", root, "Ridgerun UI gallery", 64, Color.white, new Vector2(-360, 470), new Vector2(1000, 90), outline: true);

        // Counters sit in the top right corner whatever the window's shape.
        ArtCatalog.RegisterAll();
        var counters = UiKit.Rect("Counters", root, Vector2.Zero, new Vector2(760, 80)).AnchorTo(Vector2.One, new Vector2(-24, -20));
        UiKit.Counter("Points", counters, ArtCatalog.IconPath("star"), "1250", new Vector2(-260, 0));
        UiKit.Counter("Diamonds", counters, ArtCatalog.IconPath("gem"), "48", new Vector2(0, 0));
        UiKit.Counter("AdDiamonds", counters, ArtCatalog.IconPath("gem_ad"), "3", new Vector2(260, 0));
        var status = UiKit.Label("Status", root, "Press something", 34, Color.white, new Vector2(0, -470), new Vector2(1400, 60), outline: true);
        void Say(string s) => status.text = s;

        BuildButtons(root, Say);
        BuildControls(root, Say);
        BuildList(root);
        BuildPages(root, Say);

        // Created before the dialog because the button below needs its Show method. The dialog
        // field is filled in a few lines further down, and until then Show does nothing.
        var gallery = new GameObject("Gallery").AddComponent<UiGallery>();
        UiKit.Button("OpenDialog", root, "Open dialog", Palette.Blue, new Vector2(0, -370), new Vector2(380, 110), gallery.Show);
        // Last, so it covers everything else.
        var (dialog, panel) = UiKit.Dialog("Dialog", root, new Vector2(900, 520));
        gallery.dialog = dialog;
        UiKit.Label("Title", panel, "A dialog", 56, Palette.TextDark, new Vector2(0, 170), new Vector2(800, 80));
        UiKit.Label("Message", panel, "Rounded white panel on a 50 % dark overlay. It scales in with a little overshoot and fades out.",
            34, Palette.TextDark, new Vector2(0, 30), new Vector2(780, 160));
        UiKit.Button("Ok", panel, "OK", Palette.Green, new Vector2(-180, -160), new Vector2(300, 110), () => { gallery.Hide(); Say("Dialog: OK"); });
        UiKit.Button("Cancel", panel, "Cancel", Palette.Red, new Vector2(180, -160), new Vector2(300, 110), () => { gallery.Hide(); Say("Dialog: Cancel"); });
    }

    private static void BuildButtons(Transform root, Action<string> say)
    {
        // The layout group places the children, which is why they are created at position zero.
        var column = UiKit.Rect("Buttons", root, new Vector2(-700, 60), new Vector2(380, 700));
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 22;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childForceExpandHeight = false;
        UiKit.Label("Header", column, "Buttons", 40, Color.white, Vector2.Zero, new Vector2(380, 60), outline: true);
        foreach (var (label, color) in new[] { ("Play", Palette.Green), ("Garage", Palette.Blue), ("Quit", Palette.Red), ("120 gems", Palette.Gold) })
            UiKit.Button(label, column, label, color, Vector2.Zero, new Vector2(360, 110), () => say("Clicked " + label));
        // The handler exists to expose a failure: if a disabled button still reacted, the status
        // line would read "never".
        var off = UiKit.Button("Disabled", column, "Disabled", Palette.Blue, Vector2.Zero, new Vector2(360, 110), () => say("never"));
        off.interactable = false;
    }

    private static void BuildControls(Transform root, Action<string> say)
    {
        var col = UiKit.Rect("Controls", root, new Vector2(-190, 60), new Vector2(520, 700));
        UiKit.Label("Header", col, "Controls", 40, Color.white, new Vector2(0, 320), new Vector2(500, 60), outline: true);

        var volume = UiKit.Label("VolumeLabel", col, "Volume 70", 34, Color.white, new Vector2(0, 240), new Vector2(500, 50), outline: true);
        var slider = UiKit.Slider("Volume", col, new Vector2(0, 180), 440, Palette.Green, 0, 100, 70);
        slider.wholeNumbers = true;
        // Runs on changes only, so the label's starting text "Volume 70" is typed by hand and has
        // to match the slider's initial 70.
        slider.onValueChanged.AddListener(v => volume.text = $"Volume {v:0}");

        var groupRoot = UiKit.Rect("Difficulty", col, new Vector2(0, 90), new Vector2(500, 70));
        var group = groupRoot.gameObject.AddComponent<ToggleGroup>();
        string[] levels = ["Easy", "Hard"];
        for (int i = 0; i < levels.Length; i++)
        {
            // A copy for each pass. The listener runs after the loop, when the shared i is already
            // 2 and levels[i] would be out of range.
            var level = levels[i];
            var t = UiKit.Toggle(level, groupRoot, level, new Vector2(-120 + 250 * i, 0), i == 0, group);
            // Picking one level also turns the other off. Only the toggle that goes on reports, so
            // one click gives one message.
            t.onValueChanged.AddListener(on => { if (on) say("Difficulty " + level); });
        }
        var sound = UiKit.Toggle("Sound", col, "Sound", new Vector2(-120, 10), true);
        sound.onValueChanged.AddListener(on => say(on ? "Sound on" : "Sound off"));

        var field = UiKit.InputField("Nickname", col, new Vector2(0, -80), new Vector2(460, 90), "Nickname");
        field.characterLimit = 16;
        field.onEndEdit.AddListener(s => say("Nickname: " + s));

        var link = UiKit.Label("Links", col, "Read the <link=\"terms\">terms</link> and the <link=\"privacy\">privacy policy</link>.",
            30, Color.white, new Vector2(0, -190), new Vector2(480, 90), outline: true);
        // Clicks must hit the text itself, since LinkClicks sits on the same object and looks the
        // link up from the click position.
        link.raycastTarget = true;
        link.linkColor = Palette.PointsNeeded;
        link.gameObject.AddComponent<LinkClicks>().onLink = id => say("Link: " + id);

        // A gauge and a bar that fill and empty over and over.
        var gauge = UiKit.Image("Gauge", col, new Vector2(-150, -300), new Vector2(120, 120), UiSprites.Disc(Palette.Gold));
        gauge.type = Image.Type.Filled;
        gauge.fillMethod = Image.FillMethod.Radial360;
        gauge.fillOrigin = 2;
        var back = UiKit.Image("BarBack", col, new Vector2(80, -300), new Vector2(260, 32), UiSprites.Bar(Palette.TrackGrey));
        // A child of the grey bar with the same size, so at a fill of 1 it covers the track fully
        // and at 0 leaves all of it showing.
        var bar = UiKit.Image("Bar", back.transform, Vector2.Zero, new Vector2(260, 32), UiSprites.Bar(Palette.Blue));
        bar.type = Image.Type.Filled;
        // One endless tween drives both shapes, so they stay in step: two seconds from 0 to 1,
        // then back the same way.
        Tween.Value(0, 1, 2f, v => { gauge.fillAmount = v; bar.fillAmount = v; }, gauge).SetEase(Ease.InOutSine).SetLoops(-1, Tween.LoopType.Yoyo);
    }

    private static void BuildList(Transform root)
    {
        UiKit.Label("Header", root, "Recycling list", 40, Color.white, new Vector2(300, 380), new Vector2(440, 60), outline: true);
        var frame = UiKit.Image("List", root, new Vector2(300, 40), new Vector2(440, 600), UiSprites.Panel());
        var view = UiKit.Rect("Viewport", frame.transform, Vector2.Zero, Vector2.Zero).Fill(14);
        // Draws nothing, but gives the viewport a graphic the pointer can hit, so a drag that
        // starts between two rows can scroll as well.
        view.gameObject.AddComponent<Image>().color = Color.clear;
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = UiKit.Rect("Content", view, Vector2.Zero, Vector2.Zero);
        scroll.content = content;
        var list = view.gameObject.AddComponent<RecyclingListView>();
        list.spacing = 6;
        var source = new GalleryRows(Resources.MakeTemplate(GalleryRows.BuildRow).GetComponent<GalleryRow>()!);
        list.dataSource = source;
        // Text is written here and not in GetCellView, because a recycled row still shows its
        // previous index. The callback is set before ReloadData so that the first visible rows are
        // filled too.
        list.cellViewVisibilityChanged = v => { if (v.active && v is GalleryRow row) row.Fill(v.dataIndex); };
        list.ReloadData();
    }

    private static void BuildPages(Transform root, Action<string> say)
    {
        UiKit.Label("Header", root, "Page view", 40, Color.white, new Vector2(740, 380), new Vector2(360, 60), outline: true);
        var view = UiKit.Image("Pages", root, new Vector2(740, 170), new Vector2(360, 360), UiSprites.Panel());
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = UiKit.Rect("Content", view.transform, Vector2.Zero, Vector2.Zero);
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        // Anchored to the left edge and stretched to the view's height. The width is three pages
        // of 360, or 1080, so each page is as wide as the view. A different page count means
        // changing the 3 here and in both loops.
        content.sizeDelta = new Vector2(360 * 3, 0);
        content.anchoredPosition = Vector2.Zero;
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The pages are created with zero size and get their width and height from this group.
        row.childControlWidth = row.childControlHeight = true;
        Color[] colors = [Palette.Green, Palette.Blue, Palette.Red];
        for (int i = 0; i < 3; i++)
        {
            var page = UiKit.Image("Page" + i, content, Vector2.Zero, Vector2.Zero, UiSprites.Rounded(colors[i], 28));
            UiKit.Label("Text", page.transform, $"Page {i + 1}", 54, Color.white, Vector2.Zero, new Vector2(300, 100), outline: true);
        }
        scroll.content = content;
        var pages = view.gameObject.AddComponent<PageView>();
        var dots = UiKit.Rect("Pagination", root, new Vector2(740, -40), new Vector2(200, 50));
        var group = dots.gameObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < 3; i++)
        {
            // A copy for each dot; the listener would otherwise see i as 3 after the loop.
            int index = i;
            var dot = UiKit.Image("Dot" + i, dots, new Vector2(-60 + 60 * i, 0), new Vector2(40, 40), UiSprites.Disc(Color.white.Alpha(0.5f)));
            var on = UiKit.Image("On", dot.transform, Vector2.Zero, new Vector2(40, 40), UiSprites.Disc(Color.white));
            on.raycastTarget = false;
            var t = dot.gameObject.AddComponent<Toggle>();
            t.graphic = on;
            t.group = group;
            // Marks the first dot without raising the change event, so building the screen does
            // not start a page move.
            t.SetIsOnWithoutNotify(i == 0);
            // Ignores the dot that goes off, and skips the move when the page is already current,
            // as when a dot is switched on to reflect a page change.
            t.onValueChanged.AddListener(v => { if (v && pages.currentPage != index) pages.GoToScreen(index); });
        }
        pages.pagination = dots.gameObject;
        pages.onPageChanged.AddListener(p => say($"Page {p + 1}"));

        UiKit.Label("Stripes label", root, "Raw image", 34, Color.white, new Vector2(740, -120), new Vector2(360, 50), outline: true);
        var stripes = UiKit.Rect("Stripes", root, new Vector2(740, -220), new Vector2(360, 120)).gameObject.AddComponent<RawImage>();
        stripes.texture = Stripes();
        // Three repeats across 360 by 120 units make each tile a 120 unit square. This relies on
        // the texture being set to repeat.
        stripes.uvRect = new Rect(0, 0, 3, 1);
        // Shifts by exactly one texture width and then restarts, so the jump from 1 back to 0
        // cannot be seen.
        Tween.Value(0, 1, 2f, v => stripes.uvRect = new Rect(v, 0, 3, 1), stripes).SetEase(Ease.Linear).SetLoops(-1);
    }

    private static Texture2D VerticalGradient(Color top, Color bottom)
    {
        var t = new Texture2D(1, 256) { name = "gallery_sky" };
        // Dividing by 255 rather than 256 makes the ends exact: row 0 is the first colour and row
        // 255 the second.
        for (int y = 0; y < 256; y++) t.SetPixel(0, y, Color.Lerp(top, bottom, y / 255f));
        return t;
    }

    private static Texture2D Stripes()
    {
        var t = new Texture2D(64, 64) { name = "gallery_stripes", repeat = true };
        // Integer division groups x + y into diagonal bands of 16: a sum of 20 gives 1 and the
        // outline colour, 40 gives 2 and gold. The pattern repeats every 32, which divides 64, so
        // neighbouring tiles join without a seam.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x + y) / 16) % 2 == 0 ? Palette.Gold : Palette.Outline);
        return t;
    }
}

/// <summary>The gallery's dialog: opens once by itself, then on its button.</summary>
internal sealed class UiGallery : MonoBehaviour
{
    /// <summary>
    /// Assigned by the scene builder after this component exists, so Show and Hide both accept
    /// null.
    /// </summary>
    public GameObject? dialog;

    protected override void Start() => Invoke(Show, 1f);

    public void Show()
    {
        if (dialog is null) return;
        // Cancels a switch-off still pending from Hide. Without this, a dialog reopened within
        // half a second of closing would vanish again.
        StopAllCoroutines();
        dialog.SetActive(true);
        dialog.GetComponent<Animator>()!.SetBool(DialogAnimation.ShowParameter, true);
    }

    public void Hide()
    {
        if (dialog is null || !dialog.activeSelf) return;
        dialog.GetComponent<Animator>()!.SetBool(DialogAnimation.ShowParameter, false);
        // The object has to stay active while the closing animation plays, so switching it off is
        // left to a coroutine.
        StartCoroutine(Deactivate());
    }

    private IEnumerator<object?> Deactivate()
    {
        yield return new WaitForSeconds(0.5f);
        dialog!.SetActive(false);
    }
}

/// <summary>Tells which link of the text on this object was clicked.</summary>
internal sealed class LinkClicks : MonoBehaviour, IPointerClickHandler
{
    public Action<string>? onLink;

    public void OnPointerClick(PointerEventData e)
    {
        // A click beside the links finds no id and is ignored.
        var id = GetComponent<Text>()?.FindLinkAt(e.position);
        if (id is not null) onLink?.Invoke(id);
    }
}

/// <summary>A row of the gallery's list.</summary>
internal sealed class GalleryRow : RecyclingCellView
{
    public Text? rank, nick, points;
    public Image? background;

    /// <summary>
    /// Derives sample values from the index alone, so a row looks the same each time it scrolls
    /// back in. Index 1 gives "2.", "Player 919" and 99903. At the last index, 999, the points are
    /// still positive at 3097, and the product stays well within an int.
    /// </summary>
    public void Fill(int index)
    {
        rank!.text = $"{index + 1}.";
        nick!.text = "Player " + (index * 7919 % 1000);
        points!.text = (100_000 - index * 97).ToString(System.Globalization.CultureInfo.InvariantCulture);
        background!.color = index % 2 == 0 ? Palette.CardLight : Color.white;
    }
}

/// <summary>
/// Describes a fixed list of 1000 rows, each 100 high, and supplies their cells from one template.
/// </summary>
internal sealed class GalleryRows(GalleryRow template) : IRecyclingListDataSource
{
    public int GetNumberOfCells(RecyclingListView view) => 1000;
    public float GetCellViewSize(RecyclingListView view, int dataIndex) => 100;

    public RecyclingCellView GetCellView(RecyclingListView view, int dataIndex, int cellIndex)
    {
        // The view supplies the cell, which may have served another index before, so anything that
        // depends on the index must be set again.
        var cell = view.GetCellView(template);
        cell.name = "Cell " + dataIndex;
        return cell;
    }

    internal static GameObject BuildRow()
    {
        var go = GameObject.CreateUI("Row");
        var bg = go.AddComponent<Image>();
        // The sprite is white so that the colour set in Fill shows unchanged.
        bg.sprite = UiSprites.Rounded(Color.white, 12);
        bg.type = Image.Type.Sliced;
        var row = go.AddComponent<GalleryRow>();
        row.background = bg;
        row.rank = UiKit.Label("Rank", go.transform, "", 32, Palette.TextDark, new Vector2(-150, 0), new Vector2(80, 80), TextAnchor.MiddleLeft);
        row.nick = UiKit.Label("Nick", go.transform, "", 32, Palette.TextDark, new Vector2(-10, 0), new Vector2(200, 80), TextAnchor.MiddleLeft);
        row.points = UiKit.Label("Points", go.transform, "", 32, Palette.PointsGreen, new Vector2(130, 0), new Vector2(130, 80), TextAnchor.MiddleRight);
        return go;
    }
}
