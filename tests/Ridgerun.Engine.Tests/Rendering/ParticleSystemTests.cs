/*
 * Tests the timing, motion and drawing of particle systems. The host runs fixed 0.05 s frames, so
 * particle ages can be counted in steps. MakeSystem applies the settings before the first step,
 * when a system with playOnAwake begins to play. Tests that need an exact count turn off
 * playOnAwake and the rate and call Emit themselves; the drawing tests read back what a
 * RecordingRenderer captured.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly SimulationHost host = new(frameTime: 0.05f);

    public void Dispose() => host.Dispose();

    private static ParticleSystem MakeSystem(Action<ParticleSystem> setup)
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        // A fixed seed makes random choices repeat from run to run.
        ps.randomSeed = 7;
        setup(ps);
        return ps;
    }

    [Fact]
    public void A_burst_lives_for_its_lifetime_then_the_system_stops()
    {
        var ps = MakeSystem(p =>
        {
            p.loop = false;
            p.duration = 0.2f;
            p.rateOverTime = 0;
            p.startLifetime = 0.5f;
            p.bursts.Add(new ParticleBurst(0f, 12));
        });
        host.Step(); // Start plays; the first update emits the burst
        Assert.True(ps.isPlaying);
        Assert.Equal(12, ps.particleCount);
        host.RunFor(0.4f); // 0.45 s old
        Assert.Equal(12, ps.particleCount);
        // Two steps go from 0.45 to 0.55, so no check falls on the 0.5 s limit, where rounding
        // could decide the result.
        host.Step(2); // 0.55 s old
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Rate_emission_keeps_a_steady_population_of_rate_times_lifetime()
    {
        var ps = MakeSystem(p => { p.rateOverTime = 40; p.startLifetime = 0.5f; });
        host.RunFor(2f);
        // 40 per second * 0.5 s = 20, with 2 either way for emission and expiry falling on whole
        // frames.
        Assert.InRange(ps.particleCount, 18, 22);
    }

    [Fact]
    public void Looping_bursts_fire_once_per_cycle()
    {
        var ps = MakeSystem(p =>
        {
            p.duration = 1f;
            p.rateOverTime = 0;
            // Particles outlive the test, so the count equals the total emitted so far.
            p.startLifetime = 10f;
            p.bursts.Add(new ParticleBurst(0.5f, 5));
        });
        host.RunFor(0.4f);
        Assert.Equal(0, ps.particleCount);
        host.RunFor(0.2f);
        Assert.Equal(5, ps.particleCount);
        host.RunFor(1f); // past 1.5 s: the second cycle's burst
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_particles_finish()
    {
        var ps = MakeSystem(p => { p.rateOverTime = 100; p.startLifetime = 0.3f; });
        host.RunFor(0.5f);
        Assert.True(ps.particleCount > 0);
        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.False(ps.isEmitting);
        // Longer than the 0.3 s lifetime, so even a particle emitted just before Stop has expired.
        host.RunFor(0.35f);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        host.Step();
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void Game_time_drives_particles_so_a_paused_game_freezes_them()
    {
        var ps = MakeSystem(p => { p.rateOverTime = 0; p.startLifetime = 0.2f; p.playOnAwake = false; });
        ps.Emit(3);
        host.context.time.timeScale = 0f;
        // A full second of frames passes, five times the lifetime, but with a time scale of 0 the
        // particles do not age.
        host.RunFor(1f);
        Assert.Equal(3, ps.particleCount);
        host.context.time.timeScale = 1f;
        host.RunFor(0.25f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Gravity_pulls_world_space_particles_down_from_where_they_were_emitted()
    {
        var ps = MakeSystem(p =>
        {
            p.rateOverTime = 0;
            p.playOnAwake = false;
            p.startSpeed = 0f;
            p.startLifetime = 5f;
            p.gravityModifier = 1f;
            p.simulationSpace = ParticleSimulationSpace.World;
        });
        ps.transform.position = new Vector3(3, 4, 0);
        ps.Emit(1);
        host.RunFor(1f);
        ps.transform.position = new Vector3(50, 50, 0); // world-space particles stay behind
        host.Step();
        var b = ps.bounds;
        Assert.Equal(3f, b.center.X, 3);
        // Fallen about g t^2 / 2 after 1.05 s of steps (a little more with per-frame integration).
        Assert.InRange(b.center.Y, 4 - 5.9f, 4 - 5.2f);
    }

    [Fact]
    public void Particles_draw_as_quads_fading_over_life()
    {
        var recorder = new RecordingRenderer();
        host.headless.renderHook = ctx => SceneRenderer.Draw(ctx, recorder);
        new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var ps = MakeSystem(p =>
        {
            p.rateOverTime = 0;
            p.playOnAwake = false;
            p.startSpeed = 0f;
            p.startLifetime = 1f;
            p.colorOverLifetimeEnd = Color.white.WithAlpha(0);
        });
        ps.Emit(4);
        host.Step(10); // half way through life
        var quads = recorder.commands.Where(c => c.kind == DrawKind.Quad).ToList();
        // Four particles give four quads even after ten steps, so the check relies on the recorder
        // holding one frame's commands.
        Assert.Equal(4, quads.Count);
        // Ten steps of 0.05 s are half of the 1 s life, so alpha is half way from 1 to 0.
        Assert.All(quads, q => Assert.Equal(0.5f, q.color.a, 2));
        Assert.True(ps.isVisible);
    }

    [Fact]
    public void Each_engine_uploads_the_default_dot_once_while_another_draws_on_its_own_thread()
    {
        // Particles without a texture of their own, seen by a camera, in the thread's current engine.
        static void BuildScene()
        {
            new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            MakeSystem(p => p.rateOverTime = 50);
        }
        var ours = new RecordingRenderer();
        BuildScene();
        host.RunFor(0.2f);
        SceneRenderer.Draw(host.context, ours);

        var theirs = new RecordingRenderer();
        var other = new Thread(() =>
        {
            // The host is opened on this thread because new objects join the calling thread's
            // current engine; BuildScene then fills this scene and not the first one.
            using var second = new SimulationHost(frameTime: 0.05f);
            BuildScene();
            second.RunFor(0.2f);
            SceneRenderer.Draw(second.context, theirs);
        });
        other.Start();
        // Waits until the second engine has drawn and closed, so the next draw shows whether that
        // disturbed the first engine's texture.
        other.Join();
        SceneRenderer.Draw(host.context, ours);

        // Two draws but one texture means no second upload; the single one in theirs shows that
        // the other engine made its own.
        Assert.Single(ours.textures);
        Assert.Single(theirs.textures);
        Assert.Contains(ours.commands, c => c.kind == DrawKind.Quad);
        Assert.Contains(theirs.commands, c => c.kind == DrawKind.Quad);
    }
}
