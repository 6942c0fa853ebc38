using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A rectangle in the world showing a part of a repeating texture, chosen by <see cref="uvRect"/>
/// (texture units: 1 is the whole texture): the map background's scrolling layers.
/// </summary>
public sealed class WorldRawImage : MonoBehaviour
{
    public float width = 10f, height = 5f;
    /// <summary>Where the rectangle's bottom-left corner sits in the object's units.</summary>
    public Vector2 origin;
    private Rect uv = new(0, 0, 1, 1);
    private ShapeRenderer? shape;

    public ShapeRenderer shapeRenderer => shape ??= GetComponent<ShapeRenderer>() ?? gameObject.AddComponent<ShapeRenderer>();

    public Rect uvRect
    {
        get => uv;
        set { uv = value; Apply(); }
    }

    /// <summary>Sets the texture and the rectangle's size; the texture repeats.</summary>
    public void Setup(Texture2D texture, float w, float h, Vector2 bottomLeft)
    {
        width = w;
        height = h;
        origin = bottomLeft;
        var s = shapeRenderer;
        s.texture = texture;
        s.SetPoints([bottomLeft, bottomLeft + new Vector2(w, 0), bottomLeft + new Vector2(w, h), bottomLeft + new Vector2(0, h)]);
        Apply();
    }

    private void Apply()
    {
        var s = shapeRenderer;
        float sx = uv.width == 0 ? width : width / uv.width;
        float sy = uv.height == 0 ? height : height / uv.height;
        s.textureScale = new Vector2(sx, sy);
        s.textureOffset = new Vector2(origin.X - uv.x * sx, origin.Y + height + uv.y * sy);
    }
}
