using Ridgerun.Engine;
using static Ridgerun.Game.Tests.RaceTestKit;

namespace Ridgerun.Game.Tests;

public class CrashBurstTests
{
    /// <summary>The pool hands its copies out round the ring: a copy may come back while its last burst still plays.</summary>
    [Fact]
    public void A_copy_handed_out_again_while_playing_bursts_anew()
    {
        using var host = Host();
        var go = RaceTemplates.Crash();
        var burst = go.GetComponent<CrashBurst>()!;
        var particles = go.GetComponent<ParticleSystem>()!;

        burst.onObjectSpawn();
        host.Step(10);
        Assert.True(particles.isPlaying);

        burst.onObjectSpawn();
        host.Step(1);
        Assert.Equal(28, particles.particleCount);
    }

    [Fact]
    public void The_burst_switches_itself_off_after_its_lifetime()
    {
        using var host = Host();
        var go = RaceTemplates.Crash();
        var burst = go.GetComponent<CrashBurst>()!;

        burst.onObjectSpawn();
        host.RunFor(burst.lifetime * 0.9f);
        Assert.True(go.activeSelf);
        host.RunFor(burst.lifetime * 0.2f);
        Assert.False(go.activeSelf);
    }
}

/// <summary>A crash is heard only when the car is on screen: the pooled burst has no sound of its own.</summary>
public sealed class CrashSoundTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_kill_zone_crash_is_heard_only_for_a_car_on_screen(bool onScreen, bool heard)
    {
        using var race = new Ridgerun.Game.Tests.racing.RaceHost();
        AudioSystem.Install(race.host.context, new SilentAudioDevice(race.host.context, captureOutput: false));
        var clip = AudioClip.FromSamples("crash", new float[4410], 1, 44100);
        var audio = AudioManager.Create(entries: [new Sound { name = Constants.AUDIO_CRASH, clip = clip }]);
        RaceRun.Prepare("USA", 2, 1);
        RaceRun.RegisterScenes();
        race.host.LoadSceneNow(Scenes.GameScene);
        race.host.RunFor(0.5f);
        var car = EngineObject.FindObjectOfType<GameController>()!.humanPlayer!;
        if (!onScreen)
        {
            // Far ahead of the camera, as a ghost out of sight is.
            EngineObject.FindObjectOfType<CameraController>()!.enabled = false;
            car.transform.position += new Vector3(200f, 0f, 0f);
        }
        race.host.Step(2);
        var crashSound = audio.sounds![0].source!;
        Assert.False(crashSound.isPlaying);

        CarHazard.Crash(car.GetComponent<Collider2D>()!);
        race.host.Step();

        Assert.False(car.gameObject.activeSelf);
        Assert.Equal(heard, crashSound.isPlaying);
    }
}
