using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The race's particle effects on the cars: the nitro exhaust (the crash burst is a pooled template, <see cref="RaceTemplates.Crash"/>).</summary>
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
}
