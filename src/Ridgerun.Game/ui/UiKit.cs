using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Builders for the menus' common pieces in the house style: a scaled canvas, rounded panels,
/// outlined white labels, coloured buttons, sliders, toggles, text fields and dialogs on a dark
/// overlay. Positions are anchored positions in the parent (centre anchors unless said otherwise).
/// </summary>
public static class UiKit
{
    /// <summary>A screen canvas scaled from 1920 x 1080 so that the whole reference area fits any window.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name);
        go.AddComponent<CanvasScaler>().screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)GameObject.CreateUI(name, parent).transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>Stretches the rectangle over its parent.</summary>
    public static RectTransform Fill(this RectTransform rt, float inset = 0f)
    {
        rt.Stretch(inset);
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 position, Vector2 size, Sprite? sprite = null, Color? color = null)
    {
        var img = Rect(name, parent, position, size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        if (sprite is not null && sprite.border != default) img.type = Engine.Image.Type.Sliced;
        img.color = color ?? Color.white;
        return img;
    }

    /// <summary>One of the drawn icons (<see cref="ArtCatalog.IconPath"/>) at its own proportions; it takes no touches, so the control under it gets them.</summary>
    public static Image Icon(string name, Transform parent, string icon, Vector2 position, Vector2 size)
    {
        var img = Image(name, parent, position, size, Resources.Load<Sprite>(ArtCatalog.IconPath(icon)));
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size) =>
        Image(name, parent, position, size, UiSprites.Panel());

    /// <summary>A label; white ones get the dark outline that keeps them readable on anything.</summary>
    public static Text Label(string name, Transform parent, string text, int size, Color color, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool outline = false)
    {
        var t = Rect(name, parent, position, box).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        if (outline)
        {
            var o = t.gameObject.AddComponent<Outline>();
            o.effectColor = Palette.Outline.Alpha(0.9f);
            o.effectDistance = new Vector2(MathF.Max(2, size / 18f), MathF.Max(2, size / 18f));
        }
        return t;
    }

    /// <summary>A rounded button in the colour with a white outlined label; pressed it sinks 4 units.</summary>
    public static Button Button(string name, Transform parent, string label, Color color, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var img = Image(name, parent, position, size, UiSprites.Button(color));
        var b = img.gameObject.AddComponent<Engine.Button>();
        b.colors = b.colors with { highlightedColor = Palette.Highlighted, pressedColor = Palette.Pressed };
        var text = Label("Text", img.transform, label, (int)MathF.Min(48, size.Y * 0.4f), Color.white, new Vector2(0, 4), size - new Vector2(24, 16), outline: true);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 16;
        text.resizeTextMaxSize = text.fontSize;
        text.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A horizontal slider with a rounded track, a coloured fill and a round knob.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 position, float width, Color color, float min = 0, float max = 1, float value = 0)
    {
        var track = Image(name, parent, position, new Vector2(width, 28), UiSprites.Bar(Palette.TrackGrey));
        var slider = track.gameObject.AddComponent<Engine.Slider>();
        var fillArea = Rect("Fill Area", track.transform, Vector2.Zero, Vector2.Zero).Fill();
        var fill = Image("Fill", fillArea, Vector2.Zero, Vector2.Zero, UiSprites.Bar(color));
        fill.rectTransform.Fill();
        fill.raycastTarget = false;
        var handleArea = Rect("Handle Slide Area", track.transform, Vector2.Zero, Vector2.Zero).Fill();
        var handle = Image("Handle", handleArea, Vector2.Zero, new Vector2(60, 60), UiSprites.Knob(Color.white));
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(string name, Transform parent, string label, Vector2 position, bool on = false, ToggleGroup? group = null, Color? labelColor = null)
    {
        var root = Rect(name, parent, position, new Vector2(260, 64));
        var box = Image("Background", root, new Vector2(-98, 0), new Vector2(60, 60), UiSprites.Button(Palette.CheckBox));
        var check = Image("Checkmark", box.transform, new Vector2(0, 3), new Vector2(44, 44), UiSprites.Check(Palette.Green));
        check.raycastTarget = false;
        Label("Label", root, label, 32, labelColor ?? Color.white, new Vector2(40, 0), new Vector2(190, 60), TextAnchor.MiddleLeft, outline: labelColor is null);
        // The whole row takes the press, not only the box.
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var t = root.gameObject.AddComponent<Engine.Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        t.group = group;
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    /// <summary>
    /// A white rounded text field with a grey placeholder, on a slightly larger grey rounded back
    /// ("FieldBack") that frames it on a white panel.
    /// </summary>
    public static InputField FramedInputField(string name, Transform parent, Vector2 position, Vector2 size, string placeholder)
    {
        var back = Image("FieldBack", parent, position, size + new Vector2(8, 8), UiSprites.Rounded(Palette.PanelEdge, 30));
        back.raycastTarget = false;
        return InputField(name, parent, position, size, placeholder);
    }

    /// <summary>A white rounded text field with a grey placeholder.</summary>
    public static InputField InputField(string name, Transform parent, Vector2 position, Vector2 size, string placeholder)
    {
        var bg = Image(name, parent, position, size, UiSprites.Panel());
        var field = bg.gameObject.AddComponent<Engine.InputField>();
        // Long text stays inside the box.
        bg.gameObject.AddComponent<RectMask2D>();
        var text = Label("Text", bg.transform, "", 36, Palette.TextDark, Vector2.Zero, size - new Vector2(48, 12), TextAnchor.MiddleLeft);
        text.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        var hint = Label("Placeholder", bg.transform, placeholder, 36, Palette.Placeholder, Vector2.Zero, size - new Vector2(48, 12), TextAnchor.MiddleLeft);
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>
    /// A counter: a dark rounded pill with an icon (a sprite resource, such as
    /// <c>ArtCatalog.IconPath("gem")</c>) at its left and a white number; returns the number's label.
    /// </summary>
    public static Text Counter(string name, Transform parent, string iconPath, string value, Vector2 position, float width = 240)
    {
        var pill = Image(name, parent, position, new Vector2(width, 76), UiSprites.Rounded(Palette.Night.Alpha(0.55f), 30));
        pill.raycastTarget = false;
        var icon = Image("Icon", pill.transform, new Vector2(-width / 2 + 38, 2), new Vector2(84, 84), Resources.Load<Sprite>(iconPath));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        return Label("Value", pill.transform, value, 40, Color.white, new Vector2(30, 0), new Vector2(width - 100, 70), TextAnchor.MiddleRight, outline: true);
    }

    /// <summary>Anchors the rectangle to a corner or edge of its parent ((1, 1) is top right), its pivot there too.</summary>
    public static RectTransform AnchorTo(this RectTransform rt, Vector2 anchor, Vector2 offset)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = offset;
        return rt;
    }

    /// <summary>
    /// A dialog root over the whole screen: a 50 % dark overlay that takes the pointer, a rounded
    /// white panel ("Panel") in the middle, kept clear of the bottom banner, the shared show/hide
    /// animation and the keyboard (Escape, Enter: <see cref="DialogKeys"/>). Starts hidden.
    /// </summary>
    public static (GameObject root, RectTransform panel) Dialog(string name, Transform canvas, Vector2 panelSize)
    {
        var root = Rect(name, canvas, Vector2.Zero, Vector2.Zero).Fill();
        var overlay = root.gameObject.AddComponent<Image>();
        overlay.color = Palette.Shade;
        var panel = Panel("Panel", root, Vector2.Zero, panelSize);
        DialogAnimation.AddTo(root.gameObject, "Panel");
        BannerClearance.AddTo(root.gameObject);
        root.gameObject.AddComponent<DialogKeys>();
        root.gameObject.SetActive(false);
        return (root.gameObject, panel.rectTransform);
    }
}
