using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgerun.Engine;

/// <summary>Conversions between the engine's vectors and the physics library's own vector type.</summary>
internal static class AetherMath
{
    internal static AVec ToAether(this Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);

    internal static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    internal static bool Near(Vector2 a, Vector2 b, float eps) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps;

    /// <summary>A world point expressed in a rigid frame (position and rotation in degrees, no scale).</summary>
    internal static Vector2 ToFrame(Vector2 world, Vector2 framePos, float frameRotDeg) => Mathf.Rotate(world - framePos, -frameRotDeg);
}
