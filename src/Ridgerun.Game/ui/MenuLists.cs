using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The menus' scrolling strips of cards.</summary>
internal static class MenuLists
{
    /// <summary>
    /// A clipped area that scrolls sideways, with an arrow at each end while more cards lie beyond
    /// it; returns the content the cards go into, laid out left to right and as wide as they need.
    /// </summary>
    public static RectTransform HorizontalStrip(Transform parent, Vector2 position, Vector2 size, float spacing, float cardWidth = 400)
    {
        var view = UiKit.Rect("Viewport", parent, position, size);
        // Drags anywhere in the strip scroll it, between the cards too.
        view.gameObject.AddComponent<Image>().color = Color.clear;
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // A wheel notch moves about a quarter of a card.
        scroll.scrollSensitivity = 110;
        var content = UiKit.Rect("Content", view, Vector2.Zero, Vector2.Zero);
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var layout = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = new RectOffset(spacing, spacing, 0, 0);
        layout.childAlignment = TextAnchor.MiddleLeft;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;

        var arrows = view.gameObject.AddComponent<StripArrows>();
        arrows.scroll = scroll;
        arrows.step = cardWidth + spacing;
        arrows.left = Arrow("ArrowLeft", parent, position + new Vector2(-size.X / 2 + 10, 0), "<", () => arrows.Move(-1));
        arrows.right = Arrow("ArrowRight", parent, position + new Vector2(size.X / 2 - 10, 0), ">", () => arrows.Move(1));
        return content;
    }

    private static GameObject Arrow(string name, Transform parent, Vector2 at, string label, Action press)
    {
        var arrow = UiKit.Button(name, parent, label, Palette.Blue, at, new Vector2(84, 150), press).gameObject;
        arrow.SetActive(false);
        return arrow;
    }

    /// <summary>The root of a card template: a sliced image of the size, with no parent yet.</summary>
    public static Image Card(string name, Vector2 size, Sprite sprite)
    {
        var go = GameObject.CreateUI(name);
        ((RectTransform)go.transform).sizeDelta = size;
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        return image;
    }
}
