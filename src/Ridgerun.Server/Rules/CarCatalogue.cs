using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// The ten cars, in garage order. Prices climb so that each car is a few evenings of racing
/// after the one before; the handling values grow with the price but each car keeps a
/// character (docs/backend-rules.md).
/// </summary>
internal static class CarCatalogue
{
    private sealed record Entry(int Id, string Name, int Diamond, int AdsDiamond, float Force, float Mass,
        int MaxSpin, int Torque, float TopSpeed, float Stick);

    private static readonly Entry[] entries =
    [
        new(1, "Sunn", 0, 0, 15f, 1.0f, 400, 50, 9.0f, 40f),
        new(2, "Dusty", 200, 20, 16.5f, 1.05f, 380, 52, 9.6f, 42f),
        new(3, "Rallye", 400, 40, 17.5f, 0.95f, 420, 56, 10.2f, 44f),
        new(4, "Ridgeback", 650, 0, 19f, 1.2f, 360, 60, 10.0f, 48f),
        new(5, "Thunder", 900, 80, 21f, 1.15f, 380, 55, 11.2f, 42f),
        new(6, "Bigfoot", 1300, 0, 23f, 1.5f, 320, 70, 10.6f, 55f),
        new(7, "Hauler", 1800, 150, 22f, 1.35f, 340, 64, 11.6f, 50f),
        new(8, "Apex", 2400, 0, 24f, 1.0f, 440, 58, 12.6f, 46f),
        new(9, "Tuk", 3200, 0, 25f, 0.9f, 480, 72, 12.2f, 52f),
        new(10, "Roadster", 4500, 0, 27f, 1.1f, 420, 66, 13.2f, 50f),
    ];

    public const int StarterCarId = 1;

    public static List<CarsShop> All() => entries.Select(ToRecord).ToList();

    public static CarsShop? Find(int carId) => entries.FirstOrDefault(e => e.Id == carId) is { } e ? ToRecord(e) : null;

    private static CarsShop ToRecord(Entry e) => new()
    {
        addForceValue = e.Force,
        carName = e.Name,
        carPhoto = "car_" + e.Id,
        diamond = e.Diamond,
        adsDiamond = e.AdsDiamond,
        carId = e.Id,
        mass = e.Mass,
        maxAngularVelocity = e.MaxSpin,
        rotateTorque = e.Torque,
        topSpeed = e.TopSpeed,
        stickWayForce = e.Stick,
    };
}
