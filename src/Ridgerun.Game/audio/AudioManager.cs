using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The game's sound catalogue and player: one object for the whole run, one playback channel per
/// entry, sounds played and stopped by name. The engine sound fades with the throttle through
/// <see cref="SoundFader"/>; sound on/off pauses or resumes all output and is kept as a setting.
/// </summary>
public sealed class AudioManager : MonoBehaviour
{
    /// <summary>Fade target of the engine sound.</summary>
    public const float TouchFadeMax = 0.15f;

    /// <summary>
    /// The entries in catalogue order; a name is looked up in this order and the first match wins.
    /// Left unset, the manager takes our synthesised catalogue when it wakes.
    /// </summary>
    public Sound[]? sounds;
    /// <summary>Where the sound on/off setting is kept; the preference store unless set otherwise.</summary>
    public ISoundStatusStore? soundStatus;

    private ISoundStatusStore SoundStatus => soundStatus ??= SharedPref.getInstance();

    private sealed class Slot { public AudioManager? live; }

    /// <summary>The one live manager of the running game, if any.</summary>
    public static AudioManager? instance
    {
        get { var m = EngineContext.Current.GetService<Slot>()?.live; return m ? m : null; }
        private set
        {
            var ctx = EngineContext.Current;
            var slot = ctx.GetService<Slot>();
            if (slot is null) ctx.SetService(slot = new Slot());
            slot.live = value;
        }
    }

    /// <summary>
    /// Builds the manager object, with our synthesised catalogue unless given other entries. When a
    /// manager already lives, the new copy destroys itself and the live one is returned.
    /// </summary>
    public static AudioManager Create(ISoundStatusStore? store = null, Sound[]? entries = null)
    {
        var go = new GameObject("AudioManager");
        // Fields first, then activation, so Awake sees the whole catalogue.
        go.SetActive(false);
        var manager = go.AddComponent<AudioManager>();
        manager.sounds = entries ?? SoundCatalogue.Entries();
        if (store is not null) manager.soundStatus = store;
        go.SetActive(true);
        return instance ?? manager;
    }

    protected override void Awake()
    {
        var live = instance;
        if (live is not null && live != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        sounds ??= SoundCatalogue.Entries();
        foreach (var entry in sounds)
        {
            var source = gameObject.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.clip = entry.clip;
            source.volume = entry.volume;
            source.loop = entry.loop;
            source.spatialBlend = entry.is3D ? 1f : 0f;
            if (entry.is3D) source.rolloffMode = AudioRolloffMode.Linear;
            source.maxDistance = 0.1f;
            entry.source = source;
        }
        ApplySoundStatus();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Plays the named sound from its start.</summary>
    public void Play(string name) => Find(name)?.source?.Play();

    public void Stop(string name) => Find(name)?.source?.Stop();

    /// <summary>Fades the named channel in (<paramref name="play"/>) or out over <paramref name="time"/>; dropped while another fade runs.</summary>
    public void PlayWithTouch(string name, bool play, float time)
    {
        var entry = Find(name);
        if (entry?.source is null || SoundFader.isWorking) return;
        var routine = StartCoroutine(SoundFader.PlaySound(entry.source, time, TouchFadeMax, play));
        if (!routine.isDone) SoundFader.Track(routine);
    }

    /// <summary>Pauses all audio output when the stored setting is off, lets it play when on.</summary>
    public void ApplySoundStatus() => AudioListener.pause = SoundStatus.getSoundStatus() == 0;

    /// <summary>Stores the sound setting (1 on, 0 off) and applies it to all output.</summary>
    public void SetSoundStatus(int status)
    {
        SoundStatus.setSoundStatus(status);
        ApplySoundStatus();
    }

    private Sound? Find(string name)
    {
        foreach (var entry in sounds ?? [])
            if (entry.name == name) return entry;
        Debug.LogWarning("Sound :" + name + " not found");
        return null;
    }
}
