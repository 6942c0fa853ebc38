namespace Ridgerun.Game;

/// <summary>One car of the catalogue: prices and handling. Field order is the JSON key order.</summary>
public sealed class CarsShop
{
    public float addForceValue;
    public string? carName;
    public string? carPhoto;
    public int diamond;
    public int adsDiamond;
    public int carId;
    public float mass;
    public int maxAngularVelocity;
    public int rotateTorque;
    public float topSpeed;
    public float stickWayForce;
}
