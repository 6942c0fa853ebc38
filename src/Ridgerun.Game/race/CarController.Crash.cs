using Ridgerun.Engine;

namespace Ridgerun.Game;

public sealed partial class CarController
{
    /// <summary>The car has crashed (roof on the ground, a hazard, the respawn button): it leaves the track and the track puts it back.</summary>
    public void onDamageStart()
    {
        // Already away: a second hazard in the same step must not start a second respawn.
        if (!gameObject.activeSelf) return;
        if (nickArea) nickArea!.setEnable(false);
        touchStart = Now;
        myRigitBody.isKinematic = true;
        gameObject.SetActive(false);
        RaceSound.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, false, 0.1f);
        var p = myRigitBody.position;
        crashPos = new Vector3(p.X, p.Y, 0);
        crashed?.Invoke(this);
        carDelegate?.onDamaged(this);
    }

    /// <summary>Speed below which a car off its wheels counts as resting (or tumbling in place).</summary>
    internal const float StuckSpeed = 3.5f;
    /// <summary>Seconds a car may rest off its wheels, or hold the button on them without getting anywhere, before it is taken away as a roof crash.</summary>
    internal const float StuckSeconds = 1.5f;
    /// <summary>How far forward a car on its wheels with the button held must get within <see cref="StuckSeconds"/>.</summary>
    internal const float ProgressDistance = 0.5f;
    private float stuckFor;
    private float progressX = float.MinValue;

    /// <summary>
    /// A car that rests or tumbles off its wheels (upside down, on its side, on its roll cage where the
    /// roof sensor does not reach), or holds the button on them without getting
    /// <see cref="ProgressDistance"/> further forward (standing, rocking against a step, rolling
    /// back down a hill), for <see cref="StuckSeconds"/> crashes as a roof on the ground would, so
    /// it is never stuck. Progress, not speed: a car rocking in place is never still. A car in flight
    /// is faster than <see cref="StuckSpeed"/>; a player who lets go on the wheels is waiting, not stuck.
    /// </summary>
    internal void watchForRest()
    {
        float x = myRigitBody.position.X;
        bool resting;
        if (isFrontGrounded && isBackGrounded)
        {
            bool progressed = x > progressX + ProgressDistance;
            if (progressed || !isTouching) progressX = x;
            resting = isTouching && !progressed;
        }
        else resting = myRigitBody.velocity.Length() < StuckSpeed;
        stuckFor = resting ? stuckFor + Time.fixedDeltaTime : 0f;
        if (stuckFor < StuckSeconds) return;
        stuckFor = 0f;
        if (RaceSound.IsVisible(gameObject)) RaceSound.Play(Constants.AUDIO_CRASH);
        onDamageStart();
    }

    public void onSafeAreaCollisionStart() => isHitSafeAreaFromTop = true;

    public void onSafeAreaCollisionStop() => isHitSafeAreaFromTop = false;

    /// <summary>
    /// Puts the crashed car back at <paramref name="newSpawnPos"/> half a second after the crash. It runs
    /// on the track's object, since the car's own object is inactive meanwhile.
    /// </summary>
    public IEnumerator<object?> resetCarPhysics(Vector3 newSpawnPos)
    {
        ObjectPooler.getInstance()?.getItem(Constants.POOL_CAR_CRASH, crashPos, 0f);
        yield return new WaitForSeconds(0.5f);
        if (nickArea) nickArea!.setEnable(true);
        transform.SetPositionAndRotation(new Vector3(newSpawnPos.X, newSpawnPos.Y, 0), 0f);
        myRigitBody.velocity = Vector2.Zero;
        myRigitBody.angularVelocity = 0f;
        // The wheels ride along with the chassis and come back at rest too, on their axles.
        foreach (var axle in GetComponents<WheelJoint2D>())
            if (axle.connectedBody is { } wheel) { wheel.transform.localPosition = axle.anchor.XY0(); wheel.transform.localRotation = 0f; }
        foreach (var wheel in GetComponentsInChildren<Rigidbody2D>(true))
        {
            if (wheel == myRigitBody) continue;
            wheel.velocity = Vector2.Zero;
            wheel.angularVelocity = 0f;
        }
        gameObject.SetActive(true);
        topSpeed = constTopSpeed;
        stuckFor = 0f;
        progressX = float.MinValue;
        nitroBar?.setNitroIsUsable(true);
        isSpawned = true;
        myRigitBody.isKinematic = false;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.layer != LayerMask.NameToLayer(Constants.FINISH_AREA)) return;
        if (isFinishedGame) return;
        isFinishedGame = true;
        if (isHuman) serializer?.stopRecordData();
        finished?.Invoke(this);
        if (gameListener is null) return;
        if (isHuman)
        {
            isGameFinish = true;
            isPlayable = false;
            gameListener.onIWasCompleted();
        }
        else gameListener.onBotWasCompleted();
    }
}
