/*
 * Turns a size and offset into four corners in the body's frame whenever the base class builds
 * fixtures; setting the size triggers a rebuild.
 */
using nkast.Aether.Physics2D.Common;

namespace Ridgerun.Engine;

/// <summary>A rectangle of <see cref="size"/> centred on <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private System.Numerics.Vector2 sizeValue = System.Numerics.Vector2.One;

    public System.Numerics.Vector2 size
    {
        get => sizeValue;
        set { sizeValue = value; ShapeChanged(); }
    }

    private protected override void CreateShapes()
    {
        var h = sizeValue * 0.5f;
        var c = offset;
        // Size (2, 1) puts corners at ±1 and ±0.5 around the offset; a zero side leaves no area,
        // so AddConvex adds no fixture.
        AddConvex(new Vertices(4)
        {
            ToBody(c + new System.Numerics.Vector2(-h.X, -h.Y)),
            ToBody(c + new System.Numerics.Vector2(h.X, -h.Y)),
            ToBody(c + new System.Numerics.Vector2(h.X, h.Y)),
            ToBody(c + new System.Numerics.Vector2(-h.X, h.Y)),
        });
    }
}
