using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Fades one channel in or out, one step per frame, one fade at a time across the whole game.
/// A channel faded out is paused, not stopped: a fade-in soon after (0.3 s of game time) resumes it
/// where it was, a later one starts it over. The state is shared by every fade of the running game.
/// </summary>
public static class SoundFader
{
    private const float Step = 0.2f;
    private const float ResumeWindow = 0.3f;

    private sealed class State
    {
        public bool isWorking;
        public float lastStopTime;
        public bool isPlayedBefore;
        public Coroutine? running;
    }

    private static State S
    {
        get
        {
            var ctx = EngineContext.Current;
            var s = ctx.GetService<State>();
            if (s is null)
            {
                s = new State { lastStopTime = Time.time };
                ctx.SetService(s);
            }
            return s;
        }
    }

    /// <summary>A fade is running. A fade whose routine was stopped from outside no longer counts.</summary>
    public static bool isWorking
    {
        get
        {
            var s = S;
            return s.isWorking && s.running is not { isDone: true };
        }
    }

    public static float lastStopTime => S.lastStopTime;
    public static bool isPlayedBefore => S.isPlayedBefore;

    /// <summary>Remembers the routine of the fade just started, so a fade killed with its object does not block later ones.</summary>
    internal static void Track(Coroutine routine) => S.running = routine;

    public static IEnumerator<object?> PlaySound(AudioSource audioSource, float FadeTime, float max, bool isPlay)
    {
        var s = S;
        float volume = audioSource.volume;
        s.isWorking = true;
        s.running = null;
        if (isPlay)
        {
            if (!audioSource.isPlaying)
            {
                if (s.isPlayedBefore)
                {
                    if (Time.time - s.lastStopTime > ResumeWindow)
                    {
                        audioSource.Stop();
                        audioSource.Play();
                    }
                    else audioSource.UnPause();
                }
                else
                {
                    audioSource.Play();
                    s.isPlayedBefore = true;
                }
            }
            while (audioSource.volume < max)
            {
                volume += Step * Time.deltaTime / FadeTime;
                audioSource.volume = volume;
                yield return null;
            }
            audioSource.volume = max;
        }
        else
        {
            while (audioSource.volume > 0f)
            {
                volume -= Step * Time.deltaTime / FadeTime;
                audioSource.volume = MathF.Max(volume, 0f);
                yield return null;
            }
            if (audioSource.isPlaying)
            {
                s.lastStopTime = Time.time;
                audioSource.Pause();
            }
        }
        s.isWorking = false;
    }
}
