/*
 * Keeps a tree of 2D poses in which the local position, rotation and scale are the stored truth
 * and world values are derived through the parents. World setters convert back into the parent's
 * space and store the local result. Each pose change ends in Touch, which raises the version
 * throughout the subtree; a cached world value is reused only while its recorded version still
 * matches. Code that writes the local fields or the parent link directly must therefore finish
 * with Touch or drop the caches itself.
 */
namespace Ridgerun.Engine;

/// <summary>Position, rotation about z in degrees, and scale, relative to the parent; children in order.</summary>
public class Transform : Component
{
    private Vector3 localPos;
    private float localRot;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    /// <summary>
    /// The order here is the sibling order, and Touch reaches descendants through this list, so it
    /// must agree with each child's parentTransform.
    /// </summary>
    internal readonly List<Transform> children = new();

    /// <summary>Bumped on every change here or above, so dependants (physics bodies, layout) can tell.</summary>
    internal int version;

    // World pose worked out from the hierarchy, kept until the next change here or above
    // (every change bumps version, here and in the subtree). -1: not worked out yet.
    private int positionAt = -1, rotationAt = -1, affineAt = -1;
    private Vector3 worldPosition;
    private float worldRotation;
    private WorldAffine worldAffine;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition { get => localPos; set { localPos = value; Touch(); } }
    public float localRotation { get => localRot; set { localRot = value; Touch(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Touch(); } }

    public Vector3 localEulerAngles { get => new(0, 0, localRot); set => localRotation = value.Z; }
    public Vector3 eulerAngles { get => new(0, 0, rotation); set => rotation = value.Z; }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            // Without a parent, local and world are the same, so the cache is bypassed.
            if (parentTransform is null) return localPos;
            if (positionAt != version)
            {
                worldPosition = parentTransform.TransformPoint(localPos);
                positionAt = version;
            }
            return worldPosition;
        }
        set { localPos = parentTransform is null ? value : parentTransform.InverseTransformPoint(value); Touch(); }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get
        {
            if (parentTransform is null) return localRot;
            if (rotationAt != version)
            {
                // A mirrored parent reverses the sense of turning: under a parent with scale (-1,
                // 1) and rotation 0, a local 30 shows as -30 in the world.
                worldRotation = parentTransform.rotation + localRot * MirrorSign(parentTransform);
                rotationAt = version;
            }
            return worldRotation;
        }
        // The sign is its own inverse, so multiplying by it again undoes the getter: a world -30
        // under that mirrored parent is stored as 30.
        set { localRot = parentTransform is null ? value : (value - parentTransform.rotation) * MirrorSign(parentTransform); Touch(); }
    }

    public Vector3 lossyScale
    {
        get
        {
            // Multiplies scales axis by axis up the chain and takes no account of rotation between
            // levels.
            var s = localScl;
            for (var p = parentTransform; p is not null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Vector3 right => Mathf.Rotate(Vector2.UnitX, rotation).XY0();
    public Vector3 up => Mathf.Rotate(Vector2.UnitY, rotation).XY0();

    private static float MirrorSign(Transform t)
    {
        var s = t.lossyScale;
        // Only one flipped axis mirrors; two flips amount to a half turn. A zero scale makes the
        // product 0 and counts as not mirrored.
        return MathF.Sign(s.X) * MathF.Sign(s.Y) < 0 ? -1f : 1f;
    }

    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale comes first, then rotation, then translation, before the parent does the same.
        // With scale 2, rotation 90 and position (10, 0), the point (1, 0) goes to (2, 0), (0, 2)
        // and finally (10, 2). Z is only offset, not scaled.
        var scaled = new Vector2(p.X * localScl.X, p.Y * localScl.Y);
        var rotated = Mathf.Rotate(scaled, localRot);
        var inParent = new Vector3(rotated.X + localPos.X, rotated.Y + localPos.Y, p.Z + localPos.Z);
        return parentTransform is null ? inParent : parentTransform.TransformPoint(inParent);
    }

    /// <summary>The local-to-world mapping in the plane, for drawing and culling.</summary>
    internal WorldAffine WorldAffine
    {
        get
        {
            if (affineAt != version)
            {
                worldAffine = WorldAffine.Compute(this);
                affineAt = version;
            }
            return worldAffine;
        }
    }

    /// <summary>World point to local.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes TransformPoint in reverse order, outermost ancestor first: translation, rotation,
        // then scale. An axis with zero scale cannot be inverted and gives 0 instead of a division
        // by zero.
        var inParent = parentTransform is null ? p : parentTransform.InverseTransformPoint(p);
        var d = Mathf.Rotate(new Vector2(inParent.X - localPos.X, inParent.Y - localPos.Y), -localRot);
        return new Vector3(localScl.X == 0 ? 0 : d.X / localScl.X, localScl.Y == 0 ? 0 : d.Y / localScl.Y, inParent.Z - localPos.Z);
    }

    /// <summary>Local direction to world (rotation and scale, no translation).</summary>
    public Vector3 TransformDirection(Vector3 d) => TransformPoint(d) - TransformPoint(Vector3.Zero);

    public void Rotate(float degreesZ) => localRotation = localRot + degreesZ;
    /// <summary>
    /// The delta is along world axes, whatever the rotation of this transform or its parents.
    /// </summary>
    public void Translate(Vector3 delta) => position += delta;

    public void SetPositionAndRotation(Vector3 pos, float rotZ)
    {
        position = pos;
        rotation = rotZ;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again changes nothing: the sibling order stays and
        // OnParentChanged is not called.
        if (newParent == parentTransform) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused as well as
        // parenting to a descendant. A cycle would make the loops and recursion over the hierarchy
        // endless.
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // The world pose must be read before the link changes, since these getters go through the
        // current parent.
        var worldPos = position;
        var worldRot = rotation;
        var lossy = lossyScale;
        var lifecycle = EngineContext.Current.lifecycle;
        lifecycle.Detach(this);
        parentTransform = newParent;
        if (newParent is not null) newParent.children.Add(this);
        lifecycle.Attached(this);
        if (worldPositionStays)
        {
            // These setters convert through parentTransform, so they work only now that it points
            // to the new parent.
            position = worldPos;
            rotation = worldRot;
            if (newParent is not null)
            {
                var ps = newParent.lossyScale;
                // Divides out the new parent's scale: a world scale of 3 under a parent of 2
                // becomes 1.5. A zero parent axis gives 0.
                localScl = new Vector3(ps.X == 0 ? 0 : lossy.X / ps.X, ps.Y == 0 ? 0 : lossy.Y / ps.Y, ps.Z == 0 ? 0 : lossy.Z / ps.Z);
            }
            else localScl = lossy;
        }
        // Needed even when the local values are kept, because the same local pose under another
        // parent is a different world pose. It also covers localScl, written above without its
        // setter.
        Touch();
        OnParentChanged(worldPositionStays);
    }

    /// <summary>Called after <see cref="SetParent"/> has moved this transform under a new parent.</summary>
    internal virtual void OnParentChanged(bool worldPositionStays) { }

    internal void RemoveChildLink(Transform child) => children.Remove(child);

    internal void DetachFromParentSilently()
    {
        parentTransform?.children.Remove(this);
        parentTransform = null;
        // The version is not raised here, so the cached poses would still look current; they are
        // dropped explicitly, down the whole subtree.
        ForgetWorldPose();
    }

    private void ForgetWorldPose()
    {
        positionAt = rotationAt = affineAt = -1;
        foreach (var c in children) c.ForgetWorldPose();
    }

    /// <summary>
    /// A transform without a parent is looked up among its scene's roots, or reports 0 when it has
    /// no scene.
    /// </summary>
    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? (gameObject.scene?.roots.IndexOf(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        var list = parentTransform?.children;
        // Roots are left where they are; only children of a parent can be reordered.
        if (list is null) return;
        list.Remove(this);
        // The clamp runs after the removal, so Count means the end of the list: among three
        // siblings, int.MaxValue becomes 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Touch();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of child names, such as "bg/barMask"; inactive children count.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Empty parts are skipped, so "bg//barMask" equals "bg/barMask" and an empty path returns
        // this transform.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // The first child with the name wins and the search does not back up: a later sibling
            // of the same name is not tried if the rest of the path fails.
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself, as the walk begins here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    internal void Touch()
    {
        // Descendants are raised too because their world poses depend on this one; the cost grows
        // with the size of the subtree.
        version++;
        foreach (var c in children) c.Touch();
    }
}
