/*
 * Plays generated sine tones through AudioSource and checks both the playing position and the
 * mixed sound. Tests of position and state use a plain SimulationHost, while tests of the sound
 * itself use HostWithCapture, whose device records the mix until TakeOutput hands it over and
 * starts afresh. Time moves only with the simulated frames of 0.02 s, so ranges of 0.01 s either
 * way are half a frame. The last tests work on clips directly, for loudness and 16-bit storage.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Builds a mono clip; the sample count is cut to a whole number, so 0.5 s at 44100 Hz gives
    /// 22050 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, float amplitude = 0.5f, float hz = 440f, int rate = 44100)
    {
        var data = new float[(int)(seconds * rate)];
        for (int i = 0; i < data.Length; i++) data[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.FromSamples(name, data, 1, rate);
    }

    /// <summary>
    /// The host comes first because the device and the audio system are both tied to its context.
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static (SimulationHost sim, SilentAudioDevice device) HostWithCapture()
    {
        var sim = new SimulationHost(frameTime: 0.02f);
        var device = new SilentAudioDevice(sim.context, captureOutput: true);
        AudioSystem.Install(sim.context, device);
        return (sim, device);
    }

    /// <summary>
    /// Turns playOnAwake off, so that the test's own Play is what starts the sound.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// An empty capture counts as silence, as Max would throw on an empty array.
    /// </summary>
    private static float Peak(float[] samples) => samples.Length == 0 ? 0f : samples.Max(MathF.Abs);

    [Fact]
    public void A_clip_plays_for_its_length_in_game_time_and_then_stops()
    {
        using var sim = new SimulationHost(frameTime: 0.02f);
        var s = Source(Tone("half", 0.5f));
        s.Play();
        sim.RunFor(0.3f);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.29f, 0.31f);
        sim.RunFor(0.3f);
        Assert.False(s.isPlaying);
        // The position goes back to 0 at the end instead of staying at the clip's length.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_looping_clip_wraps_around_and_keeps_playing()
    {
        using var sim = new SimulationHost(frameTime: 0.02f);
        var s = Source(Tone("loop", 0.5f), loop: true);
        s.Play();
        // 1.2 s through a 0.5 s clip is two full rounds and 0.2 s of the third.
        sim.RunFor(1.2f);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.19f, 0.21f);
    }

    [Fact]
    public void Pitch_two_plays_the_clip_in_half_the_time()
    {
        using var sim = new SimulationHost(frameTime: 0.02f);
        var s = Source(Tone("pitched", 1f));
        s.pitch = 2f;
        s.Play();
        // At double pitch 0.4 s of game time covers 0.8 s of the clip, and 0.2 s more takes it
        // past the end.
        sim.RunFor(0.4f);
        Assert.InRange(s.time, 0.79f, 0.81f);
        sim.RunFor(0.2f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_keeps_the_place_and_Play_starts_over()
    {
        using var sim = new SimulationHost(frameTime: 0.02f);
        var s = Source(Tone("long", 2f));
        s.Play();
        sim.RunFor(0.4f);
        s.Pause();
        Assert.False(s.isPlaying);
        // A second passes while paused and must not count: the position is still 0.4 s after
        // UnPause.
        sim.RunFor(1f);
        s.UnPause();
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.39f, 0.41f);
        // Play on a source that is already playing goes back to the start.
        s.Play();
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void The_global_pause_freezes_every_source_and_silences_the_output()
    {
        var (sim, device) = HostWithCapture();
        using var _ = sim;
        var music = Source(Tone("music", 3f), loop: true);
        var effect = Source(Tone("effect", 3f, hz: 660f));
        music.Play();
        effect.Play();
        sim.RunFor(0.5f);
        // One tone peaks at 0.5, so a higher value means that both are in the mix.
        Assert.True(Peak(device.TakeOutput()) > 0.5f);

        AudioListener.pause = true;
        sim.Step(); // the few milliseconds of fade-out
        // Throws the fade-out away, so the next capture holds nothing but the paused stretch.
        device.TakeOutput();
        sim.RunFor(0.98f);
        Assert.Equal(0f, Peak(device.TakeOutput()));
        // Unlike Pause on a source, the global pause leaves isPlaying true while the position
        // stands still.
        Assert.True(music.isPlaying && effect.isPlaying);
        Assert.InRange(effect.time, 0.49f, 0.51f);

        AudioListener.pause = false;
        sim.RunFor(0.5f);
        Assert.True(Peak(device.TakeOutput()) > 0.5f);
        Assert.InRange(effect.time, 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(1.0f, false)]
    public void A_one_shot_asked_for_under_the_pause_plays_on_a_quick_resume_and_is_dropped_after_a_long_one(float pausedFor, bool plays)
    {
        using var sim = new SimulationHost(frameTime: 0.02f);
        var s = Source(Tone("click", 0.2f));
        AudioListener.pause = true;
        s.Play();
        sim.RunFor(pausedFor);
        AudioListener.pause = false;
        // Read without another step: lifting the pause alone decides whether the waiting sound
        // starts or is dropped.
        Assert.Equal(plays, s.isPlaying);
    }

    [Fact]
    public void Without_an_audio_device_the_game_runs_silent_and_says_so_once()
    {
        using var sim = new SimulationHost(frameTime: 0.02f);
        // Three sources and a pause give the message several chances to be repeated; Single
        // accepts exactly one.
        for (int i = 0; i < 3; i++)
        {
            var s = Source(Tone("t" + i, 0.1f));
            s.Play();
            sim.Step();
        }
        AudioListener.pause = true;
        Assert.Single(sim.log.Messages, m => m == AudioSystem.SilentMessage);
    }

    [Fact]
    public void Stopping_a_loud_tone_fades_it_out_instead_of_cutting_it()
    {
        var (sim, device) = HostWithCapture();
        using var _ = sim;
        var s = Source(Tone("loud", 2f, amplitude: 0.9f, hz: 100f));
        s.Play();
        sim.RunFor(0.1f);
        s.Stop();
        sim.RunFor(0.1f);
        var output = device.TakeOutput();
        float largestStep = 0f;
        // The output interleaves two channels, so the sample two places back is the previous one
        // of the same channel. The limit of 0.03 leaves the fade some room above the tone's own
        // steepest step.
        for (int i = 2; i < output.Length; i += 2) largestStep = MathF.Max(largestStep, MathF.Abs(output[i] - output[i - 2]));
        // A 100 Hz tone at 0.9 moves at most about 0.013 per sample; a hard cut would jump up to 0.9.
        Assert.True(largestStep < 0.03f, $"largest step {largestStep}");
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_on_one_source_and_end_with_it()
    {
        var (sim, device) = HostWithCapture();
        using var _ = sim;
        var s = Source(Tone("bed", 2f, amplitude: 0.3f));
        var shot = Tone("shot", 1f, amplitude: 0.3f, hz: 880f);
        s.Play();
        s.PlayOneShot(shot);
        s.PlayOneShot(shot);
        sim.RunFor(0.2f);
        // Each of the three sounds peaks at 0.3, so two of them cannot get above 0.6: the bed and
        // both shots must be sounding.
        Assert.True(Peak(device.TakeOutput()) > 0.6f);
        // The shots last 1 s and have played for 0.2 s, so the silence that follows comes from
        // Stop and not from their running out.
        s.Stop();
        sim.Step();
        device.TakeOutput();
        sim.RunFor(0.2f);
        Assert.Equal(0f, Peak(device.TakeOutput()));
    }

    /// <summary>
    /// Each figure is -3.01 plus 20 × log10 of the amplitude: half the amplitude takes off 6.02, a
    /// tenth takes off 20.
    /// </summary>
    [Theory]
    [InlineData(1.0f, -3.01)]
    [InlineData(0.5f, -9.03)]
    [InlineData(0.1f, -23.01)]
    public void A_997_Hz_sine_measures_at_its_reference_loudness(float amplitude, double lufs)
    {
        var clip = Tone("ref", 3f, amplitude, 997f, 48000);
        Assert.InRange(AudioLoudness.IntegratedLufs(clip), lufs - 0.1, lufs + 0.1);
    }

    [Fact]
    public void Sixteen_bit_samples_round_trip_through_a_clip()
    {
        // Both ends of the range are included because -32768 has no positive counterpart, so a
        // symmetric limit of 32767 would change it.
        short[] pcm = [0, 16384, -16384, 32767, -32768];
        var clip = AudioClip.FromPcm16("pcm", pcm, 1, 22050);
        Assert.Equal(pcm, clip.ToPcm16());
        Assert.Equal(5, clip.samples);
        Assert.Equal(5 / 22050f, clip.length, 6);
    }

    [Fact]
    public void A_clip_kept_as_16_bit_holds_its_samples_rounded_and_plays_mixes_and_measures_as_those()
    {
        var tone = Tone("tone", 1f, amplitude: 0.7f, hz: 523f);
        var compact = tone.AsPcm16();
        // A clip already held as 16-bit returns itself instead of a copy.
        Assert.Same(compact, compact.AsPcm16());
        Assert.Equal((tone.samples, tone.channels, tone.frequency), (compact.samples, compact.channels, compact.frequency));
        Assert.Equal(tone.ToPcm16(), compact.ToPcm16());

        var floats = new float[tone.samples];
        var rounded = new float[tone.samples];
        tone.GetData(floats, 0);
        compact.GetData(rounded, 0);
        // Compared exactly, without tolerance: each sample is the nearest multiple of 1/32768.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(MathF.Round(floats[i] * 32768f) / 32768f, rounded[i]);
        Assert.Equal(AudioLoudness.IntegratedLufs(AudioClip.FromSamples("r", rounded, 1, 44100)), AudioLoudness.IntegratedLufs(compact), 9);
        Assert.Equal(rounded.Max(MathF.Abs), AudioLoudness.Peak(compact));

        // Played (at a pitch, so samples are interpolated), the mix is the one of the rounded floats.
        float[] Played(AudioClip clip)
        {
            // Each call has a host of its own, so both captures begin from the same state and can
            // be compared sample by sample.
            var (sim, device) = HostWithCapture();
            using var _ = sim;
            var s = Source(clip);
            s.pitch = 0.8f;
            s.Play();
            sim.RunFor(0.5f);
            return device.TakeOutput();
        }
        var expected = Played(AudioClip.FromSamples("r", rounded, 1, 44100));
        // Guards against a pass in which both captures are merely silent.
        Assert.True(Peak(expected) > 0.5f);
        Assert.Equal(expected, Played(compact));

        // Written as floats, it keeps them rounded.
        Assert.True(compact.SetData([0.25f, -1.5f, 0.1f], 10));
        var back = new float[3];
        compact.GetData(back, 10);
        // 0.25 is 8192/32768 and survives unchanged, -1.5 is limited to -1, and 0.1 becomes
        // 3277/32768.
        Assert.Equal([0.25f, -1f, MathF.Round(0.1f * 32768f) / 32768f], back);
    }
}
