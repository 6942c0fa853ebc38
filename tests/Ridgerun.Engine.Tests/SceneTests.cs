/*
 * Exercises scene loading and the resource registry through a SimulationHost that advances the
 * engine frame by frame. Scenes and resources are registered under a name with a factory, so a
 * test registers first, then loads, then steps the host where the change needs a frame to take
 * effect. xunit builds a new instance of the class for each test, which gives each one its own
 * host; the static Keeper.instance outlives that and is reset by hand.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly SimulationHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Keeper : Behaviour
    {
        public static Keeper? instance;
        protected override void Awake()
        {
            // A second copy destroys its own object and returns before touching the static, so the
            // first one stays registered.
            if (instance is not null && instance != this) { Destroy(gameObject); return; }
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_is_allowed()
    {
        SceneManager.Register("A", _ => new GameObject("inA"));
        SceneManager.Register("B", _ => new GameObject("inB"));
        host.LoadSceneNow("A");
        var op = SceneManager.LoadSceneAsync("B");
        op.allowSceneActivation = false;
        // Ten frames pass to show that waiting alone never completes the load while activation is
        // refused.
        host.Step(10);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("inA"));

        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
    }

    [Fact]
    public void Objects_kept_across_loads_and_later_singleton_copies_destroy_themselves()
    {
        // The static may still hold a Keeper from an earlier host, which would make the new one
        // destroy itself.
        Keeper.instance = null;
        SceneManager.Register("Menu", _ => new GameObject("keeper").AddComponent<Keeper>());
        SceneManager.Register("Race", _ => new GameObject("racer"));
        host.LoadSceneNow("Menu");
        var first = Keeper.instance;
        SceneManager.LoadScene("Race");
        host.Step();
        Assert.Equal("Race", SceneManager.GetActiveScene().name);
        Assert.True(first);
        SceneManager.LoadScene("Menu");
        // Loading Menu again builds a second Keeper; two frames leave room for the load and for
        // the destruction of that copy.
        host.Step(2);
        Assert.Same(first, Keeper.instance);
        Assert.Single(EngineObject.FindObjectsOfType<Keeper>());
    }

    [Fact]
    public void Unknown_scene_and_unknown_resource_paths()
    {
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nope"));
        Assert.Null(Resources.Load("Cars/none"));
        Assert.Null(Resources.Load<Sprite>("Sprites/none"));
        Assert.Empty(Resources.LoadAll<Sprite>("Sprites/none"));
    }

    [Fact]
    public void Templates_load_by_path_and_instantiate_under_a_parent_at_a_position()
    {
        int built = 0;
        Resources.RegisterTemplate("Cars/car_1", () => { built++; return new GameObject("car_1"); });
        var template = Resources.Load("Cars/car_1");
        Assert.NotNull(template);
        Assert.Same(template, Resources.Load("Cars/car_1"));
        var parent = new GameObject("holder");
        parent.transform.position = new Vector3(5, 0, 0);
        var a = EngineObject.Instantiate(template!, parent.transform);
        var b = EngineObject.Instantiate(template!, new Vector3(1, 2, 0), 30f);
        // One build for the template, none for the repeated Load, and one for each of the two
        // Instantiate calls: 1 + 2 = 3.
        Assert.Equal(3, built);
        Assert.Same(parent.transform, a.transform.parent);
        // The parent stands at x = 5 and the copy gets no offset of its own.
        Assert.Equal(5f, a.transform.position.X);
        Assert.Equal(new Vector3(1, 2, 0), b.transform.position);
        Assert.Equal(30f, b.transform.rotation, 3);
    }

    [Fact]
    public void Sprite_sheets_load_as_arrays()
    {
        var tex = new Texture2D(4, 2);
        Resources.RegisterAsset("Sprites/UI/Flags/c_flags", () => new[] { new Sprite(tex, new Rect(0, 0, 2, 2)), new Sprite(tex, new Rect(2, 0, 2, 2)) });
        Assert.Equal(2, Resources.LoadAll<Sprite>("Sprites/UI/Flags/c_flags").Length);
    }
}
