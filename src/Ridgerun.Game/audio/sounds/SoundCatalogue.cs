using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The game's sounds: made once per process at first use (they never change, so every engine in the
/// process shares them) and the catalogue entries the audio manager is set up with.
/// </summary>
internal static class SoundCatalogue
{
    private sealed record Spec(string id, Func<SoundBuffer> make, bool stereo, float volume, bool loop);

    private static readonly Spec[] specs =
    [
        new(Constants.AUDIO_BUTTON_CLICK, SoundEffects.Click, false, 0.7f, false),
        new(Constants.AUDIO_GAME_BG, MusicTracks.Race, true, 0.55f, true),
        new(Constants.AUDIO_BOOST, SoundEffects.Boost, true, 0.8f, false),
        // The engine starts silent: the fader brings it up to its own level with the throttle.
        new(Constants.AUDIO_CAR_ENGINE, SoundEffects.EngineLoop, false, 0f, true),
        new(Constants.AUDIO_START_COUNT, SoundEffects.Countdown, false, 0.8f, false),
        new(Constants.AUDIO_MENU_MUSIC, MusicTracks.Menu, true, 0.55f, true),
        new(Constants.AUDIO_CRASH, SoundEffects.Crash, false, 0.9f, false),
        new(Constants.AUDIO_GEM, SoundEffects.Gem, true, 0.8f, false),
        new(Constants.AUDIO_SCORE, SoundEffects.Score, true, 0.8f, false),
    ];

    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> clips = new(Synthesise, LazyThreadSafetyMode.ExecutionAndPublication);

    private static IReadOnlyDictionary<string, AudioClip> Synthesise()
    {
        // One after another, and a music loop's scratch buffers (tens of MB) collected before the
        // next sound starts, so the game's peak memory holds one set, not nine.
        var made = new AudioClip[specs.Length];
        for (int i = 0; i < specs.Length; i++)
        {
            // Kept as 16-bit samples (what the mastered floats round to in a WAV file): half the memory.
            made[i] = Mastering.ToClip(specs[i].id, specs[i].make(), specs[i].stereo).AsPcm16();
            if (made[i].samples * made[i].channels > 1 << 20) GC.Collect();
        }
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        return specs.Select((s, i) => (s.id, made[i])).ToDictionary(p => p.id, p => p.Item2);
    }

    /// <summary>Starts making the clips in the background (about half a second of work), so they are ready when the audio manager wants them.</summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(static _ => _ = clips.Value);

    /// <summary>Every clip by sound id (waits for them when they are still being made).</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips => clips.Value;

    public static IEnumerable<string> Ids => specs.Select(s => s.id);

    public static bool IsLoop(string id) => specs.First(s => s.id == id).loop;

    /// <summary>Fresh catalogue entries for an audio manager, in catalogue order.</summary>
    public static Sound[] Entries() => specs.Select(s => new Sound
    {
        name = s.id,
        clip = Clips[s.id],
        volume = s.volume,
        loop = s.loop,
        is3D = false,
    }).ToArray();

    /// <summary>Writes every clip as a WAV file named after its id into <paramref name="directory"/>.</summary>
    public static IReadOnlyList<string> RenderTo(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var (id, clip) in Clips)
        {
            var path = Path.Combine(directory, id + ".wav");
            WavFile.Write(path, clip);
            written.Add(path);
        }
        return written;
    }
}
