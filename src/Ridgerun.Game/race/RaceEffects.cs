using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The race's particle effects: the nitro exhaust of every car and the crash burst the pools hand out.</summary>
public static class RaceEffects
{
    /// <summary>Blue-and-orange flames blown out behind the car while nitro burns.</summary>
    internal static void Exhaust(GameObject at)
    {
        var p = at.AddComponent<ParticleSystem>();
        p.playOnAwake = false;
        p.loop = true;
        p.simulationSpace = ParticleSimulationSpace.World;
        p.rateOverTime = 60f;
        p.startLifetime = new FloatRange(0.18f, 0.32f);
        p.startSpeed = new FloatRange(3f, 5f);
        p.startSize = new FloatRange(0.18f, 0.3f);
        p.emitAngle = 95f; // backwards and a little down
        p.spreadAngle = 20f;
        p.startColor = Palette.Spark;
        p.startColorMax = Palette.Amber;
        p.colorOverLifetimeEnd = Color.white.WithAlpha(0f);
        p.sizeOverLifetimeEnd = 0.3f;
        p.sortingOrder = 9;
    }

    /// <summary>The pooled crash effect: a burst of dust and sparks that hides itself once played.</summary>
    public static GameObject CrashTemplate()
    {
        var go = new GameObject("CarCrash");
        var p = go.AddComponent<ParticleSystem>();
        p.loop = false;
        p.duration = 0.8f;
        p.rateOverTime = 0f;
        p.bursts.Add(new ParticleBurst(0f, 28));
        p.simulationSpace = ParticleSimulationSpace.World;
        p.startLifetime = new FloatRange(0.4f, 0.8f);
        p.startSpeed = new FloatRange(2f, 6f);
        p.startSize = new FloatRange(0.25f, 0.6f);
        p.spreadAngle = 360f;
        p.gravityModifier = 0.6f;
        p.startColor = Palette.AmberLight;
        p.startColorMax = Palette.Brown;
        p.colorOverLifetimeEnd = Color.white.WithAlpha(0f);
        p.sortingOrder = 20;
        go.AddComponent<CrashBurst>().lifetime = 0.8f;
        return go;
    }
}
