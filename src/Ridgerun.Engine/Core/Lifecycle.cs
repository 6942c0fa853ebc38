/*
 * Drives behaviours from creation to destruction for one engine. New objects and components,
 * changes of parent and active flags all lead to Activate or Deactivate, which use flags on each
 * behaviour to keep Awake to a single run and OnEnable and OnDisable in pairs. Activate also
 * queues the behaviour for RunStarts, and the update passes skip it until that has run.
 * Destruction is either immediate or queued until FlushDestroys, and dead entries leave the
 * per-frame lists in Compact. Callbacks go through Safe, so one that throws is reported and the
 * rest still run.
 */
using System.Reflection;

namespace Ridgerun.Engine;

/// <summary>
/// Owns the per-frame lists of behaviours and the rules of Awake, OnEnable, Start, OnDisable,
/// OnDestroy and destruction. One per engine context.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineContext ctx;
    private readonly List<Behaviour> fixedList = new();
    private readonly List<Behaviour> updateList = new();
    private readonly List<Behaviour> lateList = new();
    private readonly List<Behaviour> pauseList = new();
    private readonly List<Behaviour> startQueue = new();
    /// <summary>
    /// Components that became active during a build batch, held for EndBuild. A duplicate entry
    /// does no harm, because the flags checked in Activate stop a second Awake or OnEnable.
    /// </summary>
    private readonly List<Component> pendingActivation = new();
    /// <summary>
    /// The second value is the due time on the frameTime clock, not the remaining delay.
    /// </summary>
    private readonly List<(EngineObject obj, float at)> delayedDestroys = new();
    private readonly List<EngineObject> destroyQueue = new();
    private int buildDepth;
    /// <summary>
    /// Set by destruction and cleared by Compact, so that lists are cleaned after a pass instead of
    /// being shifted under its index.
    /// </summary>
    private bool compactNeeded;

    internal Lifecycle(EngineContext ctx) => this.ctx = ctx;

    // ---- build batches: Awake/OnEnable wait until the whole template or scene is put together

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        // Batches nest: with two open, the first EndBuild takes the depth from 2 to 1 and returns,
        // and the second reaches 0 and activates everything.
        if (--buildDepth > 0) return;
        // Copied and cleared first because Awake may open a batch of its own, which then fills and
        // empties the list again.
        var pending = pendingActivation.ToArray();
        pendingActivation.Clear();
        foreach (var c in pending)
            if (!c.isDestroyed && c.gameObject.activeInHierarchyFlag) Activate(c);
    }

    internal bool Building => buildDepth > 0;

    // ---- creation and hierarchy

    internal void RegisterNewRoot(GameObject go)
    {
        // An open template scope wins over any build target. Without a target the object belongs
        // to no scene and stays inactive until it is attached somewhere active.
        var target = ctx.templateScope > 0 ? null : ctx.scenes.BuildTarget;
        if (target is null)
        {
            go.isTemplate = ctx.templateScope > 0;
            go.activeInHierarchyFlag = false;
            return;
        }
        go.sceneRef = target;
        target.roots.Add(go);
        go.activeInHierarchyFlag = true;
    }

    internal void ComponentAdded(Component c)
    {
        // A template's behaviours never run (templates are only read and copied), so the per-frame
        // lists, which live as long as the engine, do not take them: they would keep every template
        // ever made reachable, and with it the pictures it was built over.
        if (c is Behaviour b && !b.gameObject.isTemplate) Register(b);
        if (c.gameObject.activeInHierarchyFlag)
        {
            if (Building) pendingActivation.Add(c);
            else Activate(c);
        }
    }

    private void Register(Behaviour b)
    {
        // Tells Activate that the behaviour is already in its lists, so it is not added twice and
        // updated twice per pass.
        b.listed = true;
        var info = BehaviourInfo.For(b.GetType());
        if (info.fixedUpdate) fixedList.Add(b);
        if (info.update) updateList.Add(b);
        if (info.lateUpdate) lateList.Add(b);
        if (info.pause) pauseList.Add(b);
    }

    /// <summary>
    /// Must run while t.parent still names the old parent, as that decides which list the object is
    /// removed from. The scene reference is kept, so Attached can return a new root to the same
    /// scene.
    /// </summary>
    internal void Detach(Transform t)
    {
        if (t.parent is not null) t.parent.RemoveChildLink(t);
        else t.gameObject.sceneRef?.roots.Remove(t.gameObject);
    }

    /// <summary>
    /// Must run once t.parent holds the new parent; scene and template marks are passed down the
    /// subtree before the active state is recomputed from them.
    /// </summary>
    internal void Attached(Transform t)
    {
        var go = t.gameObject;
        if (t.parent is null)
        {
            // Back to root: it stays in its scene, or joins the build target.
            var scene = go.sceneRef ?? (go.isTemplate ? null : ctx.scenes.BuildTarget);
            SetScene(go, scene);
            scene?.roots.Add(go);
        }
        else
        {
            var parentGo = t.parent.gameObject;
            if (parentGo.isTemplate) MarkTemplate(go);
            SetScene(go, parentGo.sceneRef);
        }
        RefreshActive(go);
    }

    private static void MarkTemplate(GameObject go)
    {
        go.isTemplate = true;
        foreach (var c in go.transform.children) MarkTemplate(c.gameObject);
    }

    private static void SetScene(GameObject go, Scene? scene)
    {
        go.sceneRef = scene;
        foreach (var c in go.transform.children) SetScene(c.gameObject, scene);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and fires the enable and disable callbacks that follow.</summary>
    internal void RefreshActive(GameObject go)
    {
        var parent = go.transform.parent;
        // A root has no parent to ask, so it counts as active only if it is in a scene.
        bool parentActive = parent is null ? go.sceneRef is not null : parent.gameObject.activeInHierarchyFlag;
        Propagate(go, parentActive && go.activeSelfFlag);
    }

    private void Propagate(GameObject go, bool active)
    {
        if (go.isDestroyed) return;
        // Callbacks run only where the effective state flips. If a parent is switched on while its
        // child's own flag is off, the child gets true && false = false, is unchanged, and stays
        // silent.
        if (go.activeInHierarchyFlag != active)
        {
            // Set before the callbacks so they already see the new state; Activate also returns
            // early without it.
            go.activeInHierarchyFlag = active;
            if (active)
            {
                foreach (var c in go.components.ToArray())
                {
                    if (Building) pendingActivation.Add(c);
                    else Activate(c);
                }
            }
            else
            {
                ctx.coroutines.StopAllOn(go);
                // Iterates over a copy, because a callback may add or destroy components.
                foreach (var c in go.components.ToArray())
                    if (c is Behaviour b) Deactivate(b);
            }
        }
        foreach (var child in go.transform.children.ToArray())
            Propagate(child.gameObject, active && child.gameObject.activeSelfFlag);
    }

    private void Activate(Component c)
    {
        if (c is not Behaviour b || b.isDestroyed) return;
        if (!b.gameObject.activeInHierarchyFlag) return;
        // Catches behaviours that ComponentAdded left out because their object was a template at
        // the time.
        if (!b.listed) Register(b);
        if (!b.awoken)
        {
            // Set before the call, so an Awake that throws or leads back here is not run again.
            b.awoken = true;
            Safe(b, static x => x.RunAwake());
            // Awake may destroy or switch off its own object. OnEnable is then skipped, and a
            // later activation continues from there without a second Awake.
            if (b.isDestroyed || !b.gameObject.activeInHierarchyFlag) return;
        }
        // A disabled behaviour on an active object still gets Awake, but waits for EnabledChanged
        // before OnEnable.
        if (b.enabled && !b.enableCalled)
        {
            b.enableCalled = true;
            Safe(b, static x => x.RunOnEnable());
            // A behaviour switched off and on again before its Start is already queued, hence the
            // Contains check.
            if (!b.started && !startQueue.Contains(b)) startQueue.Add(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.enableCalled) return;
        b.enableCalled = false;
        Safe(b, static x => x.RunOnDisable());
    }

    internal void EnabledChanged(Behaviour b)
    {
        // Before Awake the change needs no action, since Activate reads the enabled flag when its
        // turn comes.
        if (!b.gameObject.activeInHierarchyFlag || !b.awoken) return;
        if (b.enabled) Activate(b);
        else Deactivate(b);
    }

    // ---- phases

    internal void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Behaviours enabled by a Start in this batch go into the cleared queue and wait for the
        // next call.
        var batch = startQueue.ToArray();
        startQueue.Clear();
        foreach (var b in batch)
        {
            if (b.isDestroyed || b.started) continue;
            // Dropped without being started; its next OnEnable puts it back in the queue.
            if (!b.isActiveAndEnabled) continue;
            b.started = true;
            Safe(b, static x => x.RunStart());
        }
    }

    internal void RunFixedUpdate() => RunList(fixedList, static b => b.RunFixedUpdate());
    internal void RunUpdate() => RunList(updateList, static b => b.RunUpdate());
    internal void RunLateUpdate() => RunList(lateList, static b => b.RunLateUpdate());

    internal void Pause(bool paused)
    {
        foreach (var b in pauseList.ToArray())
            if (!b.isDestroyed && b.isActiveAndEnabled) Safe(b, x => x.RunOnApplicationPause(paused));
    }

    internal void Quit()
    {
        // Gathers the targets before the first callback. Inactive objects are left out, but
        // disabled behaviours on active objects are included.
        foreach (var b in ctx.scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<Behaviour>()).ToArray())
            Safe(b, static x => x.RunOnApplicationQuit());
    }

    private void RunList(List<Behaviour> list, Action<Behaviour> call)
    {
        // New behaviours added during the pass run from the next pass on.
        int n = list.Count;
        // The second bound is needed because DestroyScene compacts at once and can shorten the
        // list during the pass.
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (b.isDestroyed || !b.started || !b.enabled || !b.gameObject.activeInHierarchyFlag) continue;
            Safe(b, call);
        }
        if (compactNeeded) Compact();
    }

    private void Compact()
    {
        compactNeeded = false;
        fixedList.RemoveAll(static b => b.isDestroyed);
        updateList.RemoveAll(static b => b.isDestroyed);
        lateList.RemoveAll(static b => b.isDestroyed);
        pauseList.RemoveAll(static b => b.isDestroyed);
        startQueue.RemoveAll(static b => b.isDestroyed);
    }

    internal void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ctx.ReportException(e, b); }
    }

    // ---- destruction

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // A delayed request does not set destroyQueued, so a plain Destroy can still overtake it.
        // The leftover entry later does nothing, because DestroyNow ignores destroyed objects.
        if (delay > 0f) { delayedDestroys.Add((obj, ctx.time.frameTime + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void PromoteDelayedDestroys()
    {
        // Runs backwards so RemoveAt does not shift entries still to be visited. A request made at
        // 10 s with a delay of 2 is due at 12; the small tolerance absorbs rounding. Call this
        // before FlushDestroys for due objects to go in that flush.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (ctx.time.frameTime + 1e-6f < at) continue;
            delayedDestroys.RemoveAt(i);
            QueueDestroy(obj, 0f);
        }
    }

    internal void FlushDestroys()
    {
        // Repeats because OnDisable and OnDestroy may queue more objects, which are then destroyed
        // in the same flush.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.isDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                var t = go.transform;
                // Unlinked only after the callbacks, so OnDisable and OnDestroy can still reach
                // the parent and the scene.
                if (t.parent is not null) t.parent.RemoveChildLink(t);
                else go.sceneRef?.roots.Remove(go);
                break;
            case Transform:
                throw new InvalidOperationException("destroy the object, not its transform");
            case Component c:
                DestroyComponent(c);
                // Removed after its callbacks, which can therefore still find it and its siblings
                // on the object.
                c.gameObject.components.Remove(c);
                break;
        }
        compactNeeded = true;
    }

    private void DestroyTree(GameObject go)
    {
        // Children go before their parent, so a parent's OnDestroy finds the objects below it
        // already destroyed. The object's own flags change last, once its components have had
        // their callbacks.
        foreach (var child in go.transform.children.ToArray()) DestroyTree(child.gameObject);
        ctx.coroutines.StopAllOn(go);
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        go.isDestroyed = true;
        go.activeInHierarchyFlag = false;
    }

    private void DestroyComponent(Component c)
    {
        if (c.isDestroyed) return;
        if (c is Behaviour b)
        {
            ctx.coroutines.StopAll(b);
            // OnDisable pairs with an earlier OnEnable and OnDestroy with an earlier Awake; a
            // behaviour that never woke gets neither.
            if (b.enableCalled) { b.enableCalled = false; Safe(b, static x => x.RunOnDisable()); }
            if (b.awoken) Safe(b, static x => x.RunOnDestroy());
        }
        c.isDestroyed = true;
        compactNeeded = true;
    }

    /// <summary>Destroys every root of a scene (on unload).</summary>
    internal void DestroyScene(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) DestroyTree(root);
        scene.roots.Clear();
        // Compacts now instead of after the next pass, so the lists stop holding the unloaded
        // behaviours.
        Compact();
    }
}

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourInfo
{
    /// <summary>
    /// Shared by all engines in the process, which may run on different threads, hence the
    /// concurrent dictionary.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourInfo> cache = new();
    internal bool fixedUpdate, update, lateUpdate, pause;

    internal static BehaviourInfo For(Type t) => cache.GetOrAdd(t, static type => new BehaviourInfo
    {
        fixedUpdate = Overrides(type, "FixedUpdate"),
        update = Overrides(type, "Update"),
        lateUpdate = Overrides(type, "LateUpdate"),
        pause = Overrides(type, "OnApplicationPause"),
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override is declared in one type while its base definition sits in another. If a type
        // overrides Update, the two differ and it is listed; if it merely inherits Update, or
        // hides it with a new method, they are the same and it is not.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
