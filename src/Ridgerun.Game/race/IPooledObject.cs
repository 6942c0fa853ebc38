namespace Ridgerun.Game;

/// <summary>A pooled object's hook, called each time the pool hands it out.</summary>
public interface IPooledObject
{
    void onObjectSpawn();
}
