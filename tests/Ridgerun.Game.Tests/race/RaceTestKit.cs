using Ridgerun.Engine;

namespace Ridgerun.Game.Tests;

/// <summary>Small worlds for the race tests: a ground slab and a car rig whose probes can sit in it.</summary>
internal static class RaceTestKit
{
    public const float Step = 0.02f;

    /// <summary>A host stepping one physics step per frame, 20 ms of wall clock each.</summary>
    public static SimulationHost Host()
    {
        var host = new SimulationHost(frameTime: Step);
        TagsAndLayers.Install();
        return host;
    }

    /// <summary>A 1600 x 900 screen and the main camera at the origin, 10 in front, as the race's is.</summary>
    public static Camera MainCamera(SimulationHost sim, float size = 6f)
    {
        sim.SetScreenSize(1600, 900);
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0f, 0f, -10f);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>A static slab on "Track" with its top at <paramref name="top"/>.</summary>
    public static GameObject Ground(float top = 0f, float x = 0f, float width = 200f, string layer = "Track")
    {
        var go = new GameObject("ground") { layer = LayerMask.NameToLayer(layer) };
        go.transform.position = new Vector3(x, top - 1f, 0f);
        go.AddComponent<BoxCollider2D>().size = new Vector2(width, 2f);
        return go;
    }

    /// <summary>
    /// A car without colliders or gravity: only the drive step's impulses move it. Its two probes
    /// sit 0.4 below the chassis, so a chassis at y 0.3 over a ground at 0 stands on both.
    /// </summary>
    public static CarController Rig(Vector2 at, float mass = 1f, float topSpeed = 1000f, bool nitroBar = true, float rotation = 0f, bool solid = false)
    {
        var root = new GameObject("rig") { tag = Constants.CAR_TAG, layer = LayerMask.NameToLayer(Constants.CAR_LAYER) };
        root.transform.position = at.XY0();
        root.transform.rotation = rotation;
        var rb = root.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.mass = mass;
        rb.angularDrag = 0f;
        // A small sensor gives the body its rotational inertia; it pushes nothing.
        var sensor = root.AddComponent<CircleCollider2D>();
        sensor.radius = 0.5f;
        sensor.isTrigger = !solid; // solid to set off triggers (a sensor does not see another)
        var car = root.AddComponent<CarController>();
        car.whatIsGround = LayerMask.GetMask(Constants.TRACK_LAYER, Constants.SAFE_TRACK_LAYER);
        car.topSpeed = topSpeed;
        car.isPlayable = true;
        root.AddComponent<TouchController>();
        new GameObject("backObj", root.transform).transform.localPosition = new Vector3(-0.7f, -0.4f, 0);
        new GameObject("frontObj", root.transform).transform.localPosition = new Vector3(0.7f, -0.4f, 0);
        if (nitroBar) car.nitroBar = new GameObject("NitroBar").AddComponent<NitroBar>();
        return car;
    }

    /// <summary>A trigger box on a layer at a point.</summary>
    public static T Trigger<T>(string name, Vector2 at, Vector2 size, string layer, string tag = GameObject.Untagged) where T : Component, new() =>
        TriggerBox(name, at, size, layer, tag).AddComponent<T>();

    public static GameObject TriggerBox(string name, Vector2 at, Vector2 size, string layer, string tag = GameObject.Untagged)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(layer), tag = tag };
        go.transform.position = at.XY0();
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = true;
        return go;
    }

    /// <summary>A spawn point of a track.</summary>
    public static GameObject Spawn(float x, float y = 1f)
    {
        var go = new GameObject("spawn") { tag = Constants.SPAWN_TAG };
        go.transform.position = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>Fills the car's nitro (the bar makes a fresh, empty one on its first frame: call this after it).</summary>
    public static void FillNitro(CarController car, float amount = 5f) => car.nitroBar!.nitro.currentNitro = amount;
}
