using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A boost pad: an area force field that pushes cars along <see cref="angle"/> and lets them run up to
/// 2.5 times their top speed while on it and for <see cref="applyTimeCountInSeconds"/> after leaving.
/// </summary>
public sealed class BoostItemScript : MonoBehaviour
{
    public float applyTimeCountInSeconds = 0.5f;
    public float angle;
    public float speedIncrease = 20f;
    public AreaEffector2D? effector;
    public BoxCollider2D? myCollider;

    /// <summary>How many times its top speed a car may run while boosted.</summary>
    public const float BoostFactor = 2.5f;

    protected override void Start()
    {
        effector = GetComponent<AreaEffector2D>() ?? gameObject.AddComponent<AreaEffector2D>();
        myCollider = GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();
        myCollider.isTrigger = true;
        myCollider.usedByEffector = true;
        effector.useColliderMask = true;
        effector.colliderMask = LayerMask.GetMask(Constants.CAR_LAYER);
        effector.useGlobalAngle = true;
        effector.forceAngle = angle;
        effector.forceMagnitude = speedIncrease;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag(Constants.CAR_TAG)) return;
        var car = other.gameObject.GetComponent<CarController>();
        if (car is null) return;
        if (RaceSound.IsVisible(other.gameObject)) RaceSound.Play(Constants.AUDIO_BOOST);
        car.topSpeed = car.constTopSpeed * BoostFactor;
        if (car.isHuman) car.nitroBar?.setNitroIsUsable(false);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag(Constants.CAR_TAG)) return;
        var car = other.gameObject.GetComponent<CarController>();
        if (car is null) return;
        StartCoroutine(EndBoost(car));
    }

    private IEnumerator<object?> EndBoost(CarController car)
    {
        yield return new WaitForSeconds(applyTimeCountInSeconds);
        car.topSpeed = car.constTopSpeed;
        if (car.isHuman) car.nitroBar?.setNitroIsUsable(true);
    }
}
