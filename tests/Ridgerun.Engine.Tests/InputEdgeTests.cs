/*
 * Checks which press and release edges a component sees in its Update when input is scripted
 * between frames. Edges records them in the order it polls, and each test steps once before the
 * input so that the probe is already running.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public sealed class InputEdgeTests : IDisposable
{
    private readonly SimulationHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The polling order fixes the order within one frame: mouse edges before touch edges of the
    /// same kind would be wrong to expect, as both mouse checks come first.
    /// </summary>
    private sealed class Edges : Behaviour
    {
        public readonly List<string> seen = new();
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) seen.Add("down");
            if (Input.GetMouseButtonUp(0)) seen.Add("up");
            if (Input.touchBegan) seen.Add("began");
            if (Input.touchEnded) seen.Add("ended");
        }
    }

    [Fact]
    public void Scripted_presses_between_frames_read_as_one_press_and_one_release()
    {
        var probe = new GameObject("p").AddComponent<Edges>();
        host.Step();
        host.Tap(new Vector2(5, 5));
        host.Step();
        // The press and the release both show in the single frame after the tap.
        Assert.Equal(["down", "began", "up", "ended"], probe.seen);
    }

    [Theory]
    [InlineData(KeyCode.Up, true)]
    [InlineData(KeyCode.Space, true)]
    [InlineData(KeyCode.Down, false)]
    [InlineData(KeyCode.Return, false)]
    public void Space_and_the_up_arrow_are_the_one_button_other_keys_are_not(KeyCode key, bool drives)
    {
        var probe = new GameObject("p").AddComponent<Edges>();
        host.Step();
        if (key == KeyCode.Space) host.SpaceDown(); else host.context.input.keysHeld.Add(key);
        host.Step();
        Assert.Equal(drives, Input.touching);
        if (key == KeyCode.Space) host.SpaceUp(); else host.context.input.keysHeld.Remove(key);
        host.Step();
        // A driving key gives touch edges but no mouse edges; other keys give nothing.
        Assert.Equal(drives ? ["began", "ended"] : [], probe.seen);
    }
}
