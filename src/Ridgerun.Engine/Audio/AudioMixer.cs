/*
 * Keeps two sets of voices: those opened by id, which last until Close, and transient ones, which
 * Mix or Advance removes when they end. Open must come first, since calls with an unknown id do
 * nothing. Interrupting a sounding voice puts a copy of it in the transient list to fade out, so
 * the voice itself can change clip, position or state at once. Mix adds up both sets and then
 * applies the master volume; Advance moves the same state on by time alone. The private helpers
 * expect the caller to hold the lock.
 */
namespace Ridgerun.Engine;

/// <summary>
/// The software mixer behind every device: voices that read clips at their own pitch and volume,
/// summed into one interleaved stereo float stream. The game thread changes voices while the audio
/// thread pulls <see cref="Mix"/>; one lock keeps them apart and is held only for short work.
/// Starts, stops and pauses get a few milliseconds of gain ramp so none of them clicks.
/// </summary>
internal sealed class AudioMixer
{
    internal const float RampSeconds = 0.004f;
    /// <summary>A one-shot asked for while output is paused is still played if output resumes this soon; older ones are dropped as stale.</summary>
    internal const double HeldStartSeconds = 0.25;

    public readonly int sampleRate;
    private readonly Lock gate = new();
    private readonly Dictionary<int, Voice> voices = new();
    /// <summary>One-shots and the fading tails of interrupted playback.</summary>
    private readonly List<Voice> transient = new();
    /// <summary>
    /// Clock in seconds, read only to tell how long a start has waited for the global pause to end.
    /// </summary>
    private readonly Func<double> now;
    private readonly float rampStep;
    private int nextId;
    /// <summary>
    /// The global pause, separate from a voice's own paused flag; a voice needs both clear to move
    /// on.
    /// </summary>
    private bool paused;
    /// <summary>
    /// The master volume asked for, and the gain in use, which follows it by rampStep per frame.
    /// </summary>
    private float master = 1f, masterGain = 1f;

    private sealed class Voice
    {
        public AudioClip? clip;
        /// <summary>
        /// Position in frames of the clip, not of the output; the fraction is used to interpolate.
        /// </summary>
        public double pos;
        /// <summary>
        /// A tail is only fading out: its target gain is 0, it never loops, and it is still mixed
        /// during a global pause.
        /// </summary>
        public bool playing, paused, tail;
        public VoiceSettings settings = new(1f, 1f, false, false);
        /// <summary>
        /// Gain applied to the latest frame; rendering moves it towards Target step by step.
        /// </summary>
        public float gain;
        /// <summary>
        /// Id of the voice that fired a one-shot. It stays 0 on other voices, which matches no id
        /// because ids start at 1.
        /// </summary>
        public int owner;
        /// <summary>
        /// Time at which playback was asked for during a global pause, or -1 when it is not
        /// waiting.
        /// </summary>
        public double heldSince = -1;
        public float Target => tail || settings.mute ? 0f : settings.volume;
        public bool Audible => playing && !paused && clip is not null && gain > 0f;
    }

    internal AudioMixer(int sampleRate, Func<double> now)
    {
        this.sampleRate = sampleRate;
        this.now = now;
        // Gain change per output frame. At 48000 Hz a ramp lasts 192 frames, so a full swing moves
        // by 1/192 each.
        rampStep = 1f / (RampSeconds * sampleRate);
    }

    internal int VoiceCount { get { lock (gate) return voices.Count + transient.Count; } }

    internal int Open()
    {
        lock (gate)
        {
            int id = ++nextId;
            voices[id] = new Voice();
            return id;
        }
    }

    internal void Close(int id)
    {
        lock (gate)
        {
            // The fading copy lives in the transient list, so the sound still dies away after its
            // id is gone.
            if (!voices.Remove(id, out var v)) return;
            FadeAway(v);
            EndOneShotsOf(id);
        }
    }

    internal void Play(int id, AudioClip clip, VoiceSettings s, double startSeconds)
    {
        lock (gate)
        {
            if (!voices.TryGetValue(id, out var v)) return;
            // Has to run before the fields below are overwritten, because it copies the old clip,
            // position and gain.
            FadeAway(v);
            v.clip = clip;
            v.settings = Sane(s);
            // A start past the end lands on the last frame: 5 s into a 44100-frame clip at 44100
            // Hz gives 44099, not 220500. An empty clip gives 0 and is not marked as playing.
            v.pos = Math.Clamp(startSeconds * clip.frequency, 0, Math.Max(0, clip.samples - 1));
            v.playing = clip.samples > 0;
            v.paused = false;
            // From the very start a clip begins at its own first sample; elsewhere it ramps in.
            v.gain = v.pos > 0 ? 0f : v.Target;
            // Loops are not marked as waiting, so they start on resume however long the pause was.
            v.heldSince = paused && !s.loop ? now() : -1;
        }
    }

    internal void PlayOneShot(int id, AudioClip clip, float volume, float pitch)
    {
        lock (gate)
        {
            if (!voices.TryGetValue(id, out var owner) || clip.samples == 0) return;
            // Takes the owner's volume and mute as they are now: 0.5 on an owner at 0.8 plays at
            // 0.4, and a later Configure does not reach it.
            var shot = new Voice
            {
                clip = clip,
                owner = id,
                playing = true,
                settings = Sane(new VoiceSettings(volume * owner.settings.volume, pitch, false, owner.settings.mute)),
                heldSince = paused ? now() : -1,
            };
            shot.gain = shot.Target;
            transient.Add(shot);
        }
    }

    internal void Stop(int id)
    {
        lock (gate)
        {
            if (!voices.TryGetValue(id, out var v)) return;
            FadeAway(v);
            v.playing = false;
            v.paused = false;
            v.pos = 0;
            v.heldSince = -1;
            EndOneShotsOf(id);
        }
    }

    internal void SetPaused(int id, bool pause)
    {
        lock (gate)
        {
            if (!voices.TryGetValue(id, out var v) || !v.playing || v.paused == pause) return;
            // Must come before the flag is set, since a paused voice counts as inaudible and would
            // leave no tail.
            if (pause) FadeAway(v);
            v.paused = pause;
            v.gain = 0f;
        }
    }

    /// <summary>
    /// Leaves the gain alone, so a new volume or mute is reached by ramp, while pitch and loop
    /// count from the next render. Sane turns a non-finite volume into 0 and pitch into 1, then
    /// limits pitch to 0.05..4.
    /// </summary>
    internal void Configure(int id, VoiceSettings s)
    {
        lock (gate)
        {
            if (voices.TryGetValue(id, out var v)) v.settings = Sane(s);
        }
    }

    internal void Seek(int id, double seconds)
    {
        lock (gate)
        {
            if (!voices.TryGetValue(id, out var v) || v.clip is null) return;
            FadeAway(v);
            v.pos = Math.Clamp(seconds * v.clip.frequency, 0, Math.Max(0, v.clip.samples - 1));
            v.gain = 0f;
        }
    }

    /// <summary>
    /// Gives the default status for an unknown id or one that has had no clip yet. The time is in
    /// clip seconds, whatever the pitch, and a global pause does not show here.
    /// </summary>
    internal VoiceStatus Status(int id)
    {
        lock (gate)
        {
            if (!voices.TryGetValue(id, out var v) || v.clip is null) return default;
            return new VoiceStatus(v.playing && !v.paused, v.playing && v.paused, v.pos / v.clip.frequency);
        }
    }

    internal bool GlobalPause
    {
        get { lock (gate) return paused; }
        set
        {
            lock (gate)
            {
                if (paused == value) return;
                if (value)
                {
                    // Fades are made while paused is still false, because FadeAway does nothing
                    // once it is true. Gain 0 makes the voices ramp in on resume.
                    foreach (var v in voices.Values) { FadeAway(v); v.gain = 0f; }
                    // Iterates over a copy because FadeAway adds to this list; tails, including
                    // those just added, are already fading.
                    foreach (var v in transient.ToArray()) if (!v.tail) { FadeAway(v); v.gain = 0f; }
                    paused = true;
                    return;
                }
                paused = false;
                double t = now();
                foreach (var v in voices.Values)
                {
                    // A start held at 10.0 s plays if output resumes at 10.2 s but is dropped at
                    // 10.3 s. One placed beyond the clip's start is kept.
                    if (v.heldSince >= 0 && t - v.heldSince > HeldStartSeconds && v.pos == 0) { v.playing = false; }
                    v.heldSince = -1;
                }
                transient.RemoveAll(v => v.heldSince >= 0 && t - v.heldSince > HeldStartSeconds && v.pos == 0);
                foreach (var v in transient) v.heldSince = -1;
            }
        }
    }

    internal float MasterVolume
    {
        get { lock (gate) return master; }
        set { lock (gate) master = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Renders the next <paramref name="frames"/> frames of interleaved stereo into <paramref name="output"/> (overwriting it).</summary>
    internal void Mix(Span<float> output, int frames)
    {
        output = output[..(frames * 2)];
        output.Clear();
        lock (gate)
        {
            if (!paused)
            {
                // The result of Render is ignored: a finished voice is rewound and stays open,
                // ready for another Play.
                foreach (var v in voices.Values)
                    if (v.playing && !v.paused) Render(v, output, frames);
            }
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = transient.Count - 1; i >= 0; i--)
            {
                var v = transient[i];
                // Tails go on during a global pause, which is what lets the pause itself fade out;
                // one-shots wait.
                if (!v.tail && paused) continue;
                if (!Render(v, output, frames) || (v.tail && v.gain <= 0f)) transient.RemoveAt(i);
            }
            ApplyMaster(output, frames);
        }
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> frames without producing sound (silent devices).</summary>
    internal void Advance(long frames)
    {
        if (frames <= 0) return;
        lock (gate)
        {
            // Done before the pause check, as tails have no purpose without sound.
            transient.RemoveAll(static v => v.tail);
            if (paused) return;
            foreach (var v in voices.Values)
                if (v.playing && !v.paused) Skip(v, frames);
            // The predicate does the work: it moves each one-shot on and removes those that reach
            // their end.
            transient.RemoveAll(v => !Skip(v, frames));
            masterGain = master;
        }
    }

    // ---- inside the lock

    private static VoiceSettings Sane(VoiceSettings s) =>
        s with { volume = Math.Clamp(float.IsFinite(s.volume) ? s.volume : 0f, 0f, 1f), pitch = Math.Clamp(float.IsFinite(s.pitch) ? s.pitch : 1f, 0.05f, 4f) };

    /// <summary>Lets what the voice is sounding now die away over a few milliseconds instead of cutting it.</summary>
    private void FadeAway(Voice v)
    {
        if (!v.Audible || paused) return;
        transient.Add(new Voice { clip = v.clip, pos = v.pos, playing = true, tail = true, settings = v.settings, gain = v.gain });
    }

    private void EndOneShotsOf(int id)
    {
        for (int i = transient.Count - 1; i >= 0; i--)
        {
            var v = transient[i];
            if (v.tail || v.owner != id) continue;
            v.tail = true;
            // Removed outright, because a tail would be mixed during the pause and a waiting
            // one-shot already has its full gain.
            if (paused) transient.RemoveAt(i);
        }
    }

    /// <summary>Adds the voice into the buffer; false once it has come to its end.</summary>
    private bool Render(Voice v, Span<float> output, int frames) => v.clip!.data is { } floats
        ? Render(v, new FloatSamples(floats), output, frames)
        : Render(v, new Pcm16Samples(v.clip.pcm!), output, frames);

    // The clip's samples as floats, one loop compiled for each way of storing them.
    private interface ISamples { float this[int index] { get; } }

    private readonly struct FloatSamples(float[] samples) : ISamples
    {
        public float this[int index] => samples[index];
    }

    private readonly struct Pcm16Samples(short[] samples) : ISamples
    {
        public float this[int index] => samples[index] * (1f / 32768f);
    }

    private bool Render<TSamples>(Voice v, TSamples d, Span<float> output, int frames) where TSamples : struct, ISamples
    {
        var clip = v.clip!;
        int n = clip.samples, ch = clip.channels;
        // Clip frames per output frame: a 44100 Hz clip in a 48000 Hz mix at pitch 1 moves
        // 0.91875.
        double step = (double)clip.frequency / sampleRate * v.settings.pitch;
        bool loop = v.settings.loop && !v.tail;
        float target = v.Target;
        double pos = v.pos;
        float gain = v.gain;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!loop) { v.pos = 0; v.playing = false; v.gain = gain; return false; }
                // Keeps the overshoot so the loop stays in time: 1000.4 in a 1000-frame clip
                // becomes 0.4.
                pos -= n;
            }
            int i0 = (int)pos;
            // The last frame blends into the first when looping, which smooths the seam, and
            // otherwise into itself.
            int i1 = i0 + 1 < n ? i0 + 1 : loop ? 0 : i0;
            float frac = (float)(pos - i0);
            float l, r;
            if (ch == 1)
            {
                l = r = d[i0] + (d[i1] - d[i0]) * frac;
            }
            else
            {
                l = d[i0 * 2] + (d[i1 * 2] - d[i0 * 2]) * frac;
                r = d[i0 * 2 + 1] + (d[i1 * 2 + 1] - d[i0 * 2 + 1]) * frac;
            }
            // Min and Max stop exactly on the target, so the comparison turns false and the ramp
            // ends.
            if (gain != target) gain = gain < target ? MathF.Min(gain + rampStep, target) : MathF.Max(gain - rampStep, target);
            output[i * 2] += l * gain;
            output[i * 2 + 1] += r * gain;
            pos += step;
            if (v.tail && gain <= 0f) break;
        }
        // A voice that does not loop may be left at or past its end here; the next render notices
        // and finishes it.
        v.pos = pos >= n && loop ? pos - n : pos;
        v.gain = gain;
        return true;
    }

    /// <summary>Moves a voice on without sound; false once it has come to its end.</summary>
    private bool Skip(Voice v, long frames)
    {
        var clip = v.clip!;
        double step = (double)clip.frequency / sampleRate * v.settings.pitch;
        double pos = v.pos + step * frames;
        v.gain = v.Target;
        if (pos < clip.samples) { v.pos = pos; return true; }
        // A remainder, not one subtraction, since a long skip may cover several loops: 2500 in a
        // 1000-frame clip gives 500.
        if (v.settings.loop) { v.pos = pos % clip.samples; return true; }
        v.pos = 0;
        v.playing = false;
        return false;
    }

    /// <summary>
    /// Mix calls this during a global pause too, so tails are scaled and volume changes keep
    /// ramping.
    /// </summary>
    private void ApplyMaster(Span<float> output, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (masterGain != master) masterGain = masterGain < master ? MathF.Min(masterGain + rampStep, master) : MathF.Max(masterGain - rampStep, master);
            output[i * 2] *= masterGain;
            output[i * 2 + 1] *= masterGain;
        }
    }
}
