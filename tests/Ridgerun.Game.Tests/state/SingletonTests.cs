/*
 * Checks how a Singleton component picks, keeps and replaces its instance while scenes come and
 * go. The constructor registers three scenes: one whose service asks to outlive loads, one whose
 * service does not, and an empty one. The tests switch between them through LoadNow and compare
 * what TestService.Instance returns with the objects still alive.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public sealed class TestService : Singleton<TestService>
{
    public int awakeCalls;

    protected override void Awake()
    {
        base.Awake();
        // A duplicate leaves before the count, so awakeCalls reflects the Awake of a kept
        // instance; base.Awake has to come first because isDuplicate is read after it.
        if (isDuplicate) return;
        awakeCalls++;
    }
}

public class SingletonTests : IDisposable
{
    private readonly GameTestHost game = new();

    public SingletonTests()
    {
        SceneManager.Register("First", _ =>
        {
            var go = new GameObject("first service");
            go.AddComponent<TestService>().dontDestroy = true;
        });
        SceneManager.Register("Second", _ => new GameObject("second service").AddComponent<TestService>());
        SceneManager.Register("Empty", _ => { });
    }

    public void Dispose() => game.Dispose();

    private void LoadNow(string scene)
    {
        SceneManager.LoadScene(scene);
        game.host.Step();
    }

    [Fact]
    public void Asked_for_before_any_exists_it_makes_an_object_named_after_the_type()
    {
        LoadNow("Empty");
        var service = TestService.Instance;
        Assert.Equal(nameof(TestService), service.gameObject.name);
        Assert.Same(service, TestService.Instance);
        Assert.Equal(1, service.awakeCalls);
    }

    [Fact]
    public void A_copy_in_a_later_scene_destroys_itself_and_the_first_stays()
    {
        LoadNow("First");
        var first = TestService.Instance;
        Assert.Equal("first service", first.gameObject.name);

        LoadNow("Second");
        // One more frame, so that the copy's removal is finished before the searches below.
        game.host.Step();

        Assert.Same(first, TestService.Instance);
        Assert.True(first);
        Assert.Null(GameObject.Find("second service"));
        Assert.Single(EngineObject.FindObjectsOfType<TestService>());
    }

    [Fact]
    public void Without_dont_destroy_the_instance_goes_with_its_scene_and_a_new_one_is_found()
    {
        LoadNow("Second");
        var second = TestService.Instance;
        Assert.Equal("second service", second.gameObject.name);

        LoadNow("Empty");
        // The variable still holds a C# reference; its conversion to bool is what turns false when
        // the engine object is destroyed.
        Assert.False(second);
        Assert.Equal(nameof(TestService), TestService.Instance.gameObject.name);
    }

    [Fact]
    public void With_dont_destroy_a_child_instance_becomes_a_root_that_survives_loads()
    {
        SceneManager.Register("Nested", _ =>
        {
            var parent = new GameObject("holder");
            var child = new GameObject("nested service", parent.transform);
            child.AddComponent<TestService>().dontDestroy = true;
        });
        LoadNow("Nested");
        var service = TestService.Instance;
        // Created under "holder", the service must have been detached, or it would go with its
        // parent when the next scene loads.
        Assert.Null(service.transform.parent);

        LoadNow("Empty");
        Assert.True(service);
        Assert.Same(service, TestService.Instance);
    }
}
