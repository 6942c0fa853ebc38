using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Counts backflips while the human car is in the air and pays each one in nitro: the n-th flip of a
/// jump counts once the predicted counter-clockwise turn passes n × <see cref="rotateAngle"/> degrees.
/// </summary>
public sealed class SpinCounter : MonoBehaviour
{
    public CarController? cc;
    public Rigidbody2D? myRigitBody;
    public NitroBar? nitroBar;
    public float PredictedRotation;
    public float currentAngularVelocity;
    public int totalRotation, oldRotation;
    public float myStartAngle;
    public float rotateAngle = 345f;

    /// <summary>Raised with the count each time a backflip is counted.</summary>
    public event Action<int>? flipCounted;

    protected override void Start()
    {
        cc = GetComponent<CarController>();
        myRigitBody = GetComponent<Rigidbody2D>();
    }

    private bool OnSomething => cc is not null && (cc.isBackGrounded || cc.isFrontGrounded || cc.isHitSafeAreaFromTop);

    protected override void Update()
    {
        if (!OnSomething) return;
        PredictedRotation = 0f;
        oldRotation = 0;
        myStartAngle = 0f;
        totalRotation = 0;
        currentAngularVelocity = 0f;
    }

    protected override void FixedUpdate()
    {
        if (cc is null || myRigitBody is null || OnSomething) return;
        nitroBar ??= cc.nitroBar;
        if (myStartAngle <= 0f)
        {
            myStartAngle = ((myRigitBody.rotation % 360f) + 360f) % 360f;
            return;
        }
        float step = Time.fixedDeltaTime;
        float v = myRigitBody.angularVelocity * (1f / (1f + step * myRigitBody.angularDrag));
        currentAngularVelocity = v;
        PredictedRotation += step * v;
        if (PredictedRotation > 0f && PredictedRotation / rotateAngle > totalRotation + 1)
        {
            totalRotation++;
            if (totalRotation != oldRotation)
            {
                oldRotation = totalRotation;
                var parentRight = transform.parent is not null ? transform.parent.right : Vector3.UnitX;
                TextPopup.Create(transform.position + 3f * parentRight - transform.up, totalRotation);
                nitroBar?.onNitroEarned();
                flipCounted?.Invoke(totalRotation);
            }
        }
    }
}
