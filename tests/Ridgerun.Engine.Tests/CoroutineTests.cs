/*
 * Starts coroutines on a Runner component and counts the simulated frames of 0.1 s until they
 * resume, finish or are stopped. Run starts a routine on the shared runner, and Wait wraps a
 * single yield instruction so that a callback marks the moment it is over. Nothing resumes between
 * calls to host.Step, which lets the tests assert exact frame counts.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public sealed class CoroutineTests : IDisposable
{
    private readonly SimulationHost host = new(frameTime: 0.1f);
    private readonly Runner runner;

    private sealed class Runner : Behaviour { }

    /// <summary>
    /// Steps once so that the runner's first frame is already behind it when a test starts its
    /// routine.
    /// </summary>
    public CoroutineTests()
    {
        runner = new GameObject("runner").AddComponent<Runner>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private Coroutine Run(IEnumerator<object?> routine) => runner.StartCoroutine(routine);

    private static IEnumerator<object?> Wait(object? instruction, Action done)
    {
        yield return instruction;
        done();
    }

    /// <summary>
    /// Waits of 0.25 s end on the third frame, at 0.3 s. At scale 0 the game clock and the fixed
    /// steps stand still, so those waits never end, while the realtime wait goes on by unscaled
    /// simulated time.
    /// </summary>
    public static TheoryData<string, float, int?> Waits => new()
    {
        // kind, time scale, frames until done (null = never within 20 frames)
        { "seconds", 1f, 3 },
        { "seconds", 0f, null },
        { "realtime", 1f, 3 },
        { "realtime", 0f, 3 },
        { "fixed", 1f, 1 },
        { "fixed", 0f, null },
        { "endofframe", 1f, 1 },
        { "endofframe", 0f, 1 },
        { "nextframe", 1f, 1 },
        { "nextframe", 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_under_time_scale(string kind, float scale, int? frames)
    {
        host.context.time.timeScale = scale;
        object? instruction = kind switch
        {
            "seconds" => new WaitForSeconds(0.25f),
            "realtime" => new WaitForSecondsRealtime(0.25f),
            "fixed" => WaitForFixedUpdate.Instance,
            "endofframe" => WaitForEndOfFrame.Instance,
            _ => null,
        };
        bool done = false;
        Run(Wait(instruction, () => done = true));
        // Starting the routine runs it no further than its yield, even for an instruction that is
        // ready on the next frame.
        Assert.False(done);
        int steps = 0;
        while (!done && steps < 20) { host.Step(); steps++; }
        // For a null count the loop has used up its 20 frames without the callback.
        if (frames is null) Assert.False(done);
        else Assert.Equal(frames.Value, steps);
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        bool flag = false, done = false;
        Run(Wait(new WaitUntil(() => flag), () => done = true));
        host.Step(2);
        Assert.False(done);
        flag = true;
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Nested_routines_and_yielded_coroutines_run_in_order()
    {
        var order = new List<string>();
        IEnumerator<object?> Inner()
        {
            order.Add("inner-start");
            yield return null;
            order.Add("inner-end");
        }
        IEnumerator<object?> Outer()
        {
            order.Add("outer-start");
            // A yielded enumerator is run as a nested routine, and the outer one goes on only
            // after it ends. Yielding a started coroutine below has the same effect.
            yield return Inner();
            order.Add("after-nested");
            yield return runner.StartCoroutine(Inner());
            order.Add("outer-end");
        }
        var co = Run(Outer());
        host.Step(5);
        Assert.True(co.isDone);
        Assert.Equal(["outer-start", "inner-start", "inner-end", "after-nested", "inner-start", "inner-end", "outer-end"], order);
    }

    [Fact]
    public void Routines_stop_with_their_object()
    {
        int ticks = 0;
        IEnumerator<object?> Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        Run(Forever());
        host.Step(2);
        // The count at the moment of deactivation; it has to stay the same both while the object
        // is off and after it is on again.
        int before = ticks;
        runner.gameObject.SetActive(false);
        host.Step(3);
        Assert.Equal(before, ticks);
        runner.gameObject.SetActive(true);
        host.Step(3);
        Assert.Equal(before, ticks); // deactivation ends routines for good
    }

    [Fact]
    public void Stop_coroutine_ends_it()
    {
        bool done = false;
        var co = Run(Wait(new WaitForSeconds(0.2f), () => done = true));
        runner.StopCoroutine(co);
        // The 0.2 s wait would have ended within these five frames had it not been stopped.
        host.Step(5);
        Assert.False(done);
        // isDone is also true for a stopped routine, so it does not tell that the body ran to its
        // end.
        Assert.True(co.isDone);
    }
}
