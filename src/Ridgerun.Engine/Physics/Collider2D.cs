namespace Ridgerun.Engine;

/// <summary>Base of the 2D colliders.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
}

/// <summary>What a solid contact reports.</summary>
public sealed class Collision2D
{
    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
