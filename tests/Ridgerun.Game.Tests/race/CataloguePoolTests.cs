/*
 * Checks how race content is found and reused. The lookup tests register templates under chosen
 * resource paths and ask GameAssets for a car, track or background, so the name that comes back
 * tells which path was used. The holder test follows one shared catalogue from its first holder
 * through release to the next. The pool tests build a small pool, draw objects from it and watch
 * their active state, position and spawn count. Each test has its own host, which must exist
 * before any game object is made.
 */
using Ridgerun.Engine;
using static Ridgerun.Game.Tests.RaceTestKit;

namespace Ridgerun.Game.Tests;

public class CataloguePoolTests
{
    /// <summary>Templates named by their own path, so a lookup shows which path it loaded.</summary>
    private static void RegisterNamedByPath(params string[] paths)
    {
        // The loop variable is fresh on each pass, so each factory keeps its own path.
        foreach (var p in paths) Resources.RegisterTemplate(p, () => new GameObject(p));
    }

    [Theory]
    [InlineData("car", "3", "Cars/car_3")]
    [InlineData("car", "10", "Cars/car_10")]
    [InlineData("track", "JP 4", "Maps/JP/track_4_JP")]
    [InlineData("track", "USA 7", "Maps/USA/track_7_USA")]
    [InlineData("track", "UK 1", "Maps/UK/track_1_UK")]
    [InlineData("bg", "UK", "Maps/UK/bg_UK")]
    [InlineData("bg", "USA", "Maps/USA/bg_USA")]
    public void Lookups_load_the_catalogue_paths(string kind, string key, string path)
    {
        using var host = Host();
        // Only the expected path is registered, so a lookup that builds another path cannot return
        // this name.
        RegisterNamedByPath(path);
        Assert.Equal(path, Lookup(kind, key)?.name);
    }

    /// <summary>A car by its number ("3"), a track by map and number ("JP 4") or a map's background ("UK").</summary>
    private static GameObject? Lookup(string kind, string key)
    {
        var assets = new GameAssets();
        var parts = key.Split(' ');
        return kind switch
        {
            "car" => assets.getCarByID(int.Parse(key)),
            "track" => assets.getRandomTrack(parts[0], int.Parse(parts[1])),
            _ => assets.getMapBG(key),
        };
    }

    [Theory]
    [InlineData("track", "USA 1")]  // the USA tracks start at 2
    [InlineData("track", "FR 1")]   // FR has a track list but no assets
    [InlineData("bg", "FR")]
    [InlineData("car", "11")]
    [InlineData("car", "0")]
    public void Keys_outside_the_table_give_nothing(string kind, string key)
    {
        using var host = Host();
        // Templates exist at the very paths these keys would form, so a null result comes from the
        // key being refused, not from a missing resource.
        RegisterNamedByPath("Maps/USA/track_1_USA", "Maps/FR/track_1_FR", "Maps/FR/bg_FR", "Cars/car_11", "Cars/car_0");
        Assert.Null(Lookup(kind, key));
    }

    [Fact]
    public void The_table_has_its_27_entries_in_order()
    {
        using var host = Host();
        var keys = new GameAssets().assetList.Keys.ToArray();
        // The groups add up to 3 + 10 + 6 + 5 + 3 = 27. Range takes a start and a count, so
        // Range(2, 6) gives USA tracks 2 to 7.
        var expected = new[] { "USA", "JP", "UK" }
            .Concat(Enumerable.Range(1, 10).Select(n => "CAR_" + n))
            .Concat(Enumerable.Range(2, 6).Select(n => $"TRACK_{n}_USA"))
            .Concat(Enumerable.Range(1, 5).Select(n => $"TRACK_{n}_JP"))
            .Concat(Enumerable.Range(1, 3).Select(n => $"TRACK_{n}_UK"));
        Assert.Equal(expected, keys);
        Assert.Equal("track_4_JP", new GameAssets().assetList["TRACK_4_JP"]);
    }

    [Fact]
    public void A_second_holder_steps_aside_and_the_next_race_loads_a_fresh_catalogue()
    {
        using var host = Host();
        RaceContent.Install();
        var first = new GameObject("holder").AddComponent<AssetHelper>();
        var second = new GameObject("holder2").AddComponent<AssetHelper>();
        host.Step();
        Assert.Same(first, AssetHelper.instance);
        // The reference itself is not null; an engine object converts to false once it is
        // destroyed, which is what this checks.
        Assert.False(second);
        var catalogue = first.getResources();
        Assert.NotNull(catalogue);
        Assert.True(first, "the first holder survives the second one's exit");

        AssetHelper.release();
        // The step lets the release take effect before the old instance and its catalogue are
        // checked, and before a new holder is added.
        host.Step();
        Assert.Null(AssetHelper.instance);
        Assert.False(catalogue);
        var next = new GameObject("holder3").AddComponent<AssetHelper>();
        host.Step();
        Assert.NotSame(catalogue, next.getResources());
        Assert.True(next.getResources());
    }

    /// <summary>
    /// Counts hook calls, so a test can tell an object that was spawned anew from one merely handed
    /// back.
    /// </summary>
    private sealed class Counting : MonoBehaviour, IPooledObject
    {
        public int spawns;
        public void onObjectSpawn() => spawns++;
    }

    private static ObjectPooler Pool(SimulationHost host, int size, string tag = "CAR_CRASH")
    {
        var template = Resources.MakeTemplate(() =>
        {
            var go = new GameObject("effect");
            go.AddComponent<Counting>();
            return go;
        });
        var pool = new GameObject("pool").AddComponent<ObjectPooler>();
        pool.poolTypeList.Add(new ObjectPooler.Pool { tag = tag, template = template, poolSize = size });
        // The pool type is added before this step, and the tests find the copies ready in
        // poolDictionary after it.
        host.Step();
        return pool;
    }

    [Fact]
    public void An_exhausted_pool_hands_out_its_last_object_again_unmoved_and_without_the_hook()
    {
        using var host = Host();
        var pool = Pool(host, 3);
        Assert.Same(pool, ObjectPooler.getInstance());
        var items = pool.poolDictionary["CAR_CRASH"];
        Assert.All(items, i => Assert.False(i.activeSelf));
        var got = Enumerable.Range(0, 3).Select(i => pool.getItem("CAR_CRASH", new Vector3(i, 1, 0), 0f)!).ToArray();
        Assert.Equal(items, got);
        Assert.All(got, g => Assert.True(g.activeInHierarchy));
        Assert.Equal(new Vector3(2, 1, 0), got[2].transform.position);

        // All three copies are active, so the last one comes back as it is: it stays at (2, 1, 0)
        // despite the request for (50, 50, 0), and its spawn count stays 1.
        var fourth = pool.getItem("CAR_CRASH", new Vector3(50, 50, 0), 0f);
        Assert.Same(items[2], fourth);
        Assert.Equal(new Vector3(2, 1, 0), fourth!.transform.position);
        Assert.Equal(1, fourth.GetComponent<Counting>()!.spawns);
    }

    [Fact]
    public void A_returned_object_is_handed_out_first_again()
    {
        using var host = Host();
        var pool = Pool(host, 3);
        var a = pool.getItem("CAR_CRASH", Vector3.Zero, 0f)!;
        var b = pool.getItem("CAR_CRASH", Vector3.Zero, 0f)!;
        a.SetActive(false);
        // The third copy has not been used yet, but the returned one comes earlier in the pool and
        // wins. It is placed and turned anew, and its hook runs a second time.
        Assert.Same(a, pool.getItem("CAR_CRASH", new Vector3(7, 0, 0), 45f));
        Assert.Equal(45f, a.transform.rotation, 3);
        Assert.Equal(2, a.GetComponent<Counting>()!.spawns);
        _ = b;
    }

    [Theory]
    [InlineData("TEXT_POPUP", 3)]   // no such pool
    [InlineData("CAR_CRASH", 0)]    // an empty one
    public void A_missing_or_empty_pool_gives_nothing(string asked, int size)
    {
        using var host = Host();
        var pool = Pool(host, size);
        Assert.Null(pool.getItem(asked, Vector3.Zero, 0f));
    }

    [Fact]
    public void The_plain_pooler_makes_its_copies_inactive_at_the_origin()
    {
        using var host = Host();
        var template = Resources.MakeTemplate(() => new GameObject("thing"));
        // Moved off the origin, so copies found at zero cannot simply have kept the template's
        // position.
        template.transform.position = new Vector3(3, 3, 0);
        Pooler pooler = null!;
        SceneManager.Register("pooled", _ =>
        {
            // Set up as a scene holds it: the fields are in place before the pool wakes.
            pooler = new GameObject("pooler").AddComponent<Pooler>();
            pooler.objectThatCreate = template;
            pooler.countPool = 4;
        });
        host.LoadSceneNow("pooled");
        Assert.Equal(4, pooler.pooled.Count);
        Assert.All(pooler.pooled, p => Assert.False(p.activeSelf));
        Assert.All(pooler.pooled, p => Assert.Equal(Vector3.Zero, p.transform.position));
    }
}
