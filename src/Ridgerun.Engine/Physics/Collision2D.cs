namespace Ridgerun.Engine;

/// <summary>
/// What a solid contact reports to the behaviours of one side. <see cref="collider"/> is the
/// incoming (other) collider, <see cref="otherCollider"/> the receiving one. The engine reuses
/// these objects from step to step: read them inside the callback, do not keep them.
/// </summary>
public sealed class Collision2D
{
    internal readonly List<ContactPoint2D> points = new(2);

    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>Velocity of the incoming body relative to the receiving one (taken when the contact began, for Enter).</summary>
    public Vector2 relativeVelocity { get; internal set; }
    public bool enabled => true;

    public int contactCount => points.Count;
    public IReadOnlyList<ContactPoint2D> contacts => points;
    public ContactPoint2D GetContact(int index) => points[index];

    /// <summary>Copies the contact points into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetContacts(ContactPoint2D[] into)
    {
        int n = Math.Min(into.Length, points.Count);
        for (int i = 0; i < n; i++) into[i] = points[i];
        return n;
    }
}
