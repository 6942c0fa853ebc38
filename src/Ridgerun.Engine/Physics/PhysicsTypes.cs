namespace Ridgerun.Engine;

public enum ForceMode2D { Force, Impulse }

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum CollisionDetectionMode2D { Discrete, Continuous }

/// <summary>How a body's transform shows it between fixed steps: at the last step, between the last two, or ahead by its velocity.</summary>
public enum RigidbodyInterpolation2D { None, Interpolate, Extrapolate }

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeRotation = 4,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum EffectorForceTarget2D { Rigidbody, Collider }

/// <summary>Surface properties shared by colliders: friction (mixed as the geometric mean) and bounciness (the larger wins).</summary>
public sealed class PhysicsMaterial2D
{
    public string name;
    public float friction = 0.4f;
    public float bounciness;

    public PhysicsMaterial2D(string name = "PhysicsMaterial2D") => this.name = name;
}

/// <summary>One point of a solid contact, seen from the collider receiving the callback.</summary>
public readonly struct ContactPoint2D
{
    /// <summary>World position of the contact.</summary>
    public Vector2 point { get; init; }
    /// <summary>Surface normal, pointing from the other collider towards the receiving one.</summary>
    public Vector2 normal { get; init; }
    /// <summary>Velocity of the other body relative to the receiving one at the point.</summary>
    public Vector2 relativeVelocity { get; init; }
    public float normalImpulse { get; init; }
    public float tangentImpulse { get; init; }
    /// <summary>The other collider.</summary>
    public Collider2D collider { get; init; }
    /// <summary>The receiving collider.</summary>
    public Collider2D otherCollider { get; init; }
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
}

/// <summary>The result of a ray cast; converts to false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    public Collider2D? collider { get; init; }
    public Vector2 point { get; init; }
    public Vector2 normal { get; init; }
    public float distance { get; init; }
    public float fraction { get; init; }
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
