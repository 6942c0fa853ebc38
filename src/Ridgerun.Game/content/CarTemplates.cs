using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The ten car templates "Cars/car_1" … "Cars/car_10": a chassis body with the car's own outline and
/// picture, two wheels on sprung wheel joints, the roof sensor, the two ground probes and the exhaust.
/// </summary>
public static class CarTemplates
{
    /// <summary>How many cars there are; their ids run from 1 to this.</summary>
    public const int Count = 10;

    /// <summary>Per car: template handling (what a ghost keeps) and its suspension and wheels.</summary>
    internal sealed record CarTuning(
        float addForceValue, float mass, int maxAngularVelocity, int rotateTorque, float topSpeed, float stickWayForce,
        float suspensionHz, float damping, float wheelMass, float wheelFriction);

    private static readonly CarTuning[] Tunings =
    [
        new(15f, 1.0f, 400, 50, 9.0f, 40f, 5.0f, 0.70f, 0.25f, 1.0f),   // 1 buggy
        new(16f, 1.1f, 400, 52, 9.4f, 40f, 4.5f, 0.70f, 0.28f, 1.0f),   // 2 pickup
        new(17f, 1.0f, 420, 54, 9.8f, 42f, 5.5f, 0.65f, 0.25f, 1.0f),   // 3 rally hatch
        new(17f, 1.2f, 400, 58, 10.0f, 45f, 4.0f, 0.75f, 0.30f, 1.0f),  // 4 jeep
        new(19f, 1.1f, 420, 56, 10.6f, 45f, 6.0f, 0.70f, 0.26f, 1.0f),  // 5 muscle
        new(18f, 1.4f, 380, 68, 10.4f, 50f, 3.5f, 0.80f, 0.40f, 1.0f),  // 6 monster truck
        new(18f, 1.3f, 380, 62, 10.2f, 48f, 4.5f, 0.75f, 0.30f, 1.0f),  // 7 van
        new(21f, 0.9f, 450, 56, 11.5f, 48f, 7.0f, 0.60f, 0.22f, 1.0f),  // 8 formula
        new(16f, 0.9f, 440, 52, 10.0f, 40f, 5.0f, 0.70f, 0.22f, 1.0f),  // 9 tuk-tuk
        new(22f, 1.0f, 460, 60, 12.0f, 50f, 6.0f, 0.65f, 0.25f, 1.0f),  // 10 roadster
    ];

    internal static CarTuning Tuning(int carId) => Tunings[carId - 1];

    /// <summary>The handling of a car as a car record (the catalogue the backend serves starts from these).</summary>
    internal static CarsShop Handling(int carId)
    {
        var s = Tuning(carId);
        return new CarsShop
        {
            carId = carId, carName = CarLooks.ById(carId)!.style.ToString(), carPhoto = "car_" + carId,
            addForceValue = s.addForceValue, mass = s.mass, maxAngularVelocity = s.maxAngularVelocity,
            rotateTorque = s.rotateTorque, topSpeed = s.topSpeed, stickWayForce = s.stickWayForce,
        };
    }

    internal static void RegisterAll()
    {
        for (int id = 1; id <= Count; id++)
        {
            int car = id;
            Resources.RegisterTemplate("Cars/car_" + car, () => Build(car));
        }
    }

    internal static GameObject Build(int carId)
    {
        var look = CarLooks.ById(carId) ?? throw new ArgumentOutOfRangeException(nameof(carId));
        var tuning = Tuning(carId);
        int carLayer = LayerMask.NameToLayer(Constants.CAR_LAYER);

        var root = new GameObject(look.name) { tag = Constants.CAR_TAG, layer = carLayer };
        var body = root.AddComponent<Rigidbody2D>();
        body.mass = tuning.mass;
        body.angularDrag = 3f;
        body.drag = 0.05f;
        body.centerOfMass = new Vector2(0f, -0.12f);
        body.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        var chassis = root.AddComponent<PolygonCollider2D>();
        chassis.points = look.outline;
        chassis.friction = 0.35f;
        var picture = root.AddComponent<SpriteRenderer>();
        picture.sprite = Resources.Load<Sprite>(ArtCatalog.ChassisPath(carId));
        picture.sortingOrder = 10;

        var car = root.AddComponent<CarController>();
        car.whatIsGround = LayerMask.GetMask(Constants.TRACK_LAYER, Constants.SAFE_TRACK_LAYER);
        car.topSpeed = tuning.topSpeed;
        car.addForceValue = tuning.addForceValue;
        car.maxAngularVelocity = tuning.maxAngularVelocity;
        car.rotateTork = tuning.rotateTorque;
        car.stickWayForce = tuning.stickWayForce;
        root.AddComponent<TouchController>();
        root.AddComponent<SpinCounter>();

        AddRoofSensor(root, look);
        AddProbe(root, "backObj", look.rearWheel - new Vector2(0, look.wheelRadius));
        AddProbe(root, "frontObj", look.frontWheel - new Vector2(0, look.wheelRadius));
        var exhaust = new GameObject("carExhaustGas", root.transform);
        exhaust.transform.localPosition = new Vector3(Outline.MinX(look.outline) - 0.05f, look.rearWheel.Y + look.wheelRadius * 0.6f, 0);
        RaceEffects.Exhaust(exhaust);
        exhaust.SetActive(false);

        AddWheel(root, body, "wheel_back", look.rearWheel, look, tuning);
        AddWheel(root, body, "wheel_front", look.frontWheel, look, tuning);
        return root;
    }

    /// <summary>The roof sensor: a flat capsule along the top of the outline, its probe point just above the roof.</summary>
    private static void AddRoofSensor(GameObject root, CarLook look)
    {
        var (x0, x1, top) = Outline.Roof(look.outline);
        var go = new GameObject("damageArea", root.transform) { layer = LayerMask.NameToLayer(Constants.DAMAGE_LAYER), tag = Constants.DAMAGABLE_AREA_TAG };
        go.transform.localPosition = new Vector3((x0 + x1) / 2f, top + 0.02f, 0);
        var coll = go.AddComponent<PolygonCollider2D>();
        coll.isTrigger = true;
        var shape = go.AddComponent<CustomCapsuleCollider2D>();
        shape.radius = 0.06f;
        shape.height = MathF.Max(0.2f, x1 - x0);
        shape.rotation = 90f;
        var sensor = go.AddComponent<DamageScript>();
        sensor.whatIsGround = LayerMask.GetMask(Constants.TRACK_LAYER);
        sensor.whatIsSafeGround = LayerMask.GetMask(Constants.SAFE_TRACK_LAYER);
    }

    private static void AddProbe(GameObject root, string name, Vector2 at)
    {
        var go = new GameObject(name, root.transform);
        go.transform.localPosition = at.XY0();
    }

    private static void AddWheel(GameObject root, Rigidbody2D chassis, string name, Vector2 at, CarLook look, CarTuning tuning)
    {
        var go = new GameObject(name, root.transform) { tag = Constants.WHEEL_TAG, layer = LayerMask.NameToLayer("Wheel") };
        go.transform.localPosition = at.XY0();
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = tuning.wheelMass;
        rb.angularDrag = 0.05f;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = look.wheelRadius;
        go.AddComponent<WheelSweep>().radius = look.wheelRadius;
        circle.friction = tuning.wheelFriction;
        var picture = go.AddComponent<SpriteRenderer>();
        picture.sprite = Resources.Load<Sprite>(ArtCatalog.WheelPath(look.id));
        picture.sortingOrder = 11;

        var joint = root.AddComponent<WheelJoint2D>();
        joint.anchor = at;
        joint.connectedBody = rb;
        // The axle holds the wheel's centre: a joint made again (the car comes back after a crash)
        // with the wheel knocked off its axle must not keep the knock as its new rest.
        joint.connectedAnchor = Vector2.Zero;
        joint.suspension = new JointSuspension2D(tuning.damping, tuning.suspensionHz, 90f);
    }

    /// <summary>Measures on a chassis outline.</summary>
    private static class Outline
    {
        public static float MinX(Vector2[] pts) => pts.Min(p => p.X);

        /// <summary>The stretch of the outline within 0.06 of its highest point, and that height.</summary>
        public static (float x0, float x1, float top) Roof(Vector2[] pts)
        {
            float top = pts.Max(p => p.Y);
            var near = pts.Where(p => p.Y >= top - 0.06f).ToArray();
            return (near.Min(p => p.X), near.Max(p => p.X), top);
        }
    }
}
