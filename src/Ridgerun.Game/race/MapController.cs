/*
 * Start scans the scene by tag and registers this object as the crash delegate of the cars it
 * finds. A reported crash then goes through onDamaged to spawnThisPlayer, which picks a spawn
 * point and runs the car's own reset as a coroutine.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The track's controller: knows the start, the finish and the spawn points, and puts crashed cars
/// back at the nearest spawn point behind them.
/// </summary>
public sealed class MapController : MonoBehaviour, ICarDelegate, IMap
{
    public Transform? startPos, finishPos;
    public List<GameObject> spawnList = new();
    public List<CarController> carList = new();
    public Camera? mainCamera;

    protected override void Start()
    {
        mainCamera = Camera.main;
        carList.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag(Constants.CAR_TAG))
        {
            var car = go.GetComponent<CarController>();
            if (car is null) continue;
            carList.Add(car);
            car.setCarDelegate(this);
        }
        // Ordered by x, left to right; findClosestInList receives the list in this order.
        spawnList = GameObject.FindGameObjectsWithTag(Constants.SPAWN_TAG)
            .OrderBy(g => g.transform.position.X)
            .ToList();
    }

    public void onDamaged(CarController car) => spawnThisPlayer(car);

    public void spawnThisPlayer(CarController player)
    {
        var spawn = GameUtils.findClosestInList(spawnList, player.transform.position);
        // With no spawn point found, the car is not reset.
        if (spawn is null) return;
        StartCoroutine(player.resetCarPhysics(spawn.position));
    }

    /// <summary>
    /// An unset end counts as x = 0.
    /// </summary>
    public float getMapWidth() => (finishPos?.position.X ?? 0f) - (startPos?.position.X ?? 0f);

    /// <summary>
    /// Signed: with the finish at 300, a car at 310 gets -10.
    /// </summary>
    public float findDistance(float currentPos) => (finishPos?.position.X ?? 0f) - currentPos;
}
