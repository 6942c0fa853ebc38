namespace Ridgerun.Engine;

/// <summary>A value picked at random between two bounds (equal bounds give a constant).</summary>
public readonly record struct FloatRange(float min, float max)
{
    public FloatRange(float value) : this(value, value) { }
    public static implicit operator FloatRange(float value) => new(value);
    internal float Pick(Random random) => min == max ? min : min + (float)random.NextDouble() * (max - min);
}

/// <summary>Emits a number of particles at a moment of the system's cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

public enum ParticleSimulationSpace { Local, World }

/// <summary>
/// Simple particle effects (dust, sparks, boost flames, confetti): particles are emitted at a rate
/// and in bursts from a circle, fly out along the object's up direction within a spread, fall with
/// gravity, and fade and shrink over their lifetime. Simulated in Update with game time.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        internal Vector2 position, velocity;
        internal float age, lifetime, size, rotation, spin;
        internal Color color;
    }

    private Particle[] particles = new Particle[16];
    private int alive;
    private float cycleTime;
    private float emitCarry;
    private int nextBurst;
    private bool emitting;
    private bool playing;
    private bool startedByCode;
    private Random random = new();
    private Bounds box;

    // main
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public FloatRange startLifetime = 1f;
    public FloatRange startSpeed = 3f;
    /// <summary>Width of a particle in world units.</summary>
    public FloatRange startSize = 0.2f;
    /// <summary>Degrees.</summary>
    public FloatRange startRotation = 0f;
    /// <summary>Degrees per second.</summary>
    public FloatRange angularVelocity = 0f;
    public Color startColor = Color.white;
    /// <summary>When set, each particle's colour is picked between <see cref="startColor"/> and this.</summary>
    public Color? startColorMax;
    /// <summary>Multiplies a downward pull of 9.81 units per second squared.</summary>
    public float gravityModifier;
    public int maxParticles = 1000;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    // emission and shape
    public float rateOverTime = 10f;
    public readonly List<ParticleBurst> bursts = new();
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float shapeRadius;
    /// <summary>Total spread in degrees around the emission direction (360 for all round).</summary>
    public float spreadAngle = 30f;
    /// <summary>Direction in degrees from the object's up (local +y), counter-clockwise.</summary>
    public float emitAngle;

    // over lifetime
    /// <summary>Colour multiplier from birth to death.</summary>
    public Color colorOverLifetimeStart = Color.white;
    public Color colorOverLifetimeEnd = Color.white;
    /// <summary>Size multiplier from birth to death.</summary>
    public float sizeOverLifetimeStart = 1f;
    public float sizeOverLifetimeEnd = 1f;

    /// <summary>The particle image; a soft round dot when none is set.</summary>
    public Texture2D? texture;

    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public bool isStopped => !playing && alive == 0;
    public int particleCount => alive;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>Fixes the random sequence, so runs repeat exactly.</summary>
    public int randomSeed { set => random = new Random(value); }

    protected override void Start()
    {
        if (playOnAwake && !startedByCode) Play();
    }

    public void Play()
    {
        startedByCode = true;
        if (playing && emitting) return;
        if (!playing) { cycleTime = 0; nextBurst = 0; emitCarry = 0; }
        playing = true;
        emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        startedByCode = true;
        emitting = false;
        playing = false;
        if (clear) Clear();
    }

    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        var m = WorldAffine.Of(transform);
        for (int i = 0; i < count; i++) Spawn(m);
        RefreshBounds();
    }

    protected override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var m = WorldAffine.Of(transform);
        AgeParticles(dt);
        if (emitting) EmitFor(dt, m);
        if (playing && !emitting && !loop && alive == 0) playing = false;
        RefreshBounds();
    }

    private void EmitFor(float dt, WorldAffine m)
    {
        float end = cycleTime + dt;
        while (true)
        {
            float stepEnd = MathF.Min(end, duration);
            BurstsUntil(stepEnd, m);
            emitCarry += rateOverTime * (stepEnd - cycleTime);
            int n = (int)emitCarry;
            emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn(m);
            cycleTime = stepEnd;
            if (end < duration || duration <= 0f) break;
            if (!loop) { emitting = false; break; }
            // Next cycle: the bursts come round again.
            end -= duration;
            cycleTime = 0;
            nextBurst = 0;
            if (end <= 0f) break;
        }
    }

    private void BurstsUntil(float t, WorldAffine m)
    {
        while (nextBurst < bursts.Count)
        {
            // Bursts fire in list order; a burst is due once the cycle reaches its time.
            var b = bursts[nextBurst];
            if (b.time > t + 1e-6f) break;
            for (int i = 0; i < b.count; i++) Spawn(m);
            nextBurst++;
        }
    }

    private void AgeParticles(float dt)
    {
        var gravity = new Vector2(0, -9.81f * gravityModifier);
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
    }

    private void Spawn(WorldAffine m)
    {
        if (alive >= maxParticles) return;
        if (alive == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, particles.Length * 2));
        float angle = (emitAngle + ((float)random.NextDouble() - 0.5f) * spreadAngle) * Mathf.Deg2Rad;
        var dir = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        var offset = Vector2.Zero;
        if (shapeRadius > 0f)
        {
            float a = (float)random.NextDouble() * MathF.Tau, r = shapeRadius * MathF.Sqrt((float)random.NextDouble());
            offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        var velocity = dir * startSpeed.Pick(random);
        Vector2 position = offset;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            position = m.Apply(offset);
            velocity = DirectionToWorld(m, velocity);
        }
        var c = startColorMax is { } max ? Color.Lerp(startColor, max, (float)random.NextDouble()) : startColor;
        particles[alive++] = new Particle
        {
            position = position, velocity = velocity, age = 0, lifetime = MathF.Max(1e-3f, startLifetime.Pick(random)),
            size = startSize.Pick(random), rotation = startRotation.Pick(random), spin = angularVelocity.Pick(random), color = c,
        };
    }

    /// <summary>A local direction turned into the world, without the object's scale.</summary>
    private static Vector2 DirectionToWorld(WorldAffine m, Vector2 local)
    {
        var ax = m.ax.LengthSquared() > 0 ? Vector2.Normalize(m.ax) : Vector2.UnitX;
        var ay = m.ay.LengthSquared() > 0 ? Vector2.Normalize(m.ay) : Vector2.UnitY;
        return ax * local.X + ay * local.Y;
    }

    private void RefreshBounds()
    {
        if (alive == 0) { box = new Bounds(transform.position with { Z = 0 }, Vector3.Zero); return; }
        var m = WorldAffine.Of(transform);
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        float biggest = 0;
        for (int i = 0; i < alive; i++)
        {
            var p = simulationSpace == ParticleSimulationSpace.World ? particles[i].position : m.Apply(particles[i].position);
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
            biggest = MathF.Max(biggest, particles[i].size);
        }
        float pad = biggest * MathF.Max(sizeOverLifetimeStart, sizeOverLifetimeEnd) * 0.75f;
        box = Bounds.FromMinMax(new Vector3(lo - new Vector2(pad), 0), new Vector3(hi + new Vector2(pad), 0));
    }

    internal override bool hasContent => alive > 0;

    internal override Bounds ComputeBounds() => box;

    internal override void Draw(IRenderer renderer)
    {
        var handle = renderer.Ensure(texture ?? ParticleDot.Of(EngineContext.Current));
        var m = WorldAffine.Of(transform);
        var full = new Rect(0, 0, 1, 1);
        for (int i = 0; i < alive; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.age / p.lifetime;
            float half = 0.5f * p.size * Mathf.LerpUnclamped(sizeOverLifetimeStart, sizeOverLifetimeEnd, t);
            var tint = p.color * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, t);
            if (tint.a <= 0f || half <= 0f) continue;
            var c = simulationSpace == ParticleSimulationSpace.World ? p.position : m.Apply(p.position);
            float r = p.rotation * Mathf.Deg2Rad, cos = MathF.Cos(r) * half, sin = MathF.Sin(r) * half;
            var ax = new Vector2(cos, sin);
            var ay = new Vector2(-sin, cos);
            renderer.DrawQuad(handle, full, c - ax - ay, c + ax - ay, c + ax + ay, c - ax + ay, tint);
        }
    }
}
