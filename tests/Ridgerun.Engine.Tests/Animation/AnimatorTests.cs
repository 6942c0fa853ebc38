/*
 * Plays an Animator through small state machines built in code and checks the current state, the
 * values its clips write and the events it raises. The door controller serves the first three
 * tests, two tests use the ready-made dialog animation, and the last builds a controller with a
 * trigger. A typical test sets a parameter, steps the host by a number of frames and then asserts,
 * since a transition is taken while a frame runs. The test class is created anew for each test, so
 * each has its own host, ended by Dispose.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Twenty frames make one second, so Step(10) is half a second of clip time.
    /// </summary>
    private readonly SimulationHost host = new(frameTime: 0.05f);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Events reach these methods by name. One is private without a parameter and one public with a
    /// string, so both forms are covered; there is no OnOpening here, so that event has just the
    /// listener to reach.
    /// </summary>
    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> calls = new();
        private void OnOpened() => calls.Add("opened");
        public void OnClosed(string who) => calls.Add("closed:" + who);
    }

    /// <summary>
    /// Closed comes first and has no clip, and the tests rely on it being the starting state.
    /// Opening moves x from 0 to 10 in 1 s, closing moves it back in 0.5 s.
    /// </summary>
    private static AnimatorController Door()
    {
        var open = new AnimationClip("open")
            .SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 10))
            .AddEvent(0, "OnOpening")
            .AddEvent(1, "OnOpened");
        var close = new AnimationClip("close")
            .SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 10, 0.5f, 0));
        close.AddEvent(0.5f, "OnClosed", "door");
        var c = new AnimatorController();
        c.AddParameter("open");
        c.AddState("Closed", null);
        c.AddState("Open", open);
        c.AddState("Close", close);
        // The null source is what leads out of Closed, as no transition names that state. It must
        // not restart Open while the bool stays true, or x would not get to 5.
        c.AddTransition(null, "Open", "open", true);
        c.AddTransition("Open", "Close", "open", false);
        return c;
    }

    [Fact]
    public void A_bool_parameter_picks_the_state_and_its_clip_plays()
    {
        var go = new GameObject("door");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = Door();
        host.Step();
        Assert.Equal("Closed", anim.currentStateName);
        anim.SetBool("open", true);
        Assert.True(anim.GetBool("open"));
        // Ten frames are 0.5 s of a 1 s curve, so x is 5. The frame that takes the transition
        // already counts towards the clip.
        host.Step(10);
        Assert.Equal("Open", anim.currentStateName);
        Assert.Equal(5f, go.transform.localPosition.X, 3);
        // Now 1.5 s in, past the end of the clip: the last value is held.
        host.Step(20);
        Assert.Equal(10, go.transform.localPosition.X, 3);
        anim.SetBool("open", false);
        host.Step(20);
        Assert.Equal("Close", anim.currentStateName);
        Assert.Equal(0, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void Events_at_the_start_and_end_reach_listeners_and_named_methods_once()
    {
        var go = new GameObject("door");
        var receiver = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = Door();
        var heard = new List<string>();
        anim.animationEvent += e => heard.Add(e.functionName + "@" + e.clip!.name);
        anim.SetBool("open", true);
        // Two seconds is twice the clip's length, so an end event raised again on later frames
        // would show up in the lists.
        host.Step(40);
        anim.SetBool("open", false);
        host.Step(40);
        Assert.Equal(["OnOpening@open", "OnOpened@open", "OnClosed@close"], heard);
        Assert.Equal(["opened", "closed:door"], receiver.calls);
    }

    [Fact]
    public void Re_enabling_starts_afresh_with_default_parameters()
    {
        var go = new GameObject("door");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = Door();
        anim.SetBool("open", true);
        host.Step(5);
        // No frame runs between switching off and the asserts, so the reset must happen in the
        // switching itself.
        go.SetActive(false);
        go.SetActive(true);
        Assert.False(anim.GetBool("open"));
        Assert.Equal("Closed", anim.currentStateName);
    }

    [Fact]
    public void The_dialog_animation_scales_in_with_overshoot_and_fades_out()
    {
        var dialog = GameObject.CreateUI("dialog");
        var panel = GameObject.CreateUI("panel", dialog.transform);
        var anim = DialogAnimation.AddTo(dialog, "panel");
        var group = dialog.GetComponent<CanvasGroup>()!;
        var events = new List<string>();
        anim.animationEvent += e => events.Add(e.functionName + ":" + e.stringParameter);
        // One frame is needed before the hidden state's values are applied.
        host.Step();
        Assert.Equal(0, group.alpha);
        Assert.False(group.blocksRaycasts);

        anim.SetBool(DialogAnimation.ShowParameter, true);
        // The overshoot is over by the last of the eight frames, so the largest scale is gathered
        // frame by frame.
        float peak = 0;
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            peak = MathF.Max(peak, panel.transform.localScale.X);
        }
        Assert.True(peak > 1.02f, $"peak scale {peak}");
        Assert.Equal(1, panel.transform.localScale.X, 3);
        Assert.Equal(1, group.alpha, 3);
        Assert.True(group.interactable);

        anim.SetBool(DialogAnimation.ShowParameter, false);
        // Clicks are let through from the first frame of hiding, while the fade still has frames
        // to go.
        host.Step();
        Assert.False(group.blocksRaycasts);
        host.Step(5);
        Assert.Equal(0, group.alpha, 3);
        Assert.Equal(0.8f, panel.transform.localScale.X, 3);
        // Showing raises a start and a complete event, hiding a complete event alone.
        Assert.Equal(["animationStart:show", "animationComplete:show", "animationComplete:hide"], events);
    }

    [Fact]
    public void The_dialog_animation_runs_while_the_game_is_paused()
    {
        var dialog = GameObject.CreateUI("dialog");
        var anim = DialogAnimation.AddTo(dialog);
        host.context.time.timeScale = 0;
        anim.SetBool(DialogAnimation.ShowParameter, true);
        host.Step(10);
        Assert.Equal(1, dialog.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_allows()
    {
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationClip("idle", 1f));
        c.AddState("Jump", new AnimationClip("jump", 0.2f));
        c.AddTrigger("jump");
        c.AddTransition("Idle", "Jump", "jump", true);
        c.AddExitTransition("Jump", "Idle");
        var anim = new GameObject("a").AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        // The 0.2 s jump lasts four frames. The first step enters Jump and clears the trigger, the
        // next five run past its end and back to Idle, and the last five show that the spent
        // trigger starts no second jump.
        anim.SetTrigger("jump");
        host.Step();
        Assert.Equal("Jump", anim.currentStateName);
        Assert.False(anim.GetBool("jump"));
        host.Step(5);
        Assert.Equal("Idle", anim.currentStateName);
        host.Step(5);
        Assert.Equal("Idle", anim.currentStateName);
    }
}
