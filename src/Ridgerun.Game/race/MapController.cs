using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The track's controller: knows the start, the finish and the spawn points, and puts crashed cars
/// back at the nearest spawn point behind them.
/// </summary>
public sealed class MapController : MonoBehaviour, ICarDelegate, IMap
{
    public Transform? startPos, finishPos;
    public List<Transform> spawnList = new();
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
        spawnList = GameObject.FindGameObjectsWithTag(Constants.SPAWN_TAG)
            .Select(g => g.transform)
            .OrderBy(t => t.position.X)
            .ToList();
    }

    public void onDamaged(CarController car) => spawnThisPlayer(car);

    public void spawnThisPlayer(CarController player)
    {
        if (spawnList.Count == 0) return;
        var spawn = findClosestInList(spawnList, player.transform.position);
        StartCoroutine(player.resetCarPhysics(spawn.position));
    }

    /// <summary>
    /// Among the points strictly behind the car (smaller x), the nearest in space, the earlier one on a
    /// tie; the first point when none lies behind.
    /// </summary>
    internal static Transform findClosestInList(IReadOnlyList<Transform> objects, Vector3 carPos)
    {
        var answer = objects[0];
        float best = float.PositiveInfinity;
        foreach (var o in objects)
        {
            var p = o.position;
            if (p.X >= carPos.X) continue;
            float d = Vector3.DistanceSquared(p, carPos);
            if (d < best) { best = d; answer = o; }
        }
        return answer;
    }

    public float getMapWidth() => (finishPos?.position.X ?? 0f) - (startPos?.position.X ?? 0f);

    public float findDistance(float currentPos) => (finishPos?.position.X ?? 0f) - currentPos;
}
