namespace Ridgerun.Engine;

/// <summary>How one voice plays: level, speed and repetition.</summary>
public readonly record struct VoiceSettings(float volume, float pitch, bool loop, bool mute);

/// <summary>What a voice is doing now. A voice under the global pause still counts as playing.</summary>
public readonly record struct VoiceStatus(bool playing, bool paused, double seconds);

/// <summary>
/// An output for PCM: voices (one per audio source) that play clips, each with its own volume,
/// pitch, loop and pause, mixed into one stream; plus a global pause and master volume.
/// The engine finds the device as a service of the context; see <see cref="AudioSystem"/>.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when nothing reaches a speaker (the fallback and the simulation device).</summary>
    bool isSilent { get; }
    /// <summary>Output sample rate in Hz.</summary>
    int sampleRate { get; }

    int OpenVoice();
    void CloseVoice(int voice);

    /// <summary>Starts <paramref name="clip"/> on the voice from <paramref name="startSeconds"/>, replacing what it played.</summary>
    void Play(int voice, AudioClip clip, VoiceSettings settings, double startSeconds = 0);
    /// <summary>Fires a clip over the voice without interrupting it; stopping the voice ends it too.</summary>
    void PlayOneShot(int voice, AudioClip clip, float volume, float pitch);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void Configure(int voice, VoiceSettings settings);
    void Seek(int voice, double seconds);
    VoiceStatus GetStatus(int voice);

    /// <summary>Freezes every voice where it is (and silences the output) until cleared.</summary>
    bool globalPause { get; set; }
    float masterVolume { get; set; }
}

/// <summary>A platform that can open a real audio output. It owns the device it returns; null means there is none.</summary>
public interface IAudioDeviceProvider
{
    IAudioDevice? CreateAudioDevice();
}
