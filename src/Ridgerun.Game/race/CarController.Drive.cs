using Ridgerun.Engine;

namespace Ridgerun.Game;

public sealed partial class CarController
{
    protected override void FixedUpdate()
    {
        if (!isHuman) { ghostStep(); return; }
        if (nitroBar is null) return;
        driveStep();
    }

    /// <summary>
    /// A ghost starts its replay with sample 1 at its first step on both wheels, as the recording
    /// did: both cars are dropped from the same height, so the replay runs level with its driver.
    /// </summary>
    internal void ghostStep()
    {
        if (serializer is null || serializer.mStatus != PlayerSerializer.SerializerStatus.NONE) return;
        probeGround();
        if (isFrontGrounded && isBackGrounded || ++stepsBeforeLanding * Time.fixedDeltaTime >= GhostLandingWait)
            serializer.playFromFirstSample();
    }

    /// <summary>A ghost that has not stood on both wheels by then starts its replay anyway.</summary>
    internal const float GhostLandingWait = 2f;
    private int stepsBeforeLanding;

    private void probeGround()
    {
        isFrontGrounded = frontObj is not null && Physics2D.OverlapCircle(frontObj.position.XY(), collicionDetectRadius, whatIsGround) is not null;
        isBackGrounded = backObj is not null && Physics2D.OverlapCircle(backObj.position.XY(), collicionDetectRadius, whatIsGround) is not null;
    }

    /// <summary>One physics step of the human car: probe the ground, then drive, idle or rotate.</summary>
    internal void driveStep()
    {
        timeStep = Time.fixedDeltaTime;
        long now = Now;
        probeGround();
        bool both = isFrontGrounded && isBackGrounded;

        if (isGrounded && !both) touchStart = now;
        if (!isGrounded && both) groundedStartTime = now;
        isGrounded = both;
        if (both)
        {
            isSpawned = false;
            isHitSafeAreaFromTop = false;
            lastGroundedPos = transform.position;
        }

        if (!isPlayable && !isGameFinish) holdAtStart();
        if (isPlayable && !isGameFinish) watchForRest();
        if (!gameObject.activeSelf) return;
        // A car just placed neither drives nor records until it first stands on both wheels.
        if (isSpawned) return;

        serializer?.recordData();

        var body = myRigitBody;
        if (both && isTouching)
            body.AddForce(-Up * (stickWayForce * forceMovement * timeStep), ForceMode2D.Impulse);

        if ((isGrounded || isHitSafeAreaFromTop) && isTouching)
        {
            RaceSound.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, true, 0.02f);
            if (now - groundedStartTime > 200 && isGrounded)
            {
                nitroBar!.onNitroSpend();
                body.AddForce(Right * ((addForceValue + nitroBar.getAdditionalForce()) * forceMovement * timeStep), ForceMode2D.Impulse);
                if (nitroBar.getAdditionalSpeed() > timeStep && nitroBar.getAdditionalForce() > timeStep) playExhaust();
                else stopExhaust();
            }
            else
            {
                body.AddForce(Right * (addForceValue * forceMovement * timeStep), ForceMode2D.Impulse);
            }
            checkMaxSpeed();
        }
        else if (isFrontGrounded || isBackGrounded || isHitSafeAreaFromTop)
        {
            stopExhaust();
            if (!isTouching && RaceSound.hasManager) RaceSound.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, false, 0.1f);
        }
        else
        {
            stopExhaust();
            if (isTouching && now - touchStart > rotateMilis)
            {
                body.AddTorque(rotateTork * timeStep, ForceMode2D.Impulse);
                checkMaxVelocity();
            }
            RaceSound.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, false, 0.3f);
        }

        if (isGrounded || isHitSafeAreaFromTop) checkMaxSpeed();
    }

    private Rigidbody2D[]? wheelBodies;

    /// <summary>
    /// Before the start the car is held where it stands: its wheels do not turn, so a car put down
    /// on the foot of a hill does not roll back during the countdown (and its run stands still there).
    /// </summary>
    private void holdAtStart()
    {
        wheelBodies ??= GetComponentsInChildren<Rigidbody2D>(true).Where(b => b != myRigitBody).ToArray();
        foreach (var wheel in wheelBodies) wheel.angularVelocity = 0f;
    }

    private Vector2 Right => Mathf.Rotate(Vector2.UnitX, myRigitBody.rotation);
    private Vector2 Up => Mathf.Rotate(Vector2.UnitY, myRigitBody.rotation);

    /// <summary>Cuts the chassis back to <see cref="topSpeed"/> once it runs faster than the limit with the nitro extra.</summary>
    public void checkMaxSpeed()
    {
        var v = myRigitBody.velocity;
        float extra = nitroBar is not null ? nitroBar.getAdditionalSpeed() : 0f;
        if (v.Length() > topSpeed + extra) myRigitBody.velocity = Vector2.Normalize(v) * topSpeed;
    }

    /// <summary>Limits the counter-clockwise spin; clockwise spin is left alone.</summary>
    public void checkMaxVelocity()
    {
        if (myRigitBody.angularVelocity >= maxAngularVelocity) myRigitBody.angularVelocity = maxAngularVelocity;
    }
}
