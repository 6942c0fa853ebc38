namespace Ridgerun.Engine;

/// <summary>How a body and its object's transform follow each other, and how it changes worlds.</summary>
public sealed partial class Rigidbody2D
{
    /// <summary>Moves the body to its transform (a teleport) when game code has moved the object.</summary>
    internal void SyncFromTransform()
    {
        var b = body;
        if (b is null) return;
        var t = transform;
        syncedVersion = t.version;
        var p = t.position.XY();
        float bodyDeg = b.Rotation * Mathf.Rad2Deg;
        float delta = Mathf.DeltaAngle(bodyDeg, t.rotation);
        if (AetherMath.Near(p, b.Position.ToNumerics(), 1e-4f) && MathF.Abs(delta) < 1e-3f) return;
        b.SetTransform(p.ToAether(), b.Rotation + delta * Mathf.Deg2Rad);
        b.Awake = true;
        ResetPoses();
    }

    /// <summary>Both remembered poses at the body's pose (no interpolation across a teleport).</summary>
    internal void ResetPoses()
    {
        if (body is null) return;
        previousPosition = currentPosition = body.Position.ToNumerics();
        previousRotation = currentRotation = body.Rotation * Mathf.Rad2Deg;
    }

    /// <summary>After a step: the pose before it becomes the previous one.</summary>
    internal void AdvancePoses()
    {
        previousPosition = currentPosition;
        previousRotation = currentRotation;
        currentPosition = body!.Position.ToNumerics();
        currentRotation = body.Rotation * Mathf.Rad2Deg;
    }

    /// <summary>Shows the body at <paramref name="alpha"/> (0..1) of the way through the current fixed step.</summary>
    internal void WriteInterpolated(float alpha, float dt)
    {
        Vector2 p;
        float r;
        if (interpolation == RigidbodyInterpolation2D.Extrapolate)
        {
            p = currentPosition + velocity * (alpha * dt);
            r = currentRotation + angularVelocity * (alpha * dt);
        }
        else
        {
            p = Vector2.Lerp(previousPosition, currentPosition, alpha);
            r = previousRotation + (currentRotation - previousRotation) * alpha;
        }
        var t = transform;
        t.position = new Vector3(p.X, p.Y, t.position.Z);
        t.rotation = r;
    }

    /// <summary>Writes the simulated pose back to the transform, keeping its z.</summary>
    internal void WriteToTransform()
    {
        var b = body!;
        var t = transform;
        var p = b.Position;
        var z = t.position.Z;
        t.position = new Vector3(p.X, p.Y, z);
        t.rotation = b.Rotation * Mathf.Rad2Deg;
    }

    /// <summary>Remakes the body in the world of the scene the object now belongs to, keeping its motion.</summary>
    internal void MoveToWorldOfScene()
    {
        var old = body;
        if (old is null) return;
        var v = old.LinearVelocity;
        float w = old.AngularVelocity;
        bool awake = old.Awake;
        body = null;
        world = null;
        colliders.Clear();
        joints.Clear();
        var b = EnsureBody();
        if (b is null) return;
        b.LinearVelocity = v;
        b.AngularVelocity = w;
        b.Awake = awake;
        UpdateSimulated();
    }
}
