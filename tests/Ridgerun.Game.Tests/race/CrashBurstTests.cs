using Ridgerun.Engine;
using static Ridgerun.Game.Tests.RaceTestKit;

namespace Ridgerun.Game.Tests;

public class CrashBurstTests
{
    public static TheoryData<string> Templates => new() { "race", "test drive" };

    private static GameObject Build(string template) => template == "race" ? RaceTemplates.Crash() : RaceEffects.CrashTemplate();

    /// <summary>The pool hands its copies out round the ring: a copy may come back while its last burst still plays.</summary>
    [Theory]
    [MemberData(nameof(Templates))]
    public void A_copy_handed_out_again_while_playing_bursts_anew(string template)
    {
        using var host = Host();
        var go = Build(template);
        var burst = go.GetComponent<CrashBurst>()!;
        var particles = go.GetComponent<ParticleSystem>()!;

        burst.onObjectSpawn();
        host.Step(10);
        Assert.True(particles.isPlaying);

        burst.onObjectSpawn();
        host.Step(1);
        Assert.Equal(28, particles.particleCount);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_burst_switches_itself_off_after_its_lifetime(string template)
    {
        using var host = Host();
        var go = Build(template);
        var burst = go.GetComponent<CrashBurst>()!;

        burst.onObjectSpawn();
        host.RunFor(burst.lifetime * 0.9f);
        Assert.True(go.activeSelf);
        host.RunFor(burst.lifetime * 0.2f);
        Assert.False(go.activeSelf);
    }
}
