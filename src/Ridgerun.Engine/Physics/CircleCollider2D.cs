namespace Ridgerun.Engine;

/// <summary>A circle of <see cref="radius"/> centred on <see cref="Collider2D.offset"/>; under a non-uniform scale the larger axis sets the radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set { radiusValue = Math.Max(0f, value); ShapeChanged(); }
    }

    private protected override void CreateShapes() => AddCircle(offset, radiusValue);
}
