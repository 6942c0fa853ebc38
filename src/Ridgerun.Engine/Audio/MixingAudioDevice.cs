namespace Ridgerun.Engine;

/// <summary>
/// A device whose voices are mixed in software into one stereo stream. Subclasses decide where the
/// stream goes (a sound card, nowhere) and how playback time moves on.
/// </summary>
public abstract class MixingAudioDevice : IAudioDevice
{
    public const int DefaultSampleRate = 44100;

    internal readonly AudioMixer mixer;

    internal MixingAudioDevice(int sampleRate, Func<double> now) => mixer = new AudioMixer(sampleRate, now);

    public abstract bool isSilent { get; }
    public int sampleRate => mixer.sampleRate;

    /// <summary>Brings playback up to date before the game looks at or changes it.</summary>
    internal virtual void Sync() { }

    public int OpenVoice() { Sync(); return mixer.Open(); }
    public void CloseVoice(int voice) { Sync(); mixer.Close(voice); }
    public void Play(int voice, AudioClip clip, VoiceSettings settings, double startSeconds = 0) { Sync(); mixer.Play(voice, clip, settings, startSeconds); }
    public void PlayOneShot(int voice, AudioClip clip, float volume, float pitch) { Sync(); mixer.PlayOneShot(voice, clip, volume, pitch); }
    public void Stop(int voice) { Sync(); mixer.Stop(voice); }
    public void SetPaused(int voice, bool paused) { Sync(); mixer.SetPaused(voice, paused); }
    public void Configure(int voice, VoiceSettings settings) { Sync(); mixer.Configure(voice, settings); }
    public void Seek(int voice, double seconds) { Sync(); mixer.Seek(voice, seconds); }
    public VoiceStatus GetStatus(int voice) { Sync(); return mixer.Status(voice); }

    public bool globalPause
    {
        get { Sync(); return mixer.GlobalPause; }
        set { Sync(); mixer.GlobalPause = value; }
    }

    public float masterVolume
    {
        get => mixer.MasterVolume;
        set { Sync(); mixer.MasterVolume = value; }
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
