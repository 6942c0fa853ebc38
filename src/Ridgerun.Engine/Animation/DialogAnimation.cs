namespace Ridgerun.Engine;

/// <summary>
/// The show/hide animation every dialog shares, driven by the bool parameter "show_dialog": true
/// scales the panel in from 80 % with a little overshoot while the dialog fades in; false scales
/// it down and fades it out. The dialog root needs a <see cref="CanvasGroup"/> (added when missing);
/// while hiding it no longer takes the pointer. Clip events, which reach methods of those names on
/// the dialog's behaviours: "animationStart" when the show clip starts, "animationComplete" when
/// the show clip or the hide clip ends (string parameter "show" or "hide"). The hide clip raises no
/// start event, so a dialog whose start handler follows "show_dialog" keeps its fade-out.
/// </summary>
public static class DialogAnimation
{
    public const string ShowParameter = "show_dialog";
    public const float ShowSeconds = 0.3f;
    public const float HideSeconds = 0.2f;
    public const string StartEvent = "animationStart";
    public const string CompleteEvent = "animationComplete";

    /// <summary>The controller for a dialog whose scaling panel is the child at <paramref name="panelPath"/> ("" scales the root).</summary>
    public static AnimatorController CreateController(string panelPath = "")
    {
        var hidden = new AnimationClip("dialog_hidden")
            .SetCurve("", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Constant(0))
            .SetCurve("", AnimatedProperty.CanvasGroupInteractable, AnimationCurve.Constant(0))
            .SetCurve(panelPath, AnimatedProperty.LocalScale, AnimationCurve.Constant(0.8f));
        var show = new AnimationClip("dialog_show")
            .SetCurve("", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Linear(0, 0, 0.15f, 1, ShowSeconds, 1))
            .SetCurve("", AnimatedProperty.CanvasGroupInteractable, AnimationCurve.Constant(1))
            .SetCurve(panelPath, AnimatedProperty.LocalScale, AnimationCurve.Smooth(0, 0.8f, 0.2f, 1.06f, ShowSeconds, 1f))
            .AddEvent(0, StartEvent, "show")
            .AddEvent(ShowSeconds, CompleteEvent, "show");
        var hide = new AnimationClip("dialog_hide")
            .SetCurve("", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Linear(0, 1, HideSeconds, 0))
            .SetCurve("", AnimatedProperty.CanvasGroupInteractable, AnimationCurve.Constant(0))
            .SetCurve(panelPath, AnimatedProperty.LocalScale, AnimationCurve.Smooth(0, 1f, HideSeconds, 0.8f))
            .AddEvent(HideSeconds, CompleteEvent, "hide");
        var c = new AnimatorController();
        c.AddParameter(ShowParameter);
        c.AddState("Hidden", hidden);
        c.AddState("Show", show);
        c.AddState("Hide", hide);
        c.AddTransition(null, "Show", ShowParameter, true);
        c.AddTransition("Show", "Hide", ShowParameter, false);
        return c;
    }

    /// <summary>Gives a dialog object its canvas group and animator with the shared controller.</summary>
    public static Animator AddTo(GameObject dialog, string panelPath = "")
    {
        if (dialog.GetComponent<CanvasGroup>() is null) dialog.AddComponent<CanvasGroup>();
        var animator = dialog.GetComponent<Animator>() ?? dialog.AddComponent<Animator>();
        animator.runtimeAnimatorController = CreateController(panelPath);
        // Dialogs also open while the game is paused (time scale 0).
        animator.updateMode = Animator.UpdateMode.UnscaledTime;
        return animator;
    }
}
