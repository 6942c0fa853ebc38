using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The menus' scrolling strips of cards.</summary>
internal static class MenuLists
{
    /// <summary>
    /// A clipped area that scrolls sideways; returns the content the cards go into, laid out left
    /// to right and as wide as they need.
    /// </summary>
    public static RectTransform HorizontalStrip(Transform parent, Vector2 position, Vector2 size, float spacing)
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
        return content;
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
