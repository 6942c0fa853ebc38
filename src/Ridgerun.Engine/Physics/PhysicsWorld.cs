namespace Ridgerun.Engine;

/// <summary>The physics simulation of one scene.</summary>
internal sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene scene) { _ = scene; }

    /// <summary>One fixed step: advance bodies and raise contact callbacks.</summary>
    internal void Step(float dt) { _ = dt; }

    internal void Dispose() { }
}
