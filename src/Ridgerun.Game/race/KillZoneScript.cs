using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>An area (water, spikes, lava) that crashes any car whose chassis enters it.</summary>
public sealed class KillZoneScript : MonoBehaviour
{
    public BoxCollider2D? coll;

    protected override void Awake()
    {
        coll = GetComponent<BoxCollider2D>();
        if (coll is null)
        {
            coll = gameObject.AddComponent<BoxCollider2D>();
            coll.isTrigger = true;
        }
        gameObject.layer = LayerMask.NameToLayer(Constants.KILL_ZONE_LAYER);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => CarHazard.Crash(other);
}
