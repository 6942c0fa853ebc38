namespace Ridgerun.Game;

/// <summary>Told when a car has crashed; the track answers by respawning it.</summary>
public interface ICarDelegate
{
    void onDamaged(CarController car);
}
