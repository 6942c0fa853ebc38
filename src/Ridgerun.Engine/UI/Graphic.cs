namespace Ridgerun.Engine;

/// <summary>Something a canvas draws: a colour, a rectangle, and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Takes part in pointer hit tests; off for decorations the pointer should pass through.</summary>
    public bool raycastTarget = true;
    /// <summary>Multiplied over <see cref="color"/> when drawn; selectables fade it for their transitions.</summary>
    internal Color tint = Color.white;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} needs an object made with GameObject.CreateUI");

    /// <summary>The root canvas this graphic is drawn on, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>The colour a frame shows: colour, transition tint and group alpha.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = color * tint;
        return c with { a = c.a * groupAlpha };
    }

    internal abstract void Draw(UiPainter painter);

    /// <summary>A further test after the rectangle test (the image alpha threshold, say).</summary>
    internal virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>The size this graphic would like for layout, in canvas units; negative for no preference.</summary>
    internal virtual Vector2 preferredSize => new(-1, -1);
}
