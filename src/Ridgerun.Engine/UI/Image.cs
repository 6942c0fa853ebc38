/*
 * Turns a sprite, or a flat colour, into quads or triangles for a canvas painter. Draw works out
 * the colour, the covered rectangle and the texture rectangle, then hands them to the path for the
 * current type. Local rectangles have y going up while texture rows and v go down, so the mapping
 * steps flip the vertical axis. IsRaycastLocationValid runs the same geometry backwards, from a
 * screen point to a sprite pixel, so a change to DrawRect or BordersInUnits moves both the picture
 * and its hit area.
 */
namespace Ridgerun.Engine;

/// <summary>
/// A sprite (or a flat colour when there is none) drawn into the rectangle: stretched, nine-sliced
/// by the sprite's border, or filled part-way horizontally, vertically or radially.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }

    public Sprite? sprite;
    public Type type = Type.Simple;
    /// <summary>Fit the sprite inside the rectangle without distorting it (simple and filled images).</summary>
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>
    /// Clamped to 0..1 when drawn; at 0 a filled image draws nothing.
    /// </summary>
    public float fillAmount = 1f;
    /// <summary>Where a fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Draws the middle of a sliced image.</summary>
    public bool fillCenter = true;
    /// <summary>Pointer hits count only where the sprite's alpha is at least this (0 takes the whole rectangle).</summary>
    public float alphaHitTestMinimumThreshold;

    /// <summary>The sprite's size in canvas units (100 sprite pixels per unit make one canvas unit per pixel).</summary>
    internal override Vector2 preferredSize => sprite is null ? new(-1, -1) : new Vector2(sprite.rect.width, sprite.rect.height) * (100f / sprite.pixelsPerUnit);

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, preferredSize.X);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, preferredSize.Y);
    }

    /// <summary>
    /// Divides the sprite's pixel rectangle by the texture size, giving 0..1 coordinates whose y is
    /// the sprite's top edge. Without a sprite it spans the whole texture.
    /// </summary>
    private Rect SpriteUv()
    {
        if (sprite is null) return new Rect(0, 0, 1, 1);
        var t = sprite.texture;
        var r = sprite.rect;
        return new Rect(r.x / t.width, r.y / t.height, r.width / t.width, r.height / t.height);
    }

    /// <summary>The rectangle the sprite covers: the whole rectangle, or its aspect-fitted part.</summary>
    internal Rect DrawRect()
    {
        var r = rectTransform.rect;
        // Zero heights leave here too, because the ratios below divide by them.
        if (!preserveAspect || sprite is null || type == Type.Sliced || sprite.rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = sprite.rect.width / sprite.rect.height, rectRatio = r.width / r.height;
        var piv = rectTransform.pivot;
        // The rectangle is wider than the sprite, so height limits the fit and the pivot shares
        // out the spare width. A square sprite in a 200 by 100 rectangle becomes 100 wide, and a
        // pivot X of 0.5 moves it 50 to the right.
        if (rectRatio > spriteRatio)
        {
            float w = r.height * spriteRatio;
            return new Rect(r.x + (r.width - w) * piv.X, r.y, w, r.height);
        }
        float h = r.width / spriteRatio;
        return new Rect(r.x, r.y + (r.height - h) * piv.Y, r.width, h);
    }

    internal override void Draw(UiPainter p)
    {
        var col = DrawColor(p.alpha);
        if (col.a <= 0f) return;
        var rt = rectTransform;
        var tex = p.Handle(sprite?.texture);
        var dr = DrawRect();
        var uv = SpriteUv();
        switch (type)
        {
            // DrawSliced relies on this guard for a non-null sprite. A sliced image without a
            // sprite or without borders falls to the default case and is stretched as one quad.
            case Type.Sliced when sprite is not null && sprite.border != default:
                DrawSliced(p, rt, dr, tex, uv, col);
                break;
            case Type.Filled when fillMethod == FillMethod.Radial360:
                DrawRadial(p, rt, dr, tex, uv, col);
                break;
            case Type.Filled:
                DrawLinearFill(p, rt, dr, tex, uv, col);
                break;
            default:
                p.Quad(rt, dr, tex, uv, col);
                break;
        }
    }

    /// <summary>
    /// Finds the texture rectangle for a part of the drawn rectangle, so a fill crops the sprite
    /// instead of squeezing it. The bottom quarter of a 100-high rectangle has its top at 25, so v
    /// starts (100 - 25) / 100 = 0.75 of the way down and spans 0.25.
    /// </summary>
    private static Rect SubUv(Rect dr, Rect uv, Rect part) => new(
        uv.x + (part.x - dr.x) / dr.width * uv.width,
        uv.y + (dr.yMax - part.yMax) / dr.height * uv.height,
        part.width / dr.width * uv.width,
        part.height / dr.height * uv.height);

    private void DrawLinearFill(UiPainter p, RectTransform rt, Rect dr, TextureHandle tex, Rect uv, Color col)
    {
        float f = Mathf.Clamp01(fillAmount);
        if (f <= 0f) return;
        // An origin of 1 anchors the part to the right or top edge; other values anchor it to the
        // left or bottom.
        Rect part = fillMethod == FillMethod.Horizontal
            ? (fillOrigin == 1 ? new Rect(dr.xMax - dr.width * f, dr.y, dr.width * f, dr.height) : new Rect(dr.x, dr.y, dr.width * f, dr.height))
            : (fillOrigin == 1 ? new Rect(dr.x, dr.yMax - dr.height * f, dr.width, dr.height * f) : new Rect(dr.x, dr.y, dr.width, dr.height * f));
        p.Quad(rt, part, tex, SubUv(dr, uv, part), col);
    }

    /// <summary>The slice borders in canvas units, shrunk evenly when the rectangle is smaller than they are.</summary>
    private System.Numerics.Vector4 BordersInUnits(Rect dr)
    {
        // The border holds left, bottom, right and top in X, Y, Z and W, in sprite pixels. Each
        // axis shrinks on its own: side borders of 30 and 30 in a width of 40 are scaled by 40 /
        // 60 to 20 each, so opposite borders meet and don't overlap.
        var b = sprite!.border * (100f / sprite.pixelsPerUnit);
        float sx = b.X + b.Z > dr.width && b.X + b.Z > 0 ? dr.width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > dr.height && b.Y + b.W > 0 ? dr.height / (b.Y + b.W) : 1f;
        return new(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
    }

    private void DrawSliced(UiPainter p, RectTransform rt, Rect dr, TextureHandle tex, Rect uv, Color col)
    {
        var s = sprite!;
        var b = BordersInUnits(dr);
        // Four cut positions per axis bound the three columns and three rows; ys runs from bottom
        // to top.
        float[] xs = [dr.xMin, dr.xMin + b.X, dr.xMax - b.Z, dr.xMax];
        float[] ys = [dr.yMin, dr.yMin + b.Y, dr.yMax - b.W, dr.yMax];
        float tw = s.texture.width, th = s.texture.height;
        var r = s.rect;
        // Texture coordinates: u left to right, v top to bottom.
        float[] us = [r.xMin / tw, (r.xMin + s.border.X) / tw, (r.xMax - s.border.Z) / tw, r.xMax / tw];
        // Listed bottom to top to match ys, so the values fall as the index rises. That is why the
        // cell below takes vs[iy + 1] as its top and subtracts it from vs[iy].
        float[] vs = [r.yMax / th, (r.yMax - s.border.Y) / th, (r.yMin + s.border.W) / th, r.yMin / th];
        _ = uv;
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                var part = new Rect(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]);
                // A zero border, or a middle squeezed out by shrunken borders, leaves an empty
                // cell.
                if (part.width <= 0 || part.height <= 0) continue;
                var puv = new Rect(us[ix], vs[iy + 1], us[ix + 1] - us[ix], vs[iy] - vs[iy + 1]);
                p.Quad(rt, part, tex, puv, col);
            }
    }

    private void DrawRadial(UiPainter p, RectTransform rt, Rect dr, TextureHandle tex, Rect uv, Color col)
    {
        float f = Mathf.Clamp01(fillAmount);
        if (f <= 0f) return;
        var pts = RadialOutline(dr, f, fillOrigin, fillClockwise);
        var c = dr.center;
        // The outline has at least its start and end points, and each neighbouring pair makes one
        // triangle with the centre.
        var verts = new Vector2[(pts.Count - 1) * 3];
        var uvs = new Vector2[verts.Length];
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            verts[i * 3] = c; verts[i * 3 + 1] = pts[i]; verts[i * 3 + 2] = pts[i + 1];
        }
        // Coordinates come from each vertex's place in the full rectangle, so the picture stays
        // still while the sweep uncovers it.
        for (int i = 0; i < verts.Length; i++)
            uvs[i] = new Vector2(uv.x + (verts[i].X - dr.x) / dr.width * uv.width, uv.y + (dr.yMax - verts[i].Y) / dr.height * uv.height);
        p.Triangles(rt, verts, uvs, tex, col);
    }

    /// <summary>Points on the rectangle's edge along the filled sweep, in order, for a fan around the centre.</summary>
    internal static List<Vector2> RadialOutline(Rect r, float fill, int origin, bool clockwise)
    {
        float hw = r.width / 2, hh = r.height / 2;
        var c = r.center;
        // Angles run counter-clockwise from the right, so the bottom is -π/2; origins other than
        // 1, 2 and 3 start there.
        float start = origin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        float dir = clockwise ? -1f : 1f;
        float sweep = fill * MathF.Tau;
        // Steps are angles travelled from the start, whichever the direction. Corners inside the
        // sweep must be added, or the fan would cut straight across them. For a square with fill
        // 0.25 from the bottom, clockwise, the steps are 0, π/4 and π/2: bottom middle,
        // bottom-left corner, left middle.
        var steps = new List<float> { 0f, sweep };
        foreach (var (cx, cy) in new[] { (hw, hh), (-hw, hh), (-hw, -hh), (hw, -hh) })
        {
            float s = (MathF.Atan2(cy, cx) - start) * dir;
            // The remainder keeps the sign of its left side, so a turn is added and the remainder
            // taken again to land in 0..2π.
            s = ((s % MathF.Tau) + MathF.Tau) % MathF.Tau;
            if (s > 0 && s < sweep) steps.Add(s);
        }
        steps.Sort();
        var pts = new List<Vector2>(steps.Count);
        foreach (var s in steps)
        {
            float a = start + dir * s;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            // A ray from the centre leaves through whichever side it reaches first, hence the
            // smaller distance. A nearly zero cosine or sine means it runs parallel to that pair
            // of sides, which then must not limit it.
            float t = MathF.Min(MathF.Abs(cos) < 1e-6f ? float.MaxValue : hw / MathF.Abs(cos), MathF.Abs(sin) < 1e-6f ? float.MaxValue : hh / MathF.Abs(sin));
            pts.Add(new Vector2(c.X + cos * t, c.Y + sin * t));
        }
        return pts;
    }

    internal override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (alphaHitTestMinimumThreshold <= 0f || sprite is null) return true;
        var local = rectTransform.ScreenToLocal(screenPoint);
        var dr = DrawRect();
        if (!dr.Contains(local)) return false;
        float u = (local.X - dr.x) / dr.width, v = (local.Y - dr.y) / dr.height;
        if (type == Type.Sliced && sprite.border != default) (u, v) = SlicedToSprite(dr, local);
        var r = sprite.rect;
        // A point on the right or bottom edge can give an index one past the last pixel, so both
        // are clamped to the texture. The row uses 1 - v because v here goes up.
        int px = Math.Clamp((int)(r.x + u * r.width), 0, sprite.texture.width - 1);
        int py = Math.Clamp((int)(r.y + (1f - v) * r.height), 0, sprite.texture.height - 1);
        return sprite.texture.GetPixel(px, py).a >= alphaHitTestMinimumThreshold;
    }

    /// <summary>Where a point of a sliced image falls on the sprite, in 0..1 from the sprite's bottom-left.</summary>
    private (float u, float v) SlicedToSprite(Rect dr, Vector2 local)
    {
        var b = BordersInUnits(dr);
        var s = sprite!;
        // Undoes the slicing on one axis: b0 and b1 are the drawn borders, p0 and p1 the same
        // borders in sprite pixels. With a 30-pixel sprite, 10-pixel borders drawn 20 wide and a
        // span of 0 to 200, x = 10 gives 10 / 20 * 10 / 30, about 0.17 (pixel 5), and x = 100
        // gives 0.5.
        static float Map(float x, float min, float max, float b0, float b1, float p0, float p1, float size)
        {
            if (x < min + b0) return b0 <= 0 ? 0 : (x - min) / b0 * p0 / size;
            if (x > max - b1) return b1 <= 0 ? 1 : 1f - (max - x) / b1 * p1 / size;
            float mid = max - min - b0 - b1;
            return (p0 + (mid <= 0 ? 0 : (x - min - b0) / mid) * (size - p0 - p1)) / size;
        }
        return (Map(local.X, dr.xMin, dr.xMax, b.X, b.Z, s.border.X, s.border.Z, s.rect.width),
                Map(local.Y, dr.yMin, dr.yMax, b.Y, b.W, s.border.Y, s.border.W, s.rect.height));
    }
}
