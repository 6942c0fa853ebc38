using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Makes one car of the race move. The human car is pushed by impulses on its chassis every physics
/// step (throttle on the ground, backwards rotation in the air) from a one-button control; a ghost
/// car is placed by its replay and carried by physics in between. Both finish, crash on their roof
/// or on hazards, and come back at a spawn point.
/// </summary>
public sealed partial class CarController : MonoBehaviour, DamageScript.DamageListener, IBotController
{
    public bool isHuman = true;
    public float constTopSpeed;
    public float topSpeed = 9f;
    public float addForceValue = 15f;
    public float maxAngularVelocity = 300f;
    public float rotateTork = 30f;
    public float rotateMilis = 150f;
    public int whatIsGround;
    public GameObject? carExhaustAnim;
    public DamageScript? damagableArea;
    public Transform? frontObj, backObj;
    public float collicionDetectRadius = 0.1f;
    public float forceMovement;
    public bool isGrounded;
    public bool isHitSafeAreaFromTop;
    public Rigidbody2D myRigitBody = null!;
    public bool isTouching;
    public bool isFrontGrounded, isBackGrounded;
    public ICarDelegate? carDelegate;
    public Vector3 lastGroundedPos;
    public Vector3 crashPos = Vector3.Zero;
    public bool isSpawned = true;
    public PlayerSerializer? serializer;
    public SaveData? botData;
    public PlayerPhysicsData[] botArrayData = [];
    public NitroBar? nitroBar;
    public TouchController? touchController;
    public long touchStart;
    public Transform? radarImage;
    public CarsShop? carItem;
    public float stickWayForce = 30f;
    public IGameListener? gameListener;
    public bool isGameFinish;
    public bool isPlayable;
    public bool isFinishedGame;
    public long groundedStartTime;
    public NicknameAndFlagArea? nickArea;
    public float timeStep;
    public long timeList;
    public int humanRank;

    /// <summary>Raised once when this car crosses the finish.</summary>
    public event Action<CarController>? finished;
    /// <summary>Raised on every crash, before the track respawns the car.</summary>
    public event Action<CarController>? crashed;

    /// <summary>Takes the handling of a car record; the race calls it on the human car before its first frame.</summary>
    public void setCarShop(CarsShop cs)
    {
        topSpeed = cs.topSpeed;
        addForceValue = cs.addForceValue;
        maxAngularVelocity = cs.maxAngularVelocity;
        rotateTork = cs.rotateTorque;
        stickWayForce = cs.stickWayForce;
        (myRigitBody ?? GetComponent<Rigidbody2D>()!).mass = cs.mass;
        carItem = cs;
    }

    protected override void Awake() => myRigitBody = GetComponent<Rigidbody2D>()!;

    protected override void Start()
    {
        damagableArea = transform.Find("damageArea")?.GetComponent<DamageScript>();
        frontObj = transform.Find("frontObj");
        backObj = transform.Find("backObj");
        carExhaustAnim = transform.Find("carExhaustGas")?.gameObject;
        touchController = GetComponent<TouchController>();
        myRigitBody = GetComponent<Rigidbody2D>()!;
        constTopSpeed = topSpeed;
        // Touches already count as the primary button in this engine (Input.touching).
        damagableArea?.setListener(this);
        lastGroundedPos = transform.position;
        serializer = GetComponent<PlayerSerializer>();
        // The replay itself starts at the ghost's landing (ghostStep).
        if (!isHuman && serializer is not null) serializer.botController = this;
        stopExhaust();
    }

    protected override void Update()
    {
        if (isHuman)
        {
            if (touchController is not null && touchController.isTouch)
            {
                isTouching = isPlayable;
                forceMovement = isPlayable ? 1f : 0f;
            }
            else
            {
                isTouching = false;
                forceMovement = 0f;
            }
        }
        if (nickArea) nickArea!.UpdateUI(this);
    }

    // ---- accessors

    public void setHumanRank(int rank)
    {
        if (isHuman) return;
        humanRank = rank;
        if (serializer is not null) serializer.humanRank = rank;
    }

    public void setGameListener(IGameListener listener) => gameListener = listener;
    public void setPlayable(bool playable) => isPlayable = playable;
    public bool isGamePlayable() => isPlayable;
    public void setNitroBar(NitroBar bar) => nitroBar = bar;
    public NitroBar? GetNitroBar() => nitroBar;
    public void setCarDelegate(ICarDelegate d) => carDelegate = d;
    public void setUserAndNickArea(NicknameAndFlagArea area) => nickArea = area;
    public float getTopSpeed() => topSpeed;
    public void setTopSpeed(float speed) => topSpeed = speed;
    public float getConstTopSpeed() => constTopSpeed;
    public bool isCarOnGrounded() => isGrounded;
    public bool isFrontWheelGrounded() => isFrontGrounded;
    public bool isBackWheelGrounded() => isBackGrounded;
    public bool isHitSafeArea() => isHitSafeAreaFromTop;
    public bool isGameFinished() => isGameFinish;
    public Vector3 getLastGroundedPosition() => lastGroundedPos;
    public void changeNickAndFlagAlpha(float alpha) => nickArea?.changeAlpha(alpha);

    public void playExhaust()
    {
        if (carExhaustAnim is null) return;
        carExhaustAnim.SetActive(true);
        carExhaustAnim.GetComponent<ParticleSystem>()?.Play();
    }

    public void stopExhaust()
    {
        if (carExhaustAnim is null) return;
        carExhaustAnim.GetComponent<ParticleSystem>()?.Stop();
        carExhaustAnim.SetActive(false);
    }

    internal static long Now => DateUtils.currentMilis();
}
