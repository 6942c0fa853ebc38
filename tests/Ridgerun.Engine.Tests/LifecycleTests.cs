/*
 * Checks the order of component callbacks and the rules for activation, destruction, hierarchy,
 * errors and posts from other threads. Probe components write each callback into the static calls
 * list, and a test clears it after the set-up so that it compares just the part it is about.
 * AddComponent runs Awake and OnEnable at once, while Start and the per-frame callbacks wait for
 * host.Step. Frames last 0.05 s, so the number of fixed steps differs from frame to frame.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly SimulationHost host = new(frameTime: 0.05f);
    private static readonly List<string> calls = new();

    /// <summary>
    /// Entries are prefixed with id, which can be set only after AddComponent returns. Awake and
    /// OnEnable have run by then, so they are logged under the default "p".
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public string id = "p";
        protected override void Awake() => calls.Add(id + ".Awake");
        protected override void OnEnable() => calls.Add(id + ".OnEnable");
        protected override void Start() => calls.Add(id + ".Start");
        protected override void FixedUpdate() => calls.Add(id + ".FixedUpdate");
        protected override void Update() => calls.Add(id + ".Update");
        protected override void LateUpdate() => calls.Add(id + ".LateUpdate");
        protected override void OnDisable() => calls.Add(id + ".OnDisable");
        protected override void OnDestroy() => calls.Add(id + ".OnDestroy");
    }

    /// <summary>
    /// The list is static and outlives the test instance, so entries left by the previous test are
    /// removed here.
    /// </summary>
    public LifecycleTests() { lock (calls) calls.Clear(); }
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_frame_runs_start_then_fixed_steps_then_update_then_late_update()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(["p.Awake", "p.OnEnable"], calls);
        calls.Clear();

        host.Step(); // 0.05 s frame with 0.02 s fixed steps: two steps, 0.01 s carried over
        Assert.Equal(["p.Start", "p.FixedUpdate", "p.FixedUpdate", "p.Update", "p.LateUpdate"], calls);
        calls.Clear();

        host.Step(); // 0.10 s in all: steps at 0.06, 0.08 and 0.10
        Assert.Equal(["p.FixedUpdate", "p.FixedUpdate", "p.FixedUpdate", "p.Update", "p.LateUpdate"], calls);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_but_not_updates()
    {
        new GameObject("a").AddComponent<Probe>();
        host.Step();
        calls.Clear();
        host.context.time.timeScale = 0f;
        host.Step(3);
        Assert.DoesNotContain("p.FixedUpdate", calls);
        Assert.Equal(3, calls.Count(c => c == "p.Update"));
        // The game-time delta is 0 although the frames themselves still run.
        Assert.Equal(0f, host.context.time.frameDeltaTime);
    }

    [Fact]
    public void Builder_fields_are_set_before_awake_when_built_as_a_template()
    {
        string? seen = null;
        // The fields are set after AddComponent, yet Awake has to see them. Inside MakeTemplate
        // Awake is held back; it runs on the copy, which carries both the value and the callback.
        var template = Resources.MakeTemplate(() =>
        {
            var go = new GameObject("t");
            var probe = go.AddComponent<FieldProbe>();
            probe.value = "configured";
            probe.onAwake = p => seen = p.value;
            return go;
        });
        Assert.Null(seen); // a template is inert
        var copy = EngineObject.Instantiate(template);
        Assert.Equal("configured", seen);
        Assert.NotSame(template, copy);
        Assert.True(copy.activeInHierarchy);
        Assert.False(template.activeInHierarchy);
    }

    /// <summary>
    /// Hands itself to the callback from Awake, so the test can read the fields as they are at that
    /// moment.
    /// </summary>
    private sealed class FieldProbe : Behaviour
    {
        public string value = "";
        public Action<FieldProbe>? onAwake;
        protected override void Awake() => onAwake?.Invoke(this);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_without_second_awake()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        child.AddComponent<Probe>().id = "c";
        host.Step();
        calls.Clear();

        parent.SetActive(false);
        // The callback comes within SetActive itself, before any frame.
        Assert.Equal(["c.OnDisable"], calls);
        Assert.False(child.activeInHierarchy);
        // activeSelf is the child's own switch and stays true; activeInHierarchy also takes the
        // parent into account.
        Assert.True(child.activeSelf);
        host.Step();
        Assert.Equal(["c.OnDisable"], calls); // no updates while inactive

        calls.Clear();
        parent.SetActive(true);
        // The exact list shows that neither Awake nor Start is repeated, and that OnEnable is
        // immediate too.
        Assert.Equal(["c.OnEnable"], calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_phase_and_takes_children()
    {
        var parent = new GameObject("parent");
        parent.AddComponent<Probe>().id = "p";
        var child = new GameObject("child", parent.transform);
        child.AddComponent<Probe>().id = "c";
        host.Step();
        calls.Clear();

        EngineObject.Destroy(parent);
        // An engine object converts to bool, true while it is alive, so the reference itself can
        // be tested.
        Assert.True(parent); // still alive until the phase ends
        host.Step();
        Assert.False(parent);
        Assert.False(child);
        Assert.Contains("c.OnDestroy", calls);
        Assert.Contains("p.OnDestroy", calls);
        // Skips up to the parent's OnDestroy and looks for a later Update. With no OnDestroy in
        // the list nothing would be left to search, so the assert above it is needed.
        Assert.DoesNotContain("p.Update", calls.SkipWhile(c => c != "p.OnDestroy"));
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        host.RunFor(0.4f);
        Assert.True(go);
        // 0.55 s in all, just past the delay of 0.5 s.
        host.RunFor(0.15f);
        Assert.False(go);
    }

    [Fact]
    public void Find_by_path_components_in_children_and_parents()
    {
        var root = new GameObject("root");
        var bg = new GameObject("bg", root.transform);
        var mask = new GameObject("barMask", bg.transform);
        mask.AddComponent<Probe>();
        // The path is relative to the transform it is called on, so it leaves out "root".
        Assert.Same(mask.transform, root.transform.Find("bg/barMask"));
        Assert.Null(root.transform.Find("bg/missing"));
        Assert.NotNull(root.GetComponentInChildren<Probe>());
        // The search towards the parents begins with the object itself.
        Assert.Same(mask.GetComponent<Probe>(), mask.GetComponentInParent<Probe>());
        // The probe is on a child of bg, which a search upwards does not reach.
        Assert.Null(bg.GetComponentInParent<Probe>());
        mask.SetActive(false);
        // Inactive objects are left out unless asked for, as in the next assert.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void Sibling_order_and_world_transform_follow_the_parent()
    {
        var root = new GameObject("root");
        root.transform.position = new Vector3(10, 0, 0);
        root.transform.rotation = 90;
        var a = new GameObject("a", root.transform);
        var b = new GameObject("b", root.transform);
        // Moving b to the front pushes a from index 0 to 1.
        b.transform.SetAsFirstSibling();
        Assert.Equal(0, b.transform.GetSiblingIndex());
        Assert.Equal(1, a.transform.GetSiblingIndex());

        // The parent's quarter turn takes the local offset (1, 0) to (0, 1), and its position adds
        // (10, 0), which gives (10, 1) in the world.
        a.transform.localPosition = new Vector3(1, 0, 0);
        var p = a.transform.position;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        // Keeping the world placement means that the 90 degrees that came from the parent become
        // the object's own.
        a.transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(10f, a.transform.position.X, 4);
        Assert.Equal(90f, a.transform.rotation, 4);
    }

    [Fact]
    public void An_exception_in_game_code_is_logged_and_fails_the_step()
    {
        new GameObject("bad").AddComponent<Thrower>();
        // The host gathers what game code throws and raises it from Step as one
        // AggregateException, so the original is found among the inner ones.
        var ex = Assert.Throws<AggregateException>(() => host.Step());
        Assert.Contains("boom", ex.InnerExceptions[0].Message);
        // The log entry names the component type, which tells the reader where the error arose.
        Assert.Contains(host.log.Lines, l => l.level == LogLevel.Error && l.message.Contains("Thrower"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Main_thread_posts_from_other_threads_run_at_the_start_of_the_next_frame()
    {
        // Fetched on the test's own thread and handed to the other thread through the closure.
        var queue = MainThread.Queue;
        int ranOn = -1;
        var t = new Thread(() => queue.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Post has returned once the thread is joined, so the -1 below shows that it only queued
        // the action.
        t.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        // The action ran on the thread that called Step, not on the one that posted it.
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
