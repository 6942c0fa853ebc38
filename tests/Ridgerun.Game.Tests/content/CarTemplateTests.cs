/*
 * Checks the ten car templates that RaceContent.Install makes loadable as "Cars/car_1" to
 * "Cars/car_10". Each test opens a host, installs the content and only then loads templates. One
 * test looks for the components and child objects of a car, one makes sure that no two cars share
 * an outline or handling, and one compares the roof sensor's collider with the capsule shape it is
 * made from.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game.Tests;

public class CarTemplateTests
{
    public static TheoryData<int> Cars() => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_car_template_has_the_parts_the_car_needs(int id)
    {
        using var host = new SimulationHost(0.02f);
        RaceContent.Install();
        var car = Resources.Load("Cars/car_" + id)!;
        Assert.Equal("car_" + id, car.name);
        // Tag and layer are looked up by name, so renaming either in the templates alone shows up
        // here.
        Assert.Equal("CAR", car.tag);
        Assert.Equal("Car", LayerMask.LayerToName(car.layer));
        Assert.NotNull(car.GetComponent<CarController>());
        Assert.NotNull(car.GetComponent<Rigidbody2D>());
        Assert.NotNull(car.GetComponent<TouchController>());
        Assert.NotNull(car.GetComponent<SpinCounter>());
        Assert.NotNull(car.transform.Find("damageArea")!.GetComponent<DamageScript>());
        Assert.NotNull(car.transform.Find("frontObj"));
        Assert.NotNull(car.transform.Find("backObj"));
        Assert.NotNull(car.transform.Find("carExhaustGas"));
        var joints = car.GetComponents<WheelJoint2D>();
        // One joint per wheel, and each must already be tied to a body; a joint without one would
        // leave its wheel unconnected to the car.
        Assert.Equal(2, joints.Length);
        Assert.All(joints, j => Assert.NotNull(j.connectedBody));
        // Courses run towards +x, so the front wheel must have the larger x.
        Assert.True(car.transform.Find("frontObj")!.localPosition.X > car.transform.Find("backObj")!.localPosition.X);
        Assert.NotNull(car.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void Each_car_has_its_own_outline_and_handling()
    {
        using var host = new SimulationHost(0.02f);
        RaceContent.Install();
        // Arrays would be compared by reference and always count as distinct, so each outline is
        // turned into text first.
        var outlines = Enumerable.Range(1, 10).Select(id => string.Join(";", Resources.Load("Cars/car_" + id)!.GetComponent<PolygonCollider2D>()!.points)).ToArray();
        Assert.Equal(10, outlines.Distinct().Count());
        var handling = Enumerable.Range(1, 10).Select(CarTemplates.Handling).ToArray();
        // Tuples compare by value; two cars may share some of these numbers but not all four.
        Assert.Equal(10, handling.Select(h => (h.topSpeed, h.addForceValue, h.mass, h.rotateTorque)).Distinct().Count());
        var first = handling[0];
        // Pins car 1's handling exactly, so retuning that car means changing this line as well.
        Assert.Equal((15f, 1f, 400, 50, 9f, 40f), (first.addForceValue, first.mass, first.maxAngularVelocity, first.rotateTorque, first.topSpeed, first.stickWayForce));
    }

    [Fact]
    public void The_roof_sensor_outline_comes_from_the_capsule_shape()
    {
        using var host = new SimulationHost(0.02f);
        RaceContent.Install();
        // Works on an instantiated copy of the template, as a race would, not on the loaded
        // template.
        var roof = EngineObject.Instantiate(Resources.Load("Cars/car_3")!).transform.Find("damageArea")!.gameObject;
        var shape = roof.GetComponent<CustomCapsuleCollider2D>()!;
        Assert.Equal(shape.getPoints(), roof.GetComponent<PolygonCollider2D>()!.points);
        // A trigger reports contacts without pushing back, so the roof sensor does not act as a
        // solid part of the body.
        Assert.True(roof.GetComponent<PolygonCollider2D>()!.isTrigger);
    }
}
