using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Tells the car whether the one button is held: a finger or the primary mouse button anywhere on
/// the screen, or the space bar. An autopilot may hold it too.
/// </summary>
public sealed class TouchController : MonoBehaviour
{
    public bool isTouch;
    /// <summary>Held by an autopilot (<see cref="CarAutopilot"/>) rather than a person.</summary>
    internal bool heldByAutopilot;

    protected override void Update() => isTouch = Input.touching || heldByAutopilot;

    public bool isTouching() => isTouch;
}
