namespace Ridgerun.Engine;

public enum AudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>
/// One playback channel on an object: a clip played with a volume, a pitch and an optional loop.
/// <see cref="Play"/> always starts from the beginning; <see cref="Pause"/> and <see cref="UnPause"/>
/// keep the place. The spatial settings are kept for the scene data but the mix is flat.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipRef;
    private float volumeValue = 1f, pitchValue = 1f;
    private bool loopValue, muteValue;
    private int voice;
    private IAudioDevice? device;

    public bool playOnAwake = true;
    public float spatialBlend;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    public AudioClip? clip
    {
        get => clipRef;
        set
        {
            if (ReferenceEquals(clipRef, value)) return;
            if (voice != 0) device!.Stop(voice);
            clipRef = value;
        }
    }

    public float volume { get => volumeValue; set { volumeValue = Math.Clamp(value, 0f, 1f); Push(); } }
    public float pitch { get => pitchValue; set { pitchValue = value; Push(); } }
    public bool loop { get => loopValue; set { loopValue = value; Push(); } }
    public bool mute { get => muteValue; set { muteValue = value; Push(); } }

    /// <summary>True while the clip is sounding (or would be, under the global pause); false when stopped, paused or finished.</summary>
    public bool isPlaying => voice != 0 && device!.GetStatus(voice).playing;

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => voice == 0 ? 0f : (float)device!.GetStatus(voice).seconds;
        set { if (clipRef is not null) Voice().Seek(voice, Math.Max(0f, value)); }
    }

    private VoiceSettings Settings => new(volumeValue, pitchValue, loopValue, muteValue);

    private IAudioDevice Voice()
    {
        if (voice == 0)
        {
            device = AudioSystem.Current;
            voice = device.OpenVoice();
        }
        return device!;
    }

    private void Push()
    {
        if (voice != 0) device!.Configure(voice, Settings);
    }

    public void Play()
    {
        if (clipRef is null) { Debug.LogWarning($"AudioSource on '{gameObject.name}' has no clip to play"); return; }
        Voice().Play(voice, clipRef, Settings);
    }

    public void Stop()
    {
        if (voice != 0) device!.Stop(voice);
    }

    public void Pause()
    {
        if (voice != 0) device!.SetPaused(voice, true);
    }

    public void UnPause()
    {
        if (voice != 0) device!.SetPaused(voice, false);
    }

    /// <summary>Plays <paramref name="shot"/> over whatever this source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f) => Voice().PlayOneShot(voice, shot, Math.Clamp(volumeScale, 0f, 1f), pitchValue);

    /// <summary>Moves the volume to <paramref name="target"/> over <paramref name="seconds"/> of unscaled time.</summary>
    public Coroutine FadeTo(float target, float seconds) => StartCoroutine(FadeRoutine(target, seconds, null));

    /// <summary>Starts the clip at volume 0 (unless it already plays) and fades it up.</summary>
    public Coroutine FadeIn(float seconds, float target = 1f)
    {
        if (!isPlaying) { volume = 0f; Play(); }
        return StartCoroutine(FadeRoutine(target, seconds, null));
    }

    /// <summary>Fades to silence, then stops (or pauses, keeping the place).</summary>
    public Coroutine FadeOut(float seconds, bool pauseAtEnd = false) =>
        StartCoroutine(FadeRoutine(0f, seconds, pauseAtEnd ? Pause : Stop));

    private IEnumerator<object?> FadeRoutine(float target, float seconds, Action? atEnd)
    {
        float from = volumeValue;
        for (float t = 0f; t < seconds; t += Time.unscaledDeltaTime)
        {
            volume = from + (target - from) * (t / seconds);
            yield return null;
        }
        volume = target;
        atEnd?.Invoke();
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clipRef is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        if (voice != 0) device!.CloseVoice(voice);
        voice = 0;
    }
}
