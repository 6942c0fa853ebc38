/*
 * Drives AudioManager inside a simulated engine and checks its channels, fades and sound switch.
 * Host installs a silent device that captures the mixed output, so tests can look at a channel's
 * state or at the samples themselves. Time moves only when a test steps or runs the simulation, at
 * 60 frames per second. Touch fades go through PlayWithTouch and report through the static
 * SoundFader, which handles one fade at a time.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game.Tests;

public class AudioManagerTests
{
    /// <summary>
    /// Makes a mono sine wave that peaks at 0.5, which the output checks rely on; 0.1 s gives 4410
    /// samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, float hz = 440f)
    {
        var data = new float[(int)(seconds * 44100)];
        for (int i = 0; i < data.Length; i++) data[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / 44100);
        return AudioClip.FromSamples(name, data, 1, 44100);
    }

    private static Sound Entry(string name, AudioClip clip, float volume = 1f, bool loop = false) =>
        new() { name = name, clip = clip, volume = volume, loop = loop };

    /// <summary>
    /// Installs the device before any manager is created. The caller must dispose the returned
    /// simulation, which the tests do through a using variable.
    /// </summary>
    private static (SimulationHost sim, SilentAudioDevice device) Host()
    {
        var sim = new SimulationHost(frameTime: 1f / 60f);
        var device = new SilentAudioDevice(sim.context, captureOutput: true);
        AudioSystem.Install(sim.context, device);
        return (sim, device);
    }

    /// <summary>
    /// Max throws on an empty array, so no captured output counts as silence.
    /// </summary>
    private static float Peak(float[] samples) => samples.Length == 0 ? 0f : samples.Max(MathF.Abs);

    /// <summary>
    /// One looping engine sound of 2 s. The default volume of 0 lets a fade-in start from silence.
    /// </summary>
    private static AudioManager EngineManager(float startVolume = 0f) =>
        AudioManager.Create(entries: [Entry(Constants.AUDIO_CAR_ENGINE, Tone("engine", 2f), startVolume, loop: true)]);

    private static AudioSource EngineSource(AudioManager m) => m.sounds![0].source!;

    [Fact]
    public void Each_entry_gets_its_own_channel_set_up_from_the_entry()
    {
        var (sim, _) = Host();
        using var _s = sim;
        var clip = Tone("music", 1f);
        var m = AudioManager.Create(entries: [Entry("MUSIC", clip, 0.4f, loop: true), Entry("CLICK", Tone("click", 0.1f), 0.7f)]);
        var music = m.sounds![0].source!;
        Assert.Same(clip, music.clip);
        Assert.Equal(0.4f, music.volume);
        Assert.True(music.loop);
        Assert.False(m.sounds![1].source!.loop);
        // Each entry needs its own source, or playing one sound would cut off or reconfigure the
        // other.
        Assert.NotSame(music, m.sounds![1].source);
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void Play_of_a_name_two_entries_share_plays_only_the_first()
    {
        var (sim, _) = Host();
        using var _s = sim;
        var m = AudioManager.Create(entries: [Entry("GEM", Tone("a", 1f)), Entry("GEM", Tone("b", 1f))]);
        m.Play("GEM");
        sim.Step();
        Assert.True(m.sounds![0].source!.isPlaying);
        Assert.False(m.sounds![1].source!.isPlaying);
        m.Stop("GEM");
        Assert.False(m.sounds![0].source!.isPlaying);
    }

    [Fact]
    public void A_name_without_an_entry_warns_and_plays_nothing()
    {
        var (sim, device) = Host();
        using var _s = sim;
        var m = AudioManager.Create(entries: [Entry("GEM", Tone("a", 1f))]);
        m.Play("NOPE");
        m.Stop("NOPE");
        m.PlayWithTouch("NOPE", true, 0.02f);
        sim.Step(5);
        // Play, Stop and PlayWithTouch each warn once, which makes three.
        Assert.Equal(3, sim.log.Lines.Count(l => l.level == LogLevel.Warning && l.message == "Sound :NOPE not found"));
        Assert.Equal(0f, Peak(device.TakeOutput()));
        // An unknown name must not leave the fader marked as working, because later fades would
        // then be dropped.
        Assert.False(SoundFader.isWorking);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_survives_scene_loads()
    {
        var (sim, _) = Host();
        using var _s = sim;
        SceneManager.Register("Next", _ => new GameObject("thing"));
        var first = EngineManager();
        var again = EngineManager();
        // The step lets the duplicate's destruction take effect before the managers are counted.
        sim.Step();
        Assert.Same(first, again);
        Assert.Same(first, AudioManager.instance);
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>());
        SceneManager.LoadScene("Next");
        sim.Step(3);
        // An engine object converts to true only while it has not been destroyed.
        Assert.True(first);
        Assert.Same(first, AudioManager.instance);
    }

    [Fact]
    public void The_first_fade_in_starts_the_channel_and_climbs_to_the_maximum()
    {
        var (sim, _) = Host();
        using var _s = sim;
        var m = EngineManager();
        var engine = EngineSource(m);
        // 0.2 per second over a fade time of 1 s: 0.15 takes 0.75 s.
        m.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, true, 1f);
        Assert.True(engine.isPlaying);
        Assert.True(SoundFader.isWorking);
        Assert.True(SoundFader.isPlayedBefore);
        sim.RunFor(0.5f);
        // 0.5 s at 0.2 per second gives 0.1; the margin covers a few frames of 0.0033 each.
        Assert.InRange(engine.volume, 0.09f, 0.11f);
        Assert.True(SoundFader.isWorking);
        // Brings the total to 0.8 s, just past the 0.75 s the climb needs.
        sim.RunFor(0.3f);
        Assert.False(SoundFader.isWorking);
        Assert.Equal(AudioManager.TouchFadeMax, engine.volume);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void A_faded_out_channel_resumes_where_it_was_within_0_3_s_and_restarts_later(float waitSeconds, bool resumes)
    {
        var (sim, _) = Host();
        using var _s = sim;
        var m = EngineManager();
        var engine = EngineSource(m);
        // A fade time of 0.02 s raises the volume by 10 per second, so 0.15 is reached within one
        // frame.
        m.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, true, 0.02f);
        // Moves playback well away from 0 but short of the 2 s clip's end, so a resume and a
        // restart give clearly different positions.
        sim.RunFor(1f);
        m.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, false, 0.1f);
        // At 2 per second, falling from 0.15 takes 0.075 s, about five frames.
        Assert.True(sim.RunUntil(() => !SoundFader.isWorking, 1f));
        Assert.False(engine.isPlaying);
        Assert.Equal(0f, engine.volume);
        // The position survives the fade-out, which is what makes resuming possible.
        float pausedAt = engine.time;
        Assert.True(pausedAt > 0.9f);

        sim.RunFor(waitSeconds);
        m.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, true, 0.02f);
        Assert.True(engine.isPlaying);
        if (resumes) Assert.Equal(pausedAt, engine.time, 3);
        else Assert.Equal(0f, engine.time);
    }

    [Fact]
    public void A_fade_in_while_playing_does_not_restart_and_is_done_at_once_when_already_at_the_maximum()
    {
        var (sim, _) = Host();
        using var _s = sim;
        var m = EngineManager(startVolume: 0.5f);
        var engine = EngineSource(m);
        // The start volume of 0.5 is already above the maximum, so there is nothing to climb: the
        // volume is set down to the maximum and the fade ends within the call.
        m.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, true, 0.02f);
        Assert.False(SoundFader.isWorking);
        Assert.Equal(AudioManager.TouchFadeMax, engine.volume);
        sim.RunFor(0.5f);
        m.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, true, 0.02f);
        Assert.False(SoundFader.isWorking);
        // The position still shows the 0.5 s played since the first call; a restart would have put
        // it back to 0.
        Assert.InRange(engine.time, 0.49f, 0.51f);
    }

    [Fact]
    public void A_fade_out_at_volume_zero_pauses_in_the_same_frame()
    {
        var (sim, _) = Host();
        using var _s = sim;
        var m = EngineManager(startVolume: 0f);
        var engine = EngineSource(m);
        // Started directly, without the fader, so the channel is playing at volume 0 when the
        // fade-out is asked for.
        engine.Play();
        m.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, false, 0.3f);
        Assert.False(engine.isPlaying);
        Assert.False(SoundFader.isWorking);
        // No frame has passed since the call, so the recorded stop time equals the current time
        // exactly.
        Assert.Equal(Time.time, SoundFader.lastStopTime);
    }

    [Fact]
    public void A_fade_asked_for_while_another_runs_is_dropped()
    {
        var (sim, _) = Host();
        using var _s = sim;
        var m = EngineManager();
        var engine = EngineSource(m);
        m.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, true, 1f);
        sim.RunFor(0.25f);
        // Had this request been taken, the channel would have been silent and paused within a
        // frame. Instead the first fade goes on and reaches 0.5 s x 0.2 = 0.1.
        m.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, false, 0.01f);
        sim.RunFor(0.25f);
        Assert.True(engine.isPlaying);
        Assert.InRange(engine.volume, 0.09f, 0.11f);
    }

    [Fact]
    public void A_fade_whose_routine_was_stopped_does_not_block_the_next()
    {
        var (sim, _) = Host();
        using var _s = sim;
        var m = EngineManager();
        m.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, true, 1f);
        // Stops the fade partway, before it can finish by itself. The fader must still report
        // itself free, or the next request would be dropped as in the test above.
        m.StopAllCoroutines();
        Assert.False(SoundFader.isWorking);
        m.PlayWithTouch(Constants.AUDIO_CAR_ENGINE, true, 0.02f);
        sim.Step(2);
        Assert.Equal(AudioManager.TouchFadeMax, EngineSource(m).volume);
    }

    [Fact]
    public void Switching_sound_off_silences_everything_and_on_brings_it_back()
    {
        var (sim, device) = Host();
        using var _s = sim;
        var store = new MemorySoundStatusStore();
        var m = AudioManager.Create(store, [Entry("MUSIC", Tone("music", 2f), 1f, loop: true), Entry("CLICK", Tone("click", 2f, 880f))]);
        m.Play("MUSIC");
        m.Play("CLICK");
        sim.RunFor(0.2f);
        // One tone alone peaks at 0.5, so a higher peak shows that both are being mixed.
        Assert.True(Peak(device.TakeOutput()) > 0.5f);

        m.SetSoundStatus(0);
        Assert.Equal(0, store.getSoundStatus());
        Assert.True(AudioListener.pause);
        sim.Step();
        // Throws away samples mixed up to the switch, so the next reading covers only the time
        // when sound is off.
        device.TakeOutput();
        // A sound started while the listener is paused must stay silent too, not just those
        // already running.
        m.Play("CLICK");
        sim.RunFor(0.2f);
        Assert.Equal(0f, Peak(device.TakeOutput()));

        m.SetSoundStatus(1);
        Assert.False(AudioListener.pause);
        sim.RunFor(0.2f);
        Assert.True(Peak(device.TakeOutput()) > 0.5f);
    }

    [Fact]
    public void A_manager_started_with_sound_stored_off_starts_paused()
    {
        var (sim, _) = Host();
        using var _s = sim;
        var store = new MemorySoundStatusStore();
        // Stored before the manager is created, because it applies the setting as it starts.
        store.setSoundStatus(0);
        AudioManager.Create(store, [Entry("MUSIC", Tone("music", 1f))]);
        Assert.True(AudioListener.pause);
    }

    [Fact]
    public void The_setting_lives_in_the_preference_store_by_default()
    {
        var (sim, _) = Host();
        using var _s = sim;
        // No store is passed to Create here, so the manager must read this value from SharedPref
        // and later write its changes back there.
        SharedPref.getInstance().setSoundStatus(0);
        var m = AudioManager.Create(entries: [Entry("MUSIC", Tone("music", 1f))]);
        Assert.True(AudioListener.pause);
        m.SetSoundStatus(1);
        Assert.Equal(1, SharedPref.getInstance().getSoundStatus());
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void A_manager_added_without_entries_takes_the_whole_catalogue()
    {
        var (sim, _) = Host();
        using var _s = sim;
        var m = new GameObject("AudioManager").AddComponent<AudioManager>();
        m.soundStatus = new MemorySoundStatusStore();
        // Sorting both sides ignores order, but a missing, extra or repeated id fails.
        Assert.Equal(SoundCatalogue.Ids.Order(), m.sounds!.Select(e => e.name!).Order());
        m.Play(Constants.AUDIO_MENU_MUSIC);
        Assert.True(m.sounds!.Single(e => e.name == Constants.AUDIO_MENU_MUSIC).source!.isPlaying);
    }
}
