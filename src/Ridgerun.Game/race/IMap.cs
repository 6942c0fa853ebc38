namespace Ridgerun.Game;

/// <summary>A track that can put a crashed car back.</summary>
public interface IMap
{
    void spawnThisPlayer(CarController player);
}
