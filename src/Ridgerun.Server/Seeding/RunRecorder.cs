using System.Numerics;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// Records the car it sits on as a ghost run, the way the game records a player: the first sample
/// at the first physics step on both wheels, then one every 0.1 s of game time, until the finish.
/// </summary>
internal sealed class RunRecorder : MonoBehaviour
{
    public const float SamplePeriod = 0.1f;

    public readonly SaveData run = new() { savePeriot = SamplePeriod };
    public bool finished;

    private CarController car = null!;
    private Rigidbody2D body = null!;
    private int stepsPerSample;
    private int counter;
    private bool recording;

    protected override void Awake()
    {
        car = GetComponent<CarController>()!;
        body = GetComponent<Rigidbody2D>()!;
        stepsPerSample = Math.Max(1, (int)Math.Round(SamplePeriod / Time.fixedDeltaTime, MidpointRounding.ToEven));
        car.finished += _ => finished = true;
    }

    protected override void FixedUpdate()
    {
        if (finished) return;
        if (!recording)
        {
            if (!(car.isFrontGrounded && car.isBackGrounded)) return;
            recording = true;
            Take();
            return;
        }
        if (++counter < stepsPerSample) return;
        counter = 0;
        Take();
    }

    private void Take()
    {
        var p = transform.position;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, body.rotation * Mathf.Deg2Rad);
        run.putPlayerData(new PlayerPhysicsData
        {
            tick = run.datas.Count + 1,
            pos = new Vector3Data(p.X, p.Y, p.Z),
            rot = new QuaternionData(q.X, q.Y, q.Z, q.W),
            v = new Vector2Data(body.velocity.X, body.velocity.Y),
            a = body.angularVelocity,
        });
    }
}
