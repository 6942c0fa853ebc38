using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The roof sensor on a car's "damageArea" child. Every physics step it tells the car whether the
/// roof rests on a surface it may touch, and crashes the car when the roof touches other ground.
/// </summary>
public sealed class DamageScript : MonoBehaviour
{
    /// <summary>What the roof sensor tells its car, in this order.</summary>
    public interface DamageListener
    {
        void onDamageStart();
        void onSafeAreaCollisionStart();
        void onSafeAreaCollisionStop();
    }

    public DamageListener? listener;
    public int whatIsGround;
    public int whatIsSafeGround;
    public float safeRadius = 0.2f;
    public bool isHitSafeTrack, isDamaged;
    public PolygonCollider2D? coll;

    /// <summary>Radius of the wreck probe at the roof.</summary>
    internal const float DamageRadius = 0.04f;

    protected override void Awake() => coll = GetComponent<PolygonCollider2D>();

    protected override void Start() => gameObject.layer = LayerMask.NameToLayer(Constants.DAMAGE_LAYER);

    public void setListener(DamageListener list) => listener = list;

    public void relaseObjects() => listener = null;

    protected override void FixedUpdate()
    {
        var l = listener;
        if (l is null) return;
        var at = transform.position.XY();
        isHitSafeTrack = Physics2D.OverlapCircle(at, safeRadius, whatIsSafeGround) is not null;
        isDamaged = Physics2D.OverlapCircle(at, DamageRadius, whatIsGround) is not null;
        if (isHitSafeTrack) l.onSafeAreaCollisionStart();
        else l.onSafeAreaCollisionStop();
        if (isDamaged)
        {
            if (RaceSound.IsVisible(gameObject)) RaceSound.Play(Constants.AUDIO_CRASH);
            l.onDamageStart();
        }
    }
}
